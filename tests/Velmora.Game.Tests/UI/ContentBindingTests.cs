using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Game.Tests.UI;

public class ContentBindingTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Level1")]
    public void Every_widget_event_in_the_shipped_scenes_reaches_a_handler(string scene)
    {
        using var host = new HeadlessHost(gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(host.LoadScene(scene), host.World.LastSceneError);
        host.StepFrames(2);

        var widgets = new List<UISelectable>();
        host.World.FindAll(widgets, includeInactive: true);
        Assert.NotEmpty(widgets);
        var broken = new List<string>();
        foreach (var w in widgets)
        {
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
}
