/*
 * Drives the main menu scene through its DemoMenu component, from building the start buttons to
 * requesting a scene load. Each test replaces the shipped level lists after loading but before the
 * first step, because the buttons are built from them then.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.UI;

namespace Vm.Game.Tests.UI;

public class DemoMenuTests
{
    static HeadlessHost MainMenu()
    {
        var host = new HeadlessHost(gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(host.LoadScene("MainMenu"), host.World.LastSceneError);
        return host;
    }

    [Fact]
    public void One_start_button_per_level_in_a_column_on_a_frame_sized_to_fit()
    {
        using var host = MainMenu();
        var menu = host.World.FindFirst<DemoMenu>()!;
        menu.displayedName = ["A", "B", "C"];
        menu.levelName = ["SceneA", "SceneB", "SceneC"];
        host.Step();

        Assert.Equal(3, menu.buttonList.Count);
        Assert.Equal(["ButtonStart1", "ButtonStart2", "ButtonStart3"], menu.buttonList.Select(b => b.rootObj!.name).ToArray());
        Assert.Equal(["A", "B", "C"], menu.buttonList.Select(b => b.label!.text).ToArray());
        Vec3 first = menu.buttonList[0].rootT!.localPosition;
        // Entries stand 40 units apart, so the third is 2 * 40 = 80 below the first. The frame is
        // 40 per button plus 30, which makes 150 for three.
        Assert.Equal(first + new Vec3(0, -80, 0), menu.buttonList[2].rootT!.localPosition);
        Assert.Equal(new Vec2(200, 40 * 3 + 30), menu.frame!.size);
    }

    [Fact]
    public void Pressing_a_start_button_loads_its_level()
    {
        using var host = MainMenu();
        var menu = host.World.FindFirst<DemoMenu>()!;
        menu.displayedName = ["A", "B"];
        // Only the second entry names a missing scene, so the log line below shows that the second
        // button loaded its own entry.
        menu.levelName = ["MainMenu", "NoSuchScene"];
        host.StepFrames(2);

        var second = menu.buttonList[1].button!;
        host.Input.SetPointer(second.screenCenter);
        host.Input.SetButton(0, true);
        host.Step();
        host.Input.SetButton(0, false);
        // Running the frame and ending it separately leaves a point where the load is requested
        // but not yet carried out; Step would pass over it.
        host.World.RunFrame(1f / 60f);
        Assert.True(host.World.SceneLoadPending);
        host.World.EndFrame();
        Assert.Contains(host.Log.Lines, line => line.Contains("NoSuchScene"));
    }

    [Fact]
    public void Caption_and_scene_lists_of_different_lengths_are_refused_with_one_message()
    {
        using var host = MainMenu();
        var menu = host.World.FindFirst<DemoMenu>()!;
        menu.displayedName = ["A", "B"];
        menu.levelName = ["SceneA"];
        host.Step();

        Assert.Contains(host.Log.Lines, line => line.Contains("DemoMenu.displayedName"));
        // One button object remains in the list and is switched off, so a mismatch leaves nothing
        // to press.
        Assert.False(menu.buttonList[0].rootObj!.activeSelf);
        Assert.Single(menu.buttonList);
    }
}
