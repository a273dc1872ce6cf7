namespace Vm.Engine;

/// <summary>
/// Frame timing. The raw frame delta is clamped to <see cref="MaxDelta"/> seconds before anything uses it.
/// Inside a fixed step, <see cref="deltaTime"/> is the step length and <see cref="time"/> that step's time.
/// A change of <see cref="timeScale"/> applies from the next frame.
/// </summary>
public sealed class FrameClock
{
    public const float MaxDelta = 0.1f;

    float pendingScale = 1f, frameScale = 1f;
    float fixedStep = 0.02f;
    internal bool inFixedStep;

    /// <summary>Scaled seconds of this frame (the fixed step length inside a fixed step).</summary>
    public float deltaTime => inFixedStep ? fixedStep : unscaledDeltaTime * frameScale;

    /// <summary>Real seconds of this frame, clamped.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentException("the fixed step must be a positive number of seconds", nameof(value));
            fixedStep = value;
        }
    }

    /// <summary>The time scale last set; frames use the value set before they began.</summary>
    public float timeScale
    {
        get => pendingScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentException("the time scale must be 0 or more", nameof(value));
            pendingScale = value;
        }
    }

    /// <summary>The time scale in force for the current frame.</summary>
    public float frameTimeScale => frameScale;

    /// <summary>Scaled seconds since the world began, as of this frame (or fixed step).</summary>
    public float time => (float)(inFixedStep ? fixedTime : frameTime);

    /// <summary>Scaled time of the current frame, kept as a double so long runs do not lose waits.</summary>
    public double frameTime { get; private set; }

    internal double fixedTime;

    /// <summary>Real seconds since the active scene loaded.</summary>
    public float unscaledTime => (float)unscaledSinceLoad;
    double unscaledSinceLoad;

    /// <summary>Real seconds since the world began.</summary>
    public double realTime { get; private set; }

    public long frameCount { get; private set; }

    // The scaled delta of each of the last frames, for an update that slept through them (Component.SleepUpdates)
    // and works out afterwards what it would have done in each. No sleep lasts longer than this.
    internal const int DeltaHistory = 512;
    readonly float[] deltas = new float[DeltaHistory];
    readonly double[] times = new double[DeltaHistory];

    /// <summary>The scaled delta frame <paramref name="frame"/> had: one of the last <see cref="DeltaHistory"/> frames.</summary>
    internal float FrameDelta(long frame) => deltas[(int)(frame & (DeltaHistory - 1))];

    /// <summary>The <see cref="frameTime"/> of frame <paramref name="frame"/>, one of the last <see cref="DeltaHistory"/> frames.</summary>
    internal double FrameTime(long frame) => times[(int)(frame & (DeltaHistory - 1))];

    internal void BeginFrame(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        unscaledDeltaTime = Math.Min(rawDelta, MaxDelta);
        frameScale = pendingScale;
        frameCount++;
        deltas[(int)(frameCount & (DeltaHistory - 1))] = unscaledDeltaTime * frameScale;
        frameTime += unscaledDeltaTime * (double)frameScale;
        times[(int)(frameCount & (DeltaHistory - 1))] = frameTime;
        unscaledSinceLoad += unscaledDeltaTime;
        realTime += unscaledDeltaTime;
    }

    internal void ResetSceneTime() => unscaledSinceLoad = 0;
}
