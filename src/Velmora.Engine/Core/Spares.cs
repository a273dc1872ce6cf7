namespace Vm.Engine;

/// <summary>
/// Finished instances of <typeparamref name="T"/> kept for reuse, on one stack per thread as each world runs on its
/// own thread. Only an instance nobody holds any more goes back; the caller resets it as it takes it.
/// </summary>
public static class Spares<T> where T : class, new()
{
    [ThreadStatic] static Stack<T>? stack;

    /// <summary>A kept instance, or a new one when none is left.</summary>
    public static T Take() => (stack ??= new Stack<T>()).TryPop(out var kept) ? kept : new T();

    /// <summary>Keeps <paramref name="item"/> for a later <see cref="Take"/>, unless <paramref name="cap"/> are kept already.</summary>
    public static void Give(T item, int cap)
    {
        var s = stack ??= new Stack<T>();
        if (s.Count < cap) s.Push(item);
    }
}
