/*
 * Checks which tiles accept a tower, by point-and-build and by drag and drop, and what a refusal
 * leaves behind. A test loads a BuildLevel, turns world points into screen points and hands them
 * to the static BuildManager, which keeps the build point from one call to the next. Level
 * settings must be assigned before Load, because Load writes them into the scene it then reads.
 * After a tower is built, a frame is stepped before its tile is checked again.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Tests.Build;

public sealed class BuildPointTests : IDisposable
{
    /// <summary>
    /// The platform is 4.5 wide with tiles of 1.5, so tile centres lie at -1.5, 0 and 1.5 on each
    /// axis; East is the direct neighbour of Centre.
    /// </summary>
    static readonly Vec3 Centre = Vec3.zero;
    static readonly Vec3 East = new(1.5f, 0, 0);

    readonly BuildLevel level = new();

    public void Dispose() => level.Dispose();

    [Fact]
    public void A_free_tile_is_available_and_becomes_the_build_point()
    {
        level.Load();

        // The point (1.2, -1.0) lies in the tile spanning x 0.75 to 2.25 and z -2.25 to -0.75, so
        // it snaps to (1.5, -1.5).
        _TileStatus status = BuildManager.CheckBuildPoint(level.ScreenOf(new Vec3(1.2f, 0, -1.0f)), -1, -1);

        Assert.Equal(_TileStatus.Available, status);
        BuildInfo info = BuildManager.GetBuildInfo()!;
        Assert.True(Vec3.Distance(new Vec3(1.5f, 0, -1.5f), info.position) < 1e-3f, info.position.ToString());
        Assert.Same(level.World.FindFirst<PlatformTD>(), info.platform);
        // These are positions in the tower list, not the prefab IDs 1, 3 and 5.
        Assert.Equal(new[] { 0, 1, 2 }, info.availableTowerIDList);
    }

    [Theory]
    [InlineData(800, 600)]  // beside the platform
    [InlineData(5, 5)]      // far corner of the screen
    public void Off_the_platform_there_is_no_platform_and_the_old_build_point_stays(float x, float y)
    {
        level.Load();
        BuildManager.CheckBuildPoint(level.ScreenOf(Centre), -1, -1);
        BuildInfo before = BuildManager.GetBuildInfo()!;

        _TileStatus status = BuildManager.CheckBuildPoint(new Vec3(x, y, 0), -1, -1);

        Assert.Equal(_TileStatus.NoPlatform, status);
        // Same instance, so a miss neither clears nor rebuilds the earlier build point.
        Assert.Same(before, BuildManager.GetBuildInfo());
    }

    [Fact]
    public void Without_a_main_camera_there_is_no_platform()
    {
        level.Load();
        level.World.FindFirst<Camera>()!.enabled = false;

        // Uses a fixed pixel because ScreenOf itself needs the main camera.
        Assert.Equal(_TileStatus.NoPlatform, BuildManager.CheckBuildPoint(new Vec3(640, 360, 0), -1, -1));
    }

    [Fact]
    public void A_tower_barred_from_the_platform_is_unavailable_where_any_tower_is_available()
    {
        // The scene stores the barred IDs in the platform's availableTowerIDList; after loading,
        // that same list holds the allowed ones, so [3] turns into [1, 5].
        level.platformExcludedIDs = new[] { 3 };
        level.Load();
        Vec3 pointer = level.ScreenOf(Centre);

        // The last argument is the prefab ID to test, and -1 asks whether the tile is open to any
        // tower.
        Assert.Equal(_TileStatus.Unavailable, BuildManager.CheckBuildPoint(pointer, -1, 3));
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(pointer, -1, 5));
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(pointer, -1, -1));
        // Towers 1, 3, 5 minus the barred 3: prefab IDs [1, 5], tower-list indices [0, 2].
        Assert.Equal(new[] { 1, 5 }, level.World.FindFirst<PlatformTD>()!.availableTowerIDList);
        Assert.Equal(new[] { 0, 2 }, BuildManager.GetBuildInfo()!.availableTowerIDList);
    }

    // Callers pass footprint -1; the tile a tower stands on must still count as occupied.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void An_occupied_tile_is_never_available(int footprint)
    {
        level.Load();
        Assert.Equal("", level.BuildAt(Centre, level.Manager.GetTowerList()[0]));
        level.Host.Step();

        // An off-centre hit: (0.4, -0.3) is within 0.75 of the centre on both axes, so it still
        // means the occupied tile.
        Assert.Equal(_TileStatus.Unavailable, BuildManager.CheckBuildPoint(level.ScreenOf(new Vec3(0.4f, 0, -0.3f)), footprint, -1));
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(level.ScreenOf(East), footprint, -1));
    }

    [Fact]
    public void A_footprint_of_one_also_refuses_the_neighbours_of_an_occupied_tile()
    {
        level.Load();
        level.BuildAt(Centre, level.Manager.GetTowerList()[0]);
        level.Host.Step();

        // Footprint 1 reaches one tile outwards and meets the tower at Centre; footprint 0 looks
        // at East alone.
        Assert.Equal(_TileStatus.Unavailable, BuildManager.CheckBuildPoint(level.ScreenOf(East), 1, -1));
        Assert.Equal(_TileStatus.Available, BuildManager.CheckBuildPoint(level.ScreenOf(East), 0, -1));
    }

    [Fact]
    public void Building_twice_on_one_tile_is_refused_and_spends_once()
    {
        level.Load();
        UnitTower tower = level.Manager.GetTowerList()[0];

        Assert.Equal("", level.BuildAt(Centre, tower));
        level.Host.Step();
        // BuildAt returns the status name when the check fails, so BuildTower is not reached.
        Assert.Equal(nameof(_TileStatus.Unavailable), level.BuildAt(Centre, tower));

        Assert.Single(level.PlacedTowers());
        // One tower costs 10 and 5 out of 100 each; a second charge would leave 80 and 90.
        Assert.Equal(new[] { 90, 95 }, level.Stock());
    }

    [Fact]
    public void A_drag_dropped_on_an_occupied_tile_builds_nothing_and_spends_nothing()
    {
        level.Load();
        UnitTower tower = level.Manager.GetTowerList()[1];
        level.BuildAt(Centre, tower);
        level.Host.Step();

        // Starting the drag succeeds even though the tile below will refuse it; the drop decides.
        Assert.Equal("", BuildManager.BuildTowerDragNDrop(tower));
        Drop(level.ScreenOf(Centre));

        Assert.Single(level.PlacedTowers());
        Assert.Equal(new[] { 90, 95 }, level.Stock());
        // A refused drop must also end the drag: no build point remains and the sample tower is
        // hidden.
        Assert.Null(BuildManager.GetBuildInfo());
        Assert.False(BuildManager.GetSampleTower(1)!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_drag_dropped_on_a_free_tile_builds_there()
    {
        level.Load();
        UnitTower tower = level.Manager.GetTowerList()[1];

        Assert.Equal("", BuildManager.BuildTowerDragNDrop(tower));
        Drop(level.ScreenOf(East));

        UnitTower built = Assert.Single(level.PlacedTowers());
        // List index 1 holds prefab ID 3.
        Assert.Equal(3, built.prefabID);
        Assert.True(Vec3.Distance(East, built.node.position) < 1e-3f, built.node.position.ToString());
        Assert.Equal(new[] { 90, 95 }, level.Stock());
    }

    /// <summary>
    /// In the ValidOnly row the colour values are not checked, since the indicator is hidden.
    /// </summary>
    [Theory]
    [InlineData("All", true, 1f, 0f)]
    [InlineData("ValidOnly", false, 0f, 0f)]
    public void Over_an_occupied_tile_the_cursor_indicator_turns_red_or_hides(string mode, bool shown, float r, float g)
    {
        level.cursorIndicatorMode = mode;
        level.Load();
        level.BuildAt(Centre, level.Manager.GetTowerList()[0]);
        level.Host.Step();
        SceneObject cursor = level.Manager.indicatorCursor!;

        BuildManager.SetIndicator(level.ScreenOf(East));
        Assert.True(cursor.activeSelf);
        // Green over a free tile comes first in both modes, so the later change can only come from
        // the occupied tile.
        Assert.Equal(new Color4(0, 1, 0, 1), Tint(cursor));

        BuildManager.SetIndicator(level.ScreenOf(Centre));
        Assert.Equal(shown, cursor.activeSelf);
        if (shown) Assert.Equal(new Color4(r, g, 0, 1), Tint(cursor));
    }

    [Fact]
    public void Indicators_are_tile_sized_hidden_children_of_the_manager()
    {
        level.Load();
        BuildManager bm = level.Manager;

        Assert.Equal(BuildManager.BuildPointIndicatorName, bm.indicatorBuildPoint!.name);
        Assert.Equal(BuildManager.CursorIndicatorName, bm.indicatorCursor!.name);
        Assert.Same(bm.node, bm.indicatorCursor.node.parent);
        Assert.False(bm.indicatorCursor.activeSelf);
        // Only x and z take the grid size of 1.5; the height scale stays 1.
        Assert.Equal(new Vec3(1.5f, 1, 1.5f), bm.indicatorBuildPoint.node.localScale);

        BuildManager.CheckBuildPoint(level.ScreenOf(East), -1, -1);
        Assert.True(bm.indicatorBuildPoint.activeSelf);
        BuildManager.ClearBuildPoint();
        Assert.False(bm.indicatorBuildPoint.activeSelf);
    }

    /// <summary>
    /// The renderer sits on the template's Quad child, not on the indicator's root object.
    /// </summary>
    static Color4 Tint(SceneObject indicator) =>
        indicator.node.GetChild(0).sceneObject.GetComponent<MeshRenderer>()!.material.GetColor(BuildManager.TintProperty);

    /// <summary>Moves the pointer over the spot, lets the drag routine see it, then presses the primary button.</summary>
    void Drop(Vec3 screen)
    {
        // Starts no drag itself, so BuildTowerDragNDrop must have been called before.
        level.Host.Input.SetPointer(new Vec2(screen.x, screen.y));
        level.Host.StepFrames(2);
        level.Host.Click(new Vec2(screen.x, screen.y));
        level.Host.Step();
    }
}
