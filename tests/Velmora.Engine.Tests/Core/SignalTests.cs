/*
 * Pins two delivery rules of Signal: a raise calls only the handlers subscribed when it began, and
 * each subscription counts separately, even for the same delegate.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public class SignalTests
{
    [Fact]
    public void Changes_during_a_raise_apply_from_the_next_raise()
    {
        var s = new Signal<int>();
        var calls = new List<string>();
        Action<int>? self = null;
        Action<int> late = v => calls.Add("late" + v);
        // The lambda swaps itself for late during Raise(1), so b1 still follows and late stays
        // silent. Raise(2) then calls b before late, in subscription order.
        self = v => { calls.Add("self" + v); s.Unsubscribe(self!); s.Subscribe(late); };
        s.Subscribe(self);
        s.Subscribe(v => calls.Add("b" + v));
        s.Raise(1);
        s.Raise(2);
        Assert.Equal(new[] { "self1", "b1", "b2", "late2" }, calls);
    }

    [Fact]
    public void Subscribing_twice_calls_twice_and_unsubscribe_removes_the_last_one()
    {
        var s = new Signal();
        int n = 0;
        Action a = () => n++;
        s.Subscribe(a); s.Subscribe(a);
        s.Raise();
        s.Unsubscribe(a);
        s.Raise();
        Assert.Equal(3, n);
        new Signal<string, int>().Raise("empty", 0); // an empty signal does nothing
    }
}
