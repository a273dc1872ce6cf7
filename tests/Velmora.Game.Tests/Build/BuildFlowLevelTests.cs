using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Build;

/// <summary>
/// The demo level played headless without its pre-placed towers: towers placed by either build flow stand on
/// their tiles and kill creeps.
/// </summary>
public sealed class BuildFlowLevelTests : IDisposable
{
    // Tile centres on the demo level's platforms (their tops are at y = 0.06).
    static readonly Vec3 CannonTile = new(-1.25f, 0.06f, -1.25f);
    static readonly Vec3 PoisonTile = new(3.25f, 0.06f, 4.25f);
    const float PlaySeconds = 25;

    readonly HeadlessHost host = new(gameAssemblies: typeof(GameControl).Assembly);
    readonly Action<Unit> onDestroyed;
    int creepsKilled;

    public BuildFlowLevelTests()
    {
        onDestroyed = u => { if (u.IsCreep()) creepsKilled++; };
        Unit.onDestroyedE.Subscribe(onDestroyed);
        Assert.True(host.LoadScene("Level1"), host.World.LastSceneError);
        host.StepFrames(2);
        // The designer's own towers would blur whose kills these are: take them off the field.
        foreach (UnitTower t in Placed()) t.sceneObject.SetActive(false);
    }

    public void Dispose()
    {
        Unit.onDestroyedE.Unsubscribe(onDestroyed);
        host.Dispose();
    }

    Vec3 ScreenOf(Vec3 p) => Camera.Main(host.World)!.WorldToScreen(p);

    UnitTower Tower(string name) => BuildManager.instance!.GetTowerList().Single(t => t.unitName == name);

    List<UnitTower> Placed() => host.World.FindAll<UnitTower>().Where(t => !t.IsSampleTower()).ToList();

    [Fact]
    public void Towers_built_in_both_flows_stand_on_their_tiles_and_kill_creeps()
    {
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(ScreenOf(CannonTile), -1, -1));
        Assert.Equal("", BuildManager.BuildTower(Tower("Cannon")));

        Assert.Equal("", BuildManager.BuildTowerDragNDrop(Tower("Poison Tower")));
        Vec3 drop = ScreenOf(PoisonTile);
        host.MovePointer(new Vec2(drop.x, drop.y));
        host.StepFrames(2);
        host.Click(new Vec2(drop.x, drop.y));

        List<UnitTower> placed = Placed();
        Assert.Equal(2, placed.Count);
        Assert.Contains(placed, t => t.unitName == "Cannon" && Vec3.Distance(t.node.position, CannonTile) < 1e-3f);
        Assert.Contains(placed, t => t.unitName == "Poison Tower" && Vec3.Distance(t.node.position, PoisonTile) < 1e-3f);

        SpawnManager.Spawn();
        host.StepSeconds(PlaySeconds);

        Assert.True(creepsKilled > 0, "no creep was killed");
    }

    [Fact]
    public void Without_towers_no_creep_is_killed()
    {
        SpawnManager.Spawn();
        host.StepSeconds(PlaySeconds);

        Assert.Empty(Placed());
        Assert.Equal(0, creepsKilled);
    }
}
