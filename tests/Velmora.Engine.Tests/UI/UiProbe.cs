/*
 * Appends one string per handler call, in order, so a test can compare a whole event sequence at
 * once; Fails throws instead and records nothing. Bindings name these methods, so their parameters
 * must fit the event.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.UI;

/// <summary>A handler target for widget bindings that records what reached it.</summary>
public sealed class UiProbe : Component
{
    [Runtime] public List<string> calls = new();

    public void Hit() => calls.Add("hit");
    public void HitWith(SceneObject o) => calls.Add("with:" + o.name);
    public void Value(float v) => calls.Add(FormattableString.Invariant($"value:{v}"));
    public void Flag(bool on) => calls.Add("flag:" + on);
    public void Enter() => calls.Add("enter");
    public void Leave() => calls.Add("leave");
    public void Fails() => throw new InvalidOperationException("boom");
}
