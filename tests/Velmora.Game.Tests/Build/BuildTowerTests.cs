/*
 * Checks how BuildManager offers, previews and places towers, by loading a small level through
 * BuildLevel and calling the manager directly. A test sets stocks, tower IDs or extra objects on
 * the level field before Load, since the loaded level is built from them. Point building needs
 * CheckBuildPoint before BuildTower, while drag and drop starts without a chosen point. Outcomes
 * are read from the returned message, the two stocks, the placed towers and the sample towers.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Units;

namespace Vm.Game.Tests.Build;

public sealed class BuildTowerTests : IDisposable
{
    static readonly Vec3 Centre = Vec3.zero;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so stocks and objects set here
    /// do not carry over to the next case.
    /// </summary>
    readonly BuildLevel level = new();

    public void Dispose() => level.Dispose();

    // Stocks against a build cost of [10, 5].
    [Theory]
    [InlineData(10, 5, "", 0, 0)]
    [InlineData(9, 5, "Insufficient Resource", 9, 5)]
    [InlineData(10, 4, "Insufficient Resource", 10, 4)]
    public void Point_build_spends_the_cost_or_refuses_and_keeps_the_build_point(int gold, int crystal, string message, int goldAfter, int crystalAfter)
    {
        level.gold = gold;
        level.crystal = crystal;
        level.Load();
        // Besides returning a status, this call selects the tile that BuildTower builds on;
        // without it BuildTower refuses and asks for a build point.
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(level.ScreenOf(Centre), -1, -1));

        string result = BuildManager.BuildTower(level.Manager.GetTowerList()[0]);

        Assert.Equal(message, result);
        // Payment is all or nothing: with 10 and 4 against a cost of 10 and 5 the first resource
        // would suffice, yet both stocks stay untouched.
        Assert.Equal(new[] { goldAfter, crystalAfter }, level.Stock());
        // A successful build uses up the selected point, so the build info turns null; after a
        // refusal the point is still selected.
        Assert.Equal(message == "", BuildManager.GetBuildInfo() == null);
        Assert.Equal(message == "" ? 1 : 0, level.PlacedTowers().Count);
    }

    [Fact]
    public void Building_without_a_build_point_is_refused_and_spends_nothing()
    {
        level.Load();

        Assert.Equal("Select a Build Point First", BuildManager.BuildTower(level.Manager.GetTowerList()[0]));
        Assert.Equal(new[] { 100, 100 }, level.Stock());
    }

    [Theory]
    [InlineData(10, 4, "Insufficient Resource   1")]
    [InlineData(9, 5, "Insufficient Resource   0")]
    [InlineData(10, 5, "")]
    public void Drag_refusal_names_the_first_short_resource_and_spends_nothing(int gold, int crystal, string message)
    {
        level.gold = gold;
        level.crystal = crystal;
        level.Load();

        // The number ending a refusal is the index of the short resource: 10 and 4 fail at index
        // 1, 9 and 5 at index 0.
        string result = BuildManager.BuildTowerDragNDrop(level.Manager.GetTowerList()[0]);

        Assert.Equal(message, result);
        // An accepted drag has not paid yet: 10 and 5 are still in stock after the call, which has
        // only made the sample visible.
        Assert.Equal(new[] { gold, crystal }, level.Stock());
        Assert.Equal(message == "", BuildManager.GetSampleTower(0)!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_built_tower_stands_on_the_tile_is_numbered_and_starts_construction()
    {
        level.Load();
        // The point is off centre on purpose: (1.3, 1.7) must snap to the tile centre at (1.5,
        // 1.5).
        BuildManager.CheckBuildPoint(level.ScreenOf(new Vec3(1.3f, 0, 1.7f)), -1, -1);

        BuildManager.BuildTower(level.Manager.GetTowerList()[2]);

        UnitTower built = Assert.Single(level.PlacedTowers());
        // The list position is not the prefab ID: entry 2 of the list carries ID 5.
        Assert.Equal(5, built.prefabID);
        Assert.Equal(1, built.instanceID);
        Assert.True(Vec3.Distance(new Vec3(1.5f, 0, 1.5f), built.node.position) < 1e-3f);
        Assert.Equal(UnitTower._Construction.Constructing, built.construction);
        Assert.Equal(1, level.Manager.GetTowerCount());
    }

    [Fact]
    public void Pre_placed_towers_snap_to_their_tile_and_take_the_first_numbers()
    {
        level.extraObjects.Add(PrePlaced("Pre1", 0.2f, 0.1f));
        level.extraObjects.Add(PrePlaced("Pre2", 1.7f, -1.2f));
        // Lies off the platform, so it stays exactly where it was put and a log line reports it,
        // but it still takes a number.
        level.extraObjects.Add(PrePlaced("Far", 30f, 30f));
        level.Load();

        var pre1 = level.World.FindObject("Pre1")!.GetComponent<UnitTower>()!;
        var pre2 = level.World.FindObject("Pre2")!.GetComponent<UnitTower>()!;
        var far = level.World.FindObject("Far")!.GetComponent<UnitTower>()!;
        Assert.True(Vec3.Distance(Vec3.zero, pre1.node.position) < 1e-3f, pre1.node.position.ToString());
        Assert.True(Vec3.Distance(new Vec3(1.5f, 0, -1.5f), pre2.node.position) < 1e-3f, pre2.node.position.ToString());
        Assert.Equal(new Vec3(30, 0, 30), far.node.position);
        Assert.Contains(BuildManager.LogNoPlatformForPreplaced, level.Host.Log.Lines);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { pre1.instanceID, pre2.instanceID, far.instanceID });

        // Towers built during play continue after the three pre-placed ones, so these two must get
        // 4 and 5.
        UnitTower tower = level.Manager.GetTowerList()[0];
        level.BuildAt(new Vec3(-1.5f, 0, 0), tower);
        level.BuildAt(new Vec3(-1.5f, 0, 1.5f), tower);

        var ids = level.PlacedTowers().Select(t => t.instanceID).Order().ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ids);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; under a culture with a decimal comma 0.2
    /// would become two array entries and shift the position. With the $$ prefix only double braces
    /// are filled in, so single braces stay plain JSON.
    /// </summary>
    static string PrePlaced(string name, float x, float z) => $$"""
        { "name": "{{name}}", "layer": 29, "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, {{z.ToString(System.Globalization.CultureInfo.InvariantCulture)}}], "components": [
          { "type": "UnitTower", "prefabID": 9, "stats": [ { "cost": [1, 1] } ] } ] }
        """;

    [Fact]
    public void Disabled_and_level_excluded_towers_are_left_out_of_the_list()
    {
        level.towerIDs = new[] { 0, 1, 2 };
        level.disabledTowerIDs = new[] { 1 };
        level.unavailableTowerIDs = new[] { 2 };
        level.Load();

        UnitTower only = Assert.Single(level.Manager.GetTowerList());
        Assert.Equal(0, only.prefabID);
        Assert.Same(only, level.Manager.GetTower(0));
        Assert.Null(level.Manager.GetTower(2));
    }

    [Fact]
    public void Each_buildable_tower_gets_one_hidden_collider_free_sample()
    {
        level.Load();

        for (int i = 0; i < level.Manager.GetTowerListCount(); i++)
        {
            UnitTower sample = BuildManager.GetSampleTower(i)!;
            Assert.True(sample.IsSampleTower());
            // Samples share their index with the tower list, and srcTower refers to the very list
            // entry, not to an equal copy.
            Assert.Same(level.Manager.GetTowerList()[i], sample.srcTower);
            Assert.False(sample.sceneObject.activeSelf);
            Assert.Null(sample.sceneObject.GetComponent<Collider>());
        }
    }

    [Fact]
    public void Adding_a_tower_already_offered_raises_nothing_and_adds_no_sample()
    {
        level.Load();
        int raised = 0;
        Action<UnitTower> onAdd = _ => raised++;
        // The signal is static and outlives the level, so the handler has to be removed in the
        // finally block even when an assertion fails.
        BuildManager.onAddNewTowerE.Subscribe(onAdd);
        try
        {
            BuildManager.AddNewTower(level.Manager.GetTowerList()[0]);
            Assert.Equal(0, raised);
            // The level offers three towers at indexes 0 to 2, so a wrongly added sample would
            // show up at index 3.
            Assert.Null(BuildManager.GetSampleTower(3));
        }
        finally
        {
            BuildManager.onAddNewTowerE.Unsubscribe(onAdd);
        }
    }

    [Fact]
    public void Previewing_a_sample_shows_it_on_the_build_point_and_switching_hides_the_last()
    {
        level.Load();
        BuildManager.CheckBuildPoint(level.ScreenOf(Centre), -1, -1);
        UnitTower s1 = BuildManager.GetSampleTower(1)!, s2 = BuildManager.GetSampleTower(2)!;

        BuildManager.ShowSampleTower(2);
        // The repeated call checks that showing the current sample again does not hide it.
        BuildManager.ShowSampleTower(2);
        Assert.True(s2.sceneObject.activeSelf);
        Assert.Same(s2, Vm.Game.Core.GameControl.GetSelectedTower());
        Assert.True(Vec3.Distance(Centre, s2.node.position) < 1e-3f);

        BuildManager.ShowSampleTower(1);
        Assert.False(s2.sceneObject.activeSelf);
        Assert.True(s1.sceneObject.activeSelf);

        BuildManager.ClearSampleTower();
        Assert.False(s1.sceneObject.activeSelf);
        Assert.Null(Vm.Game.Core.GameControl.GetSelectedTower());
    }
}
