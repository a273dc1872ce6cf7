/*
 * Pins the shipped tower database and the authoring check that guards it. The fact loads the real
 * towers, runs UnitTower.CheckTower on each and then asserts types, shot kinds and signature stats
 * by position in the list. The theory passes templates built by the Tower and Shot helpers to the
 * same check and compares the messages it reports. CheckTower answers by filling a list the caller
 * supplies, so each tower gets a new, empty one.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Combat;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

public class TowerContentTests
{
    [Fact]
    public void Every_database_tower_has_three_levels_an_icon_muzzles_and_passes_its_checks()
    {
        var host = new HeadlessHost(null, gameAssemblies: typeof(UnitTower).Assembly);
        var towers = TowerDB.Load();
        // The order matters as well as the names, because the assertions after the loop pick
        // towers by index: 3 is the Shock Tower, 5 the Poison Tower. Inserting or moving a tower
        // means changing this list, the type list and those indexes together.
        Assert.Equal(new[] { "Cannon", "Missile Launcher", "Laser", "Shock Tower", "Frost Tower", "Poison Tower", "Support Tower", "Flak Tower" },
            towers.Select(t => t.unitName));
        // A prefabID used twice would make the distinct count smaller than the tower count.
        Assert.Equal(towers.Count, towers.Select(t => t.prefabID).Distinct().Count());

        foreach (var tower in towers)
        {
            Assert.Equal(3, tower.stats.Count);
            Assert.True(File.Exists(Path.Combine(host.World.assets.ContentRoot, "Resources", tower.iconSprite + ".png")), tower.iconSprite);
            Assert.NotEmpty(tower.shootPoints);
            var errors = new List<string>();
            UnitTower.CheckTower(tower, errors);
            Assert.Empty(errors);
            if (tower.type == _TowerType.Turret)
            {
                Assert.True(tower.turretObject.IsAlive() && tower.barrelObject.IsAlive(), tower.unitName);
                Assert.All(tower.stats, s => Assert.NotNull(s.shootObject));
            }
        }

        Assert.Equal(new[] { _TowerType.Turret, _TowerType.Turret, _TowerType.Turret, _TowerType.Turret, _TowerType.AOE, _TowerType.Turret, _TowerType.Support, _TowerType.Turret },
            towers.Select(t => t.type));
        // Dropping the AOE and support towers shifts the positions, so the fifth kind belongs to
        // the Poison Tower and the sixth to the Flak Tower. The null-forgiving access relies on
        // the loop having asserted a shoot object on each turret level.
        var kinds = towers.Where(t => t.type == _TowerType.Turret).Select(t => t.stats[0].shootObject!.type).ToList();
        Assert.Equal(new[] { _ShootObjectType.Projectile, _ShootObjectType.Missile, _ShootObjectType.Beam, _ShootObjectType.Effect, _ShootObjectType.Projectile, _ShootObjectType.Missile }, kinds);
        Assert.True(towers[0].stats[0].aoeRadius > 0);
        Assert.Equal(2, towers[1].shootPoints.Count);
        Assert.True(towers[3].stats[0].stun.IsValid() && towers[3].stats[0].crit.chance > 0);
        Assert.True(towers[4].stats[0].slow.IsValid());
        Assert.True(towers[5].stats[0].dot.GetTotalDamage() > 0);
        Assert.True(towers[6].stats[0].buff.damageBuff > 0);
    }

    /// <summary>
    /// Each argument becomes one level, null meaning a level without a shoot object. A lone null
    /// has to be cast to ShootObject?, or C# passes it as the array itself and Select throws. The
    /// name "Gun" is quoted by the expected messages.
    /// </summary>
    static UnitTower Tower(_TowerType type, params ShootObject?[] perLevel)
    {
        var levels = perLevel.Select(so => TowerWorld.Level(so: so)).ToArray();
        var t = TowerWorld.TowerTemplate(type, levels);
        t.sceneObject.name = "Gun";
        return t;
    }

    static ShootObject Shot(_ShootObjectType type, float speed)
    {
        var so = TowerWorld.ShootObjectTemplate(type, speed);
        so.sceneObject.name = "Shell";
        return so;
    }

    public static TheoryData<string, UnitTower, string[]> Refusals => new()
    {
        { "turret without shoot object", Tower(_TowerType.Turret, null, null),
            new[] { "'Gun' UnitTower.stats has no shoot object on any level; a turret tower needs one to fire" } },
        { "projectile with speed 0", Tower(_TowerType.Turret, Shot(_ShootObjectType.Projectile, 0)),
            new[] { "'Shell' ShootObject.speed is 0; a Projectile needs a speed greater than 0 to arrive" } },
        { "missile with negative speed", Tower(_TowerType.Turret, null, Shot(_ShootObjectType.Missile, -2)),
            new[] { "'Shell' ShootObject.speed is -2; a Missile needs a speed greater than 0 to arrive" } },
        { "beam ignores speed", Tower(_TowerType.Turret, Shot(_ShootObjectType.Beam, 0)), Array.Empty<string>() },
        { "support needs no shoot object", Tower(_TowerType.Support, (ShootObject?)null), Array.Empty<string>() },
        { "one level with a shoot object is enough", Tower(_TowerType.Turret, null, Shot(_ShootObjectType.Effect, 1)), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Tower_checks_refuse_what_could_never_fire_or_arrive(string _, UnitTower tower, string[] expected)
    {
        var errors = new List<string>();
        UnitTower.CheckTower(tower, errors);
        // Comparing the whole list makes an extra message fail as well as a missing one, and an
        // empty expectation means the tower is accepted.
        Assert.Equal(expected, errors);
    }
}
