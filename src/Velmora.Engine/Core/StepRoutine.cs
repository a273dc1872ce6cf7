using System.Collections;

namespace Vm.Engine;

/// <summary>
/// What the scheduler calls on a stepped routine: a class method rather than the iterator interface, as the
/// interface call is looked up by a stub on each resume and every kind of routine goes through the one call.
/// </summary>
internal abstract class StepRoutine : IEnumerator<Wait>
{
    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    public abstract void Dispose();
}

/// <summary>
/// A routine given as a <see cref="RoutineStep{TState}"/> and its state, run from a reused record instead of a new
/// compiler-made iterator per start. The scheduler disposes every iterator it ends or stops, exactly once, and
/// holds it nowhere afterwards: that is when the record goes back to a spare stack (per thread, like the worlds).
/// </summary>
internal sealed class StepRoutine<TState> : StepRoutine
{
    const int SpareCap = 4096;

    RoutineStep<TState>? step;
    TState state = default!;
    bool disposed;
    // Inside its step. A step may stop its own routine (its owner's StopAllRoutines) and start another of the same
    // kind, which would take this record while the step still writes its state through the reference: it goes
    // back to the spares only once the step has returned.
    bool stepping;

    public static StepRoutine<TState> Take(TState state, RoutineStep<TState> step)
    {
        var r = Spares<StepRoutine<TState>>.Take();
        r.state = state;
        r.step = step;
        r.disposed = false;
        r.Current = default;
        return r;
    }

    public override bool MoveNext()
    {
        if (step is null) return false;
        bool more;
        Wait wait;
        stepping = true;
        try { more = step(ref state, out wait); }
        finally
        {
            stepping = false;
            if (disposed) GiveBack();
        }
        // Stopped during the step: given back just now, so nothing more is written here.
        if (disposed) return false;
        if (more)
        {
            Current = wait;
            return true;
        }
        step = null;
        return false;
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        step = null;
        if (!stepping) GiveBack();
    }

    void GiveBack()
    {
        state = default!;
        Spares<StepRoutine<TState>>.Give(this, SpareCap);
    }
}
