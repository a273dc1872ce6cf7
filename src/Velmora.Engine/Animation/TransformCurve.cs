namespace Vm.Engine;

/// <summary>
/// Keyframes of one node's local transform, addressed by its child path from the animated root
/// ("" is the root itself, "Body/Head" a grandchild). Each channel is interpolated linearly
/// (rotations by slerp) and held constant before its first and after its last key.
/// </summary>
public sealed class TransformCurve
{
    readonly List<float> positionTimes = new(), rotationTimes = new(), scaleTimes = new();
    readonly List<Vec3> positionValues = new(), scaleValues = new();
    readonly List<Quat> rotationValues = new();

    public TransformCurve(string path) { this.path = path ?? ""; }

    public string path { get; }

    public bool hasPosition => positionTimes.Count > 0;
    public bool hasRotation => rotationTimes.Count > 0;
    public bool hasScale => scaleTimes.Count > 0;

    /// <summary>Time of the last key of any channel, in seconds.</summary>
    public float lastKeyTime
    {
        get
        {
            float t = 0f;
            if (hasPosition) t = MathF.Max(t, positionTimes[^1]);
            if (hasRotation) t = MathF.Max(t, rotationTimes[^1]);
            if (hasScale) t = MathF.Max(t, scaleTimes[^1]);
            return t;
        }
    }

    public void AddPositionKey(float time, Vec3 value) => Insert(positionTimes, positionValues, time, value);
    public void AddRotationKey(float time, Quat value) => Insert(rotationTimes, rotationValues, time, value.Normalized());
    public void AddScaleKey(float time, Vec3 value) => Insert(scaleTimes, scaleValues, time, value);

    public Vec3 SamplePosition(float time) => SampleVec(positionTimes, positionValues, time);
    public Vec3 SampleScale(float time) => SampleVec(scaleTimes, scaleValues, time);

    public Quat SampleRotation(float time)
    {
        int n = rotationTimes.Count;
        if (n == 0) return Quat.identity;
        int i = Segment(rotationTimes, time, out float f);
        return i + 1 >= n ? rotationValues[i] : Quat.Slerp(rotationValues[i], rotationValues[i + 1], f);
    }

    static Vec3 SampleVec(List<float> times, List<Vec3> values, float time)
    {
        int n = times.Count;
        if (n == 0) return Vec3.zero;
        int i = Segment(times, time, out float f);
        return i + 1 >= n ? values[i] : Vec3.LerpUnclamped(values[i], values[i + 1], f);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction towards the next key.</summary>
    static int Segment(List<float> times, float time, out float fraction)
    {
        fraction = 0f;
        int n = times.Count;
        if (time <= times[0]) return 0;
        if (time >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }

    static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        if (float.IsNaN(time) || time < 0f) throw new ArgumentException("key times are seconds, 0 or more", nameof(time));
        int i = times.Count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time) { values[i - 1] = value; return; }
        times.Insert(i, time);
        values.Insert(i, value);
    }
}
