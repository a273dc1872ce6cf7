namespace Vm.Engine;

/// <summary>What a <see cref="TimedRoutine"/> waits for before it resumes.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Seconds, Frame, FixedStep, Routine }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly TimedRoutine? routine;

    Wait(Kind kind, float seconds, TimedRoutine? routine) { this.kind = kind; this.seconds = seconds; this.routine = routine; }

    /// <summary>Scaled seconds; 0 or less resumes on the next frame.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resumes on the next frame, even at time scale 0.</summary>
    public static Wait NextFrame => new(Kind.Frame, 0, null);

    /// <summary>Resumes right after the next fixed step that runs, once per step.</summary>
    public static Wait FixedStep => new(Kind.FixedStep, 0, null);

    /// <summary>Resumes in the first frame after the other routine has ended.</summary>
    public static Wait For(TimedRoutine other) => new(Kind.Routine, 0, other);
}
