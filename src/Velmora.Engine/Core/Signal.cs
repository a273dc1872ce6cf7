namespace Vm.Engine;

/// <summary>
/// Ordered, synchronous callbacks. A raise calls the callbacks subscribed when it began; changes made
/// during a raise apply from the next one. Subscribing twice adds twice; unsubscribing removes the last occurrence.
/// The callback list is copied on write, so raising never allocates.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    protected TDelegate[] callbacks = Array.Empty<TDelegate>();

    public int Count => callbacks.Length;

    public void Subscribe(TDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var next = new TDelegate[callbacks.Length + 1];
        Array.Copy(callbacks, next, callbacks.Length);
        next[^1] = callback;
        callbacks = next;
    }

    public void Unsubscribe(TDelegate callback)
    {
        for (int i = callbacks.Length - 1; i >= 0; i--)
        {
            if (!callbacks[i].Equals(callback)) continue;
            var next = new TDelegate[callbacks.Length - 1];
            Array.Copy(callbacks, 0, next, 0, i);
            Array.Copy(callbacks, i + 1, next, i, callbacks.Length - i - 1);
            callbacks = next;
            return;
        }
    }

    public void Clear() => callbacks = Array.Empty<TDelegate>();
}

public sealed class Signal : SignalBase<Action>
{
    public void Raise()
    {
        var list = callbacks;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Raise(T a)
    {
        var list = callbacks;
        for (int i = 0; i < list.Length; i++) list[i](a);
    }
}

public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        var list = callbacks;
        for (int i = 0; i < list.Length; i++) list[i](a, b);
    }
}

public sealed class Signal<T1, T2, T3> : SignalBase<Action<T1, T2, T3>>
{
    public void Raise(T1 a, T2 b, T3 c)
    {
        var list = callbacks;
        for (int i = 0; i < list.Length; i++) list[i](a, b, c);
    }
}
