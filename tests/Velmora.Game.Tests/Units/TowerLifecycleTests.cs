/*
 * Follows a placed tower through upgrade, construction, sale and initialisation in a TowerWorld,
 * which supplies the resources, the clock and the targets. Tests call the tower directly, then
 * step frames, because payment and signals happen within the call while construction and sale run
 * over scaled game time. The tower signals are static, so each handler is unsubscribed in a
 * finally block; left behind, it would still be called during later tests.
 */
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

public class TowerLifecycleTests
{
    /// <summary>
    /// Costs of 10, 15 and 20 differ per level, so an assertion on cost or value shows which level
    /// was charged. Place puts the tower down finished and takes nothing from the stock, yet its
    /// value starts at the first level's 10.
    /// </summary>
    static UnitTower ThreeLevels(TowerWorld w, float buildDuration = 1, float unBuildDuration = 1)
    {
        var levels = new[] { TowerWorld.Level(cost: 10), TowerWorld.Level(cost: 15), TowerWorld.Level(cost: 20) };
        foreach (var l in levels)
        {
            l.buildDuration = buildDuration;
            l.unBuildDuration = unBuildDuration;
            l.shootObject = TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect);
        }
        return w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, levels), Vec3.zero);
    }

    [Fact]
    public void Upgrades_pay_each_level_and_the_refund_is_half_the_total_rounded_toward_zero()
    {
        using var w = new TowerWorld(stock: 100);
        var tower = ThreeLevels(w, buildDuration: 0);
        Assert.Equal(new[] { 10, 0 }, tower.value);
        // On a placed tower GetCost gives the price of the next level, here 15, not of the one it
        // has.
        Assert.Equal(new[] { 15, 0 }, tower.GetCost());
        Assert.Equal(1, tower.ReadyToBeUpgrade());

        Assert.Equal("", tower.Upgrade());
        // Even a construction of zero duration needs two frames to complete, so three are stepped
        // before the next upgrade.
        w.Step(3);
        Assert.Equal("", tower.Upgrade());
        w.Step(3);

        // The level counts from 1 and the active stat from 0, so the third level is stat 2.
        Assert.Equal((3, 2), (tower.GetLevel(), tower.currentActiveStat));
        Assert.Equal(new[] { 45, 0 }, tower.value);
        // The total is 10 + 15 + 20 = 45; at the refund ratio of 0.5 that is 22.5, cut to 22. The
        // stock paid for the two upgrades alone: 100 - 15 - 20 = 65.
        Assert.Equal(new[] { 22, 0 }, tower.GetValue());
        Assert.Equal(new[] { 65, 100 }, w.Stock());
        // An empty cost list, not a list of zeros, marks a tower with no level left to buy.
        Assert.Empty(tower.GetCost());
        Assert.Equal(0, tower.ReadyToBeUpgrade());
        Assert.Equal("Tower is at maximum level!", tower.Upgrade());
        Assert.Equal(new[] { 65, 100 }, w.Stock());
    }

    [Fact]
    public void Upgrade_without_enough_resources_changes_nothing()
    {
        // One short of the 15 that the second level costs.
        using var w = new TowerWorld(stock: 14);
        var tower = ThreeLevels(w);
        Assert.Equal("Insufficient Resource", tower.Upgrade());
        Assert.Equal((1, 0, UnitTower._Construction.None), (tower.level, tower.currentActiveStat, tower.construction));
        Assert.Equal(new[] { 14, 14 }, w.Stock());
        Assert.Equal(new[] { 10, 0 }, tower.value);
    }

    [Fact]
    public void Upgrade_starts_construction_before_announcing_the_upgrade_both_within_the_call()
    {
        using var w = new TowerWorld();
        var tower = ThreeLevels(w);
        var events = new List<string>();
        void Start(UnitTower t) => events.Add("start");
        void Upgraded(UnitTower t) => events.Add("upgraded");
        UnitTower.onConstructionStartE.Subscribe(Start);
        UnitTower.onUpgradedE.Subscribe(Upgraded);
        try
        {
            tower.Upgrade();
            Assert.Equal(new[] { "start", "upgraded" }, events);
            Assert.True(tower._IsInConstruction());
        }
        finally
        {
            UnitTower.onConstructionStartE.Unsubscribe(Start);
            UnitTower.onUpgradedE.Unsubscribe(Upgraded);
        }
    }

    [Fact]
    public void Sample_costs_its_own_level_not_the_next()
    {
        using var w = new TowerWorld();
        var tower = ThreeLevels(w);
        tower.SetAsSampleTower(tower);
        // Before this the tower would quote 15 for its next level; as a sample it quotes the 10
        // needed to build it.
        Assert.Equal(new[] { 10, 0 }, tower.GetCost());
        Assert.Equal(UnitTower.SampleParkPosition, tower.node.position);
    }

    /// <summary>
    /// A frame is 1/60 s, so 0.51 s spans 30.6 frames: 31 frames cover it and completion comes one
    /// frame later, on the 32nd. Zero duration completes on the second frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.51f, 32)]
    public void Construction_completes_after_its_duration_in_frames_of_scaled_time(float duration, int frames)
    {
        using var w = new TowerWorld();
        var tower = ThreeLevels(w, buildDuration: duration);
        int completed = 0;
        void Done(UnitTower t) { if (t == tower) completed++; }
        UnitTower.onConstructionCompleteE.Subscribe(Done);
        try
        {
            tower.Build();
            // Stopping one frame short and then stepping once pins the exact frame of completion,
            // not just an upper limit.
            w.Step(frames - 1);
            Assert.Equal(0, completed);
            Assert.True(tower._IsInConstruction());
            w.Step();
            Assert.Equal(1, completed);
            Assert.Equal(0, tower.GetBuildProgress());
        }
        finally { UnitTower.onConstructionCompleteE.Unsubscribe(Done); }
    }

    [Fact]
    public void Paused_game_halts_construction()
    {
        using var w = new TowerWorld();
        var tower = ThreeLevels(w, buildDuration: 0);
        tower.Build();
        // With a time scale of 0 the frames still run but no scaled time passes, so even a zero
        // duration does not complete. Afterwards the usual two frames are enough.
        w.Clock.timeScale = 0;
        w.Step(30);
        Assert.True(tower._IsInConstruction());
        w.Clock.timeScale = 1;
        w.Step(2);
        Assert.False(tower._IsInConstruction());
    }

    [Fact]
    public void Sale_refunds_and_removes_the_tower_a_little_after_its_duration_with_progress_falling()
    {
        using var w = new TowerWorld(stock: 0);
        var tower = ThreeLevels(w, unBuildDuration: 2);
        int sold = 0;
        void Sold(UnitTower t) { if (t == tower) sold++; }
        UnitTower.onSoldE.Subscribe(Sold);
        try
        {
            // Selling pays nothing yet: the refund of 5, half of the value 10, arrives together
            // with the sold signal once the two seconds are over.
            tower.Sell();
            w.StepSeconds(1);
            Assert.Equal(0, sold);
            Assert.InRange(tower.GetBuildProgress(), 0.45f, 0.55f);
            w.Clock.timeScale = 0;
            // These 60 frames would be the missing second if the sale ran on unscaled time.
            w.Step(60);
            Assert.Equal(0, sold);
            w.Clock.timeScale = 1;
            // Scaled time is now 1.95 s of 2, so the sale is still open; the next 0.1 s carries it
            // past the end.
            w.StepSeconds(0.95f);
            Assert.Equal(0, sold);
            Assert.Equal(new[] { 0, 0 }, w.Stock());

            w.StepSeconds(0.1f);
            Assert.Equal(1, sold);
            Assert.Equal(new[] { 5, 0 }, w.Stock());
            Assert.True(tower.dead);
            // The tower is marked dead at the sale, but its object goes away a frame later.
            w.Step();
            Assert.False(tower.IsAlive());
        }
        finally { UnitTower.onSoldE.Unsubscribe(Sold); }
    }

    [Fact]
    public void During_upgrade_construction_the_tower_keeps_its_target_but_does_not_fire()
    {
        using var w = new TowerWorld();
        var tower = ThreeLevels(w, buildDuration: 1);
        // The large HP keeps the creep alive throughout, while hits of 1 still register because a
        // float holds whole numbers of this size exactly.
        var creep = w.Target(new Vec3(0, 0, 4), hp: 1e6f);
        w.StepSeconds(0.3f);
        Assert.Equal(creep, tower.target);
        float hpBefore = creep.HP;
        Assert.True(hpBefore < 1e6f);

        tower.Upgrade();
        // At distance 40 the creep is far outside the range of 10, so a tower that was still
        // checking its target would drop it. It is kept for the 0.9 s inside the one-second
        // construction and dropped once construction ends.
        creep.node.position = new Vec3(0, 0, 40);
        w.StepSeconds(0.9f);

        Assert.Equal(creep, tower.target);
        Assert.Equal(hpBefore, creep.HP);
        w.StepSeconds(0.3f);
        Assert.Null(tower.target);
    }

    [Fact]
    public void InitTower_numbers_the_tower_stamps_its_effects_and_fits_resource_gains_to_the_resources()
    {
        using var w = new TowerWorld();
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect)), TowerWorld.Level());
        // Three gains against two resources: the list is cut to { 1, 2 }, while the second level,
        // which sets none, is filled up to { 0, 0 }.
        template.stats[0].rscGain = new List<int> { 1, 2, 3 };
        var tower = w.Place(template, Vec3.zero, id: 4);

        Assert.Equal(4, tower.instanceID);
        Assert.Equal(new[] { 1, 2 }, tower.stats[0].rscGain);
        Assert.Equal(new[] { 0, 0 }, tower.stats[1].rscGain);
        Assert.All(tower.stats, s => Assert.Equal((4, 4, 4), (s.slow.effectID, s.dot.effectID, s.buff.effectID)));
        Assert.Empty(template.stats[0].rscGain.Skip(3));
    }
}
