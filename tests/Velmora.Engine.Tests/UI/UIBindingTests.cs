using Vm.Engine;

namespace Vm.Engine.Tests.UI;

public class UIBindingTests
{
    [Fact]
    public void A_copied_button_keeps_its_handler_and_passes_its_own_object()
    {
        using var f = new UiFixture();
        var original = f.Button("Original", new Vec2(100, 100), new Vec2(50, 50));
        var copy = f.World.Instantiate(original.sceneObject, f.Screen.node);
        copy.name = "Copy";
        copy.node.localPosition = new Vec3(300, 100, 0);

        f.Click(300, 100);
        f.Click(100, 100);

        Assert.Equal(["with:Copy", "with:Original"], f.Calls.Where(c => c.StartsWith("with:")).ToList());
        var binding = copy.GetComponent<UIButton>()!.onPress[0];
        Assert.Same(f.Probe, binding.target);
        Assert.NotSame(original.onPress[0], binding);
    }

    [Fact]
    public void Copies_keep_the_visible_state_of_their_widgets()
    {
        using var f = new UiFixture();
        var o = f.Place("W", new Vec2(10, 10), new Vec2(33, 44));
        o.AddComponent<UIText>().text = "hi";
        var s = o.AddComponent<UISlider>();
        s.maxValue = 100;
        s.value = 42;
        var t = o.AddComponent<UIToggle>();
        t.isOn = true;

        var copy = f.World.Instantiate(o, f.Screen.node);

        Assert.Equal("hi", copy.GetComponent<UIText>()!.text);
        Assert.Equal(42f, copy.GetComponent<UISlider>()!.value);
        Assert.True(copy.GetComponent<UIToggle>()!.isOn);
        Assert.Equal(new Vec2(33, 44), copy.GetComponent<UIRect>()!.size);
    }

    [Fact]
    public void Bindings_load_from_content_with_a_target_path_and_an_argument()
    {
        using var f = new UiFixture();
        f.T.WriteFile("Resources/Menu.json", """
        { "object": { "name": "Menu", "components": [ { "type": "UIScreen" }, { "type": "UiProbe" } ],
          "children": [
            { "name": "Start", "position": [100, 100, 0],
              "components": [
                { "type": "UIRect", "anchor": [0, 0], "size": [80, 30] },
                { "type": "UIImage", "color": "#336699" },
                { "type": "UIButton", "onPress": [ { "target": "", "method": "HitWith", "argument": "Start" } ] } ] },
            { "name": "Volume", "position": [300, 100, 0],
              "components": [
                { "type": "UIRect", "anchor": [0, 0], "size": [100, 20] },
                { "type": "UISlider", "maxValue": 100, "current": 20,
                  "onValueChanged": [ { "target": "", "method": "Value" } ] } ] } ] } }
        """);
        var menu = f.World.Instantiate(f.World.assets.LoadTemplate("Menu"));
        var probe = menu.GetComponent<UiProbe>()!;

        f.Click(100, 100);
        menu.node.Find("Volume")!.sceneObject.GetComponent<UISlider>()!.value = 70;

        Assert.Equal(["with:Start", "value:70"], probe.calls);
    }
}
