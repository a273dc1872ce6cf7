/*
 * Loads the shipped Level1 in a headless host and checks that its UI controllers and camera rig
 * come alive, with the build and tower panels closed.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.Presentation;
using Vm.Game.UI;
using UIController = Vm.Game.UI.UI;

namespace Vm.Game.Tests.UI;

public class LevelScreensTests
{
    [Fact]
    public void The_demo_level_brings_its_screens_and_camera_rig()
    {
        using var host = new HeadlessHost(gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(host.LoadScene("Level1"), host.World.LastSceneError);
        host.StepFrames(2);

        Assert.True(UIController.instance.IsAlive());
        Assert.True(UIBuildButton.instance.IsAlive());
        Assert.False(UIBuildButton.isOn);
        Assert.True(UITowerInfo.instance.IsAlive());
        Assert.False(UITowerInfo.isOn);
        Assert.True(CameraControl.instance.IsAlive());
        // The rig must move the very node the main camera sits on, or the view would not follow
        // it.
        Assert.Same(Camera.Main(host.World)!.node, CameraControl.instance!.camT);
        // Catches UI setup problems that are only logged and would not fail a load.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("warning", StringComparison.OrdinalIgnoreCase) && l.Contains("UI"));
    }
}
