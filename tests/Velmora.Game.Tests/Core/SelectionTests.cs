/*
 * Tests tower selection in GameControl and the range indicator that goes with it. The level's JSON
 * places a camera and two towers; ScreenPoint turns a tower's position into a pointer position,
 * and GameControl.Select picks the tower under it. The indicator is a single node that moves
 * between parents: the selected tower, or the controller's own node while hidden. The second test
 * leaves the indicator out, and selection must still work.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Tests.Core;

public class SelectionTests
{
    /// <summary>
    /// Towers 4 apart with colliders of radius 1 cannot be mistaken for each other by a ray, and
    /// their different ranges, 3 and 4, give the indicator different scales.
    /// </summary>
    const string Towers = """
        { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
        { "name": "TowerA", "layer": 29, "position": [0, 0, 0], "components": [ { "type": "UnitTower", "stats": [ { "range": 3 } ] }, { "type": "SphereCollider", "radius": 1 } ] },
        { "name": "TowerB", "layer": 29, "position": [4, 0, 0], "components": [ { "type": "UnitTower", "stats": [ { "range": 4 } ] }, { "type": "SphereCollider", "radius": 1 } ] }
        """;

    static readonly Dictionary<string, string> Indicator = new()
    {
        ["Test/RangeIndicator"] = """{ "object": { "name": "RangeIndicator", "components": [ { "type": "MeshRenderer", "mesh": "Cylinder" } ] } }""",
    };

    /// <summary>
    /// Needs a main camera and an object of that name in the world. The depth is dropped because a
    /// pointer has only x and y.
    /// </summary>
    static Vec3 ScreenPoint(World world, string objectName)
    {
        Vec3 p = Camera.Main(world)!.WorldToScreen(world.FindObject(objectName)!.node.position);
        return new Vec3(p.x, p.y, 0);
    }

    [Fact]
    public void The_range_indicator_follows_the_selected_tower_and_hides_when_it_dies()
    {
        using var level = new CoreLevel(""" "rangeIndicator": { "template": "Test/RangeIndicator" } """, extraObjects: Towers, resources: Indicator);
        level.Host.Step();
        GameControl gc = GameControl.instance!;
        Node indicator = gc.rangeIndicator!;
        Assert.False(indicator.sceneObject.activeSelf);
        Assert.Same(gc.node, indicator.parent);

        UnitTower a = GameControl.Select(ScreenPoint(level.World, "TowerA"))!;
        Assert.Equal("TowerA", a.name);
        Assert.True(indicator.sceneObject.activeSelf);
        Assert.Same(a.node, indicator.parent);
        // Width and depth are twice the range, a diameter: range 3 gives 6, and range 4 gives 8
        // below. The height stays 1.
        Assert.True(new Vec3(6, 1, 6) == indicator.localScale, $"{indicator.localScale}");

        UnitTower b = GameControl.Select(ScreenPoint(level.World, "TowerB"))!;
        Assert.Equal("TowerB", b.name);
        Assert.Same(b.node, indicator.parent);
        Assert.True(new Vec3(4, 0, 0) == indicator.position, $"{indicator.position}");
        Assert.True(new Vec3(8, 1, 8) == indicator.localScale, $"{indicator.localScale}");

        // A ray that hits nothing keeps the selection.
        Assert.Null(GameControl.Select(new Vec3(5, 5, 0)));
        Assert.Same(b, GameControl.GetSelectedTower());

        // The event is raised by hand and the tower itself is not removed, which is why b can be
        // selected again below.
        Unit.onDestroyedE.Raise(b);
        Assert.Null(GameControl.GetSelectedTower());
        Assert.False(indicator.sceneObject.activeSelf);
        Assert.Same(gc.node, indicator.parent);

        GameControl.SelectTower(b);
        // The death of a tower that is not selected must leave the selection alone.
        Unit.onDestroyedE.Raise(a);
        Assert.Same(b, GameControl.GetSelectedTower());
    }

    [Fact]
    public void Without_an_indicator_selection_only_tracks_the_tower()
    {
        using var level = new CoreLevel(extraObjects: Towers);
        level.Host.Step();
        var a = level.World.FindObject("TowerA")!.GetComponent<UnitTower>()!;
        GameControl.SelectTower(a);
        Assert.Same(a, GameControl.GetSelectedTower());
        GameControl.ClearSelectedTower();
        Assert.Null(GameControl.GetSelectedTower());
    }
}
