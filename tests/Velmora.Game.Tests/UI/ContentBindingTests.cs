/*
 * Checks the shipped menu scene and the levels it lists, each loaded into a headless host with the
 * game assembly. ListedLevels reads the level names straight from MainMenu.json and the two
 * theory-data members wrap that list, so a level added to the menu is tested without touching this
 * code. Both tests load a scene, step it so its components can start, and then search the world
 * for UI components.
 */
using System.Text.Json;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Game.Tests.UI;

public class ContentBindingTests
{
    /// <summary>The level-select scene and every level it lists.</summary>
    public static TheoryData<string> MenuScenes()
    {
        // The menu scene goes in by hand because its own levelName list names the levels it
        // starts.
        var data = new TheoryData<string> { "MainMenu" };
        foreach (var level in ListedLevels()) data.Add(level);
        return data;
    }

    public static TheoryData<string> MenuLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in ListedLevels()) data.Add(level);
        return data;
    }

    static List<string> ListedLevels()
    {
        // A property missing from the JSON makes GetProperty throw, so a malformed scene file
        // surfaces as an error rather than as a theory with fewer cases.
        var levels = new List<string>();
        string file = Path.Combine(HeadlessHost.FindContentRoot(), "Scenes", "MainMenu.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            foreach (var c in o.GetProperty("components").EnumerateArray())
                if (c.GetProperty("type").GetString() == "DemoMenu")
                    foreach (var level in c.GetProperty("levelName").EnumerateArray()) levels.Add(level.GetString()!);
        return levels;
    }

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void Every_widget_event_of_the_menu_and_its_levels_reaches_a_handler(string scene)
    {
        using var host = new HeadlessHost(gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(host.LoadScene(scene), host.World.LastSceneError);
        host.StepFrames(2);

        var widgets = new List<UISelectable>();
        // Screens such as the pause menu start inactive, so a search of active objects would pass
        // over their bindings.
        host.World.FindAll(widgets, includeInactive: true);
        Assert.NotEmpty(widgets);
        var broken = new List<string>();
        foreach (var w in widgets)
        {
            // Enter and leave lists exist on the base type; press and value-change lists come from
            // the derived widgets. Broken bindings are gathered first, so one run names them
            // together.
            var lists = new List<List<UIEventBinding>> { w.onEnter, w.onLeave };
            if (w is UIButton b) lists.Add(b.onPress);
            if (w is UISlider s) lists.Add(s.onValueChanged);
            if (w is UIToggle t) lists.Add(t.onValueChanged);
            foreach (var list in lists)
                foreach (var binding in list)
                    if (!binding.CanInvoke()) broken.Add($"{w.name}: {binding.method}");
        }
        Assert.Empty(broken);
    }

    [Theory]
    [MemberData(nameof(MenuLevels))]
    public void Every_level_of_the_menu_carries_the_hud_menus_messages_and_overlays(string scene)
    {
        using var host = new HeadlessHost(gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(host.LoadScene(scene), host.World.LastSceneError);
        host.Step();
        Assert.NotNull(host.World.FindFirst<Vm.Game.UI.UIHUD>(true));
        Assert.NotNull(host.World.FindFirst<Vm.Game.UI.UIPauseMenu>(true));
        Assert.NotNull(host.World.FindFirst<Vm.Game.UI.UIGameOverMenu>(true));
        Assert.NotNull(host.World.FindFirst<Vm.Game.UI.UIGameMessage>(true));
        Assert.NotNull(host.World.FindFirst<Vm.Game.UI.UIOverlay>(true));
    }
}
