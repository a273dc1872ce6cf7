/*
 * Checks when a component hears that the pointer has entered or left its object's collider. A
 * camera looks at a sphere at the origin, the pointer is set in screen coordinates, and HoverProbe
 * records the hooks that arrive while the world steps. One test moves the pointer on and off, the
 * other destroys and revives the object beneath a pointer that stays still.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public sealed class HoverProbe : Component
{
    public readonly List<string> events = new();
    protected internal override void OnPointerEnter() => events.Add("enter");
    protected internal override void OnPointerLeave() => events.Add("leave");
}

public class PointerHoverTests
{
    [Fact]
    public void Enter_and_leave_fire_once_each_as_the_pointer_crosses_a_collider()
    {
        using var t = new TestWorld();
        var cam = t.World.CreateObject("cam");
        cam.node.position = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>();
        var target = t.World.CreateObject("target");
        target.AddComponent<SphereCollider>();
        var probe = target.AddComponent<HoverProbe>();
        // Projects the target's position to the screen, so the pointer lands on the sphere
        // whatever the screen size.
        var p = cam.GetComponent<Camera>()!.WorldToScreen(Vec3.zero);

        t.World.input.SetPointer(new Vec2(p.x, p.y));
        // Three frames over the same object must still give a single enter.
        t.Step(3);
        Assert.Equal(new[] { "enter" }, probe.events);
        Assert.Same(target, t.World.HoveredObject);
        t.World.input.SetPointer(new Vec2(5, 5));
        t.Step(3);
        Assert.Equal(new[] { "enter", "leave" }, probe.events);

        t.World.input.SetPointer(new Vec2(p.x, p.y));
        t.Step();
        target.SetActive(false); // a deactivated object gets no leave
        t.Step(2);
        Assert.Equal(new[] { "enter", "leave", "enter" }, probe.events);
    }

    [Fact]
    public void An_object_brought_back_under_the_pointer_gets_enter_as_a_new_one()
    {
        using var t = new TestWorld();
        var cam = t.World.CreateObject("cam");
        cam.node.position = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>();
        var tmpl = new SceneObject("target");
        tmpl.AddComponent<SphereCollider>();
        tmpl.AddComponent<HoverProbe>();
        var target = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        var ballast = ReinstantiateTests.MakeBallast(t);
        var probe = target.GetComponent<HoverProbe>()!;
        var p = cam.GetComponent<Camera>()!.WorldToScreen(Vec3.zero);
        t.World.input.SetPointer(new Vec2(p.x, p.y));
        t.Step(2);
        Assert.Equal(new[] { "enter" }, probe.events);

        // The pointer rests on the object throughout. One frame is enough to end the old life, and
        // the same SceneObject then returns with an emptied event list.
        ReinstantiateTests.DestroyWithBallast(t, target, ballast, frames: 1);
        Assert.True(t.World.TryReinstantiate(target, tmpl, Vec3.zero, Quat.identity));
        t.Step(2);
        Assert.Equal(new[] { "enter" }, probe.events); // the new life's own enter, no leave for the old one
        // Hovering is tied to the same instance again, now in its new life.
        Assert.Same(target, t.World.HoveredObject);
    }
}
