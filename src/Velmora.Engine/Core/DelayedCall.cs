namespace Vm.Engine;

/// <summary>
/// The routine "do <c>first</c>, wait some scaled seconds, then do <c>then</c>", as the state of a
/// <see cref="StepRoutine{TState}"/>: it runs from the same reused records as every other stepped routine.
/// </summary>
internal struct DelayedCall<T>
{
    Action<T>? first;
    Action<T> then;
    T arg;
    float seconds;
    bool waited;

    public DelayedCall(Action<T>? first, float seconds, Action<T> then, T arg)
    {
        this.first = first;
        this.seconds = seconds;
        this.then = then;
        this.arg = arg;
        waited = false;
    }

    public static readonly RoutineStep<DelayedCall<T>> Step = static (ref DelayedCall<T> d, out Wait wait) =>
    {
        if (!d.waited)
        {
            d.waited = true;
            d.first?.Invoke(d.arg);
            wait = Wait.Seconds(d.seconds);
            return true;
        }
        wait = default;
        d.then(d.arg);
        return false;
    };
}
