using System.Collections;

namespace Vm.Engine;

/// <summary>
/// The routine "do <c>first</c>, wait some scaled seconds, then do <c>then</c>" as a reused record instead of a new
/// compiler-made iterator per start. The scheduler disposes every iterator it ends or stops, exactly once, and holds
/// it nowhere afterwards: that is when the record goes back to a spare stack (per thread, like the worlds).
/// </summary>
internal sealed class DelayedCall<T> : IEnumerator<Wait>
{
    const int SpareCap = 4096;
    [ThreadStatic] static Stack<DelayedCall<T>>? spare;

    Action<T>? first, then;
    T arg = default!;
    float seconds;
    // 0 not begun, 1 waiting, 2 over, 3 disposed (back on the spare stack).
    int state;

    public static DelayedCall<T> Take(Action<T>? first, float seconds, Action<T> then, T arg)
    {
        var stack = spare ??= new Stack<DelayedCall<T>>();
        var d = stack.TryPop(out var kept) ? kept : new DelayedCall<T>();
        d.first = first;
        d.seconds = seconds;
        d.then = then;
        d.arg = arg;
        d.state = 0;
        d.Current = default;
        return d;
    }

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (state)
        {
            case 0:
                state = 1;
                first?.Invoke(arg);
                Current = Wait.Seconds(seconds);
                return true;
            case 1:
                state = 2;
                then!(arg);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (state == 3) return;
        state = 3;
        first = then = null;
        arg = default!;
        var stack = spare ??= new Stack<DelayedCall<T>>();
        if (stack.Count < SpareCap) stack.Push(this);
    }
}
