namespace Vm.Engine;

/// <summary>
/// A running C# iterator owned by a component's object. It stops when it ends, when stopped through
/// this handle, or when its object is deactivated or destroyed; disabling the component does not stop it.
/// </summary>
public sealed class TimedRoutine
{
    internal IEnumerator<Wait>? iterator;
    /// <summary>The iterator again when it is a stepped routine, which is resumed through a class call.</summary>
    internal StepRoutine? stepper;
    internal Component owner = null!;
    internal int epoch;
    internal Wait wait;
    internal long waitFrame, waitStep;
    /// <summary>When its current wait began, counted over the world's routines; orders same-frame resumes.</summary>
    internal long waitOrder;
    /// <summary>Started without a handle: the scheduler reuses the record once the routine has ended.</summary>
    internal bool reusable;
    internal double waitTime;
    bool stopped;

    internal TimedRoutine() { }

    internal static readonly TimedRoutine Finished = new() { stopped = true };

    public bool IsRunning => !stopped && iterator != null && OwnerAlive;

    internal bool OwnerAlive
    {
        get
        {
            var o = owner?.sceneObject;
            return o is not null && !o.destroyed && !owner!.destroyed && o.activationEpoch == epoch;
        }
    }

    internal void ResetForReuse()
    {
        iterator = null;
        stepper = null;
        owner = null!;
        wait = default;
        stopped = false;
    }

    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        if (stepper is not null) stepper.Dispose();
        else if (iterator is IDisposable d) d.Dispose();
        iterator = null;
        stepper = null;
    }
}
