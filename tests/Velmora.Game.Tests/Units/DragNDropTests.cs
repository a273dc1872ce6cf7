/*
 * Starts a drag with BuildTowerDragNDrop and drives it through pointer input and host steps,
 * checking where the shared sample tower ends up. The sample is fetched before the drag begins and
 * observed throughout, since the drag moves that same object and makes it the selected tower.
 * Pointer and button changes only take effect on a following step, so each input is set before the
 * step meant to read it.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Tests.Build;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

/// <summary>The sample's drag routine on the build test level (camera straight down over a platform at the origin).</summary>
public class DragNDropTests
{
    [Theory]
    [InlineData("secondary button")]
    [InlineData("game over")]
    public void A_cancelled_drag_builds_nothing_spends_nothing_and_parks_the_sample(string how)
    {
        using var level = new BuildLevel();
        level.Load();
        UnitTower tower = level.Manager.GetTowerList()[0];
        var sample = BuildManager.GetSampleTower(tower)!;
        Assert.Equal("", BuildManager.BuildTowerDragNDrop(tower));
        var input = level.Host.Input;
        // Projects the platform's centre to the screen, so the pointer starts over a place where
        // building would be possible.
        var screen = level.ScreenOf(Vec3.zero);
        input.SetPointer(new Vec2(screen.x, screen.y));
        level.Host.Step();
        Assert.True(sample.sceneObject.activeSelf);
        Assert.Same(sample, GameControl.GetSelectedTower());

        // Game over ends the drag through the game state alone, with no input; the other case
        // holds button 1 for a single step.
        if (how == "game over") GameControl.instance!.gameState = _GameState.Over;
        else input.SetButton(1, true);
        level.Host.Step();
        input.SetButton(1, false);
        level.Host.Step();

        Assert.Empty(level.PlacedTowers());
        // Both resources remain at their starting 100, so nothing was charged.
        Assert.Equal(new[] { 100, 100 }, level.Stock());
        Assert.False(sample.sceneObject.activeSelf);
        Assert.Equal(UnitTower.SampleParkPosition, sample.node.position);
        Assert.Null(GameControl.GetSelectedTower());
    }

    [Fact]
    public void Over_no_tile_the_sample_follows_the_surface_or_floats_thirty_units_along_the_ray()
    {
        using var level = new BuildLevel();
        level.Load();
        UnitTower tower = level.Manager.GetTowerList()[0];
        var sample = BuildManager.GetSampleTower(tower)!;
        BuildManager.BuildTowerDragNDrop(tower);
        var cam = Camera.Main(level.World)!;

        // Far off the platform, nothing under the pointer: the sample hangs along the pointer ray.
        var corner = new Vec2(5, 5);
        level.Host.Input.SetPointer(corner);
        level.Host.Step();
        level.Host.Step();
        var ray = cam.ScreenPointToRay(corner);
        Assert.True(Vec3.Distance(ray.GetPoint(30), sample.node.position) < 1e-3f, sample.node.position.ToString());
    }
}
