/*
 * Builds a test world with a screen of known pixel size, one UIScreen root and a UiProbe, and
 * feeds it pointer input frame by frame. Each input helper changes the input state and then steps
 * once, so the UI has handled it before the caller asserts. Disposing the fixture disposes the
 * world.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.UI;

/// <summary>A world with one screen root and helpers to place widgets by screen pixels.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly TestWorld T = new();
    public readonly SceneObject Screen;
    public readonly UiProbe Probe;

    public UiFixture(int width = 800, int height = 600)
    {
        World.screen.Resize(width, height);
        Screen = World.CreateObject("Screen");
        Screen.AddComponent<UIScreen>();
        Probe = World.CreateObject("Handlers").AddComponent<UiProbe>();
    }

    public World World => T.World;
    public InputState Input => World.input;
    public UISystem Ui => UISystem.Of(World);

    /// <summary>An object under <paramref name="parent"/> (the screen by default) whose rectangle is centred at <paramref name="centre"/> pixels from the parent's bottom left.</summary>
    public SceneObject Place(string name, Vec2 centre, Vec2 size, SceneObject? parent = null)
    {
        var o = World.CreateObject(name);
        o.node.SetParent((parent ?? Screen).node, keepWorld: false);
        o.node.localPosition = centre;
        var r = o.AddComponent<UIRect>();
        // The zero anchor makes the position count from the parent's bottom left: centre (200,
        // 100) with size (200, 20) covers x 100 to 300 and y 90 to 110.
        r.anchor = Vec2.zero;
        r.size = size;
        return o;
    }

    public UIButton Button(string name, Vec2 centre, Vec2 size, SceneObject? parent = null)
    {
        var b = Place(name, centre, size, parent).AddComponent<UIButton>();
        // The button passes its own object, so a press is recorded with its name; enter and leave
        // entries carry none.
        b.onPress.Add(new UIEventBinding(Probe, nameof(UiProbe.HitWith), b.sceneObject));
        b.onEnter.Add(new UIEventBinding(Probe, nameof(UiProbe.Enter)));
        b.onLeave.Add(new UIEventBinding(Probe, nameof(UiProbe.Leave)));
        return b;
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>
    /// Leaves the button state alone, so a call between Down and Up is a drag.
    /// </summary>
    public void Point(float x, float y) { Input.SetPointer(new Vec2(x, y)); Step(); }

    public void Down() { Input.SetButton(0, true); Step(); }

    public void Up() { Input.SetButton(0, false); Step(); }

    public void Click(float x, float y) { Point(x, y); Down(); Up(); }

    public List<string> Calls => Probe.calls;

    public void Dispose() => T.Dispose();
}
