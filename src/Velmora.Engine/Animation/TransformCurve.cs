namespace Vm.Engine;

/// <summary>
/// Keyframes of one node's local transform, addressed by its child path from the animated root
/// ("" is the root itself, "Body/Head" a grandchild). Each channel is interpolated linearly
/// (rotations by slerp) and held constant before its first and after its last key.
/// </summary>
public sealed class TransformCurve
{
    // Plain arrays with counts: a clip is sampled by every model playing it, every frame.
    float[] positionTimes = Array.Empty<float>(), rotationTimes = Array.Empty<float>(), scaleTimes = Array.Empty<float>();
    Vec3[] positionValues = Array.Empty<Vec3>(), scaleValues = Array.Empty<Vec3>();
    Quat[] rotationValues = Array.Empty<Quat>();
    int positionCount, rotationCount, scaleCount;
    // Per rotation segment, what the slerp between its two keys needs that does not depend on the time.
    SlerpSpan[] spans = Array.Empty<SlerpSpan>();
    bool spansStale;

    /// <summary>The part of <see cref="Quat.Slerp"/> fixed by its two end keys, worked out once per segment.</summary>
    struct SlerpSpan
    {
        // The far key, turned into the near key's hemisphere.
        public Quat to;
        public float angle, sinAngle;
        // The keys are so close that slerp blends them linearly and normalises.
        public bool linear;
    }

    public TransformCurve(string path) { this.path = path ?? ""; }

    public string path { get; }

    public bool hasPosition => positionCount > 0;
    public bool hasRotation => rotationCount > 0;
    public bool hasScale => scaleCount > 0;

    /// <summary>Time of the last key of any channel, in seconds.</summary>
    public float lastKeyTime
    {
        get
        {
            float t = 0f;
            if (hasPosition) t = MathF.Max(t, positionTimes[positionCount - 1]);
            if (hasRotation) t = MathF.Max(t, rotationTimes[rotationCount - 1]);
            if (hasScale) t = MathF.Max(t, scaleTimes[scaleCount - 1]);
            return t;
        }
    }

    // A new key changes what a held-back frame would show: every one is written first, as it was.
    public void AddPositionKey(float time, Vec3 value) { HeldTransforms.WriteAll(); Insert(ref positionTimes, ref positionValues, ref positionCount, time, value); lastPositionTime = None; }
    public void AddRotationKey(float time, Quat value) { HeldTransforms.WriteAll(); Insert(ref rotationTimes, ref rotationValues, ref rotationCount, time, value.Normalized()); spansStale = true; lastRotationTime = None; }
    public void AddScaleKey(float time, Vec3 value) { HeldTransforms.WriteAll(); Insert(ref scaleTimes, ref scaleValues, ref scaleCount, time, value); lastScaleTime = None; }

    // Models that started a clip in the same frame at the same speed (a crowd spawned together) sample it at the
    // same time bit for bit, one after another. Each channel keeps its last sample with the time's bits and hands
    // it out again for the same bits, instead of searching the keys and interpolating (for a rotation, two sines)
    // once more; a new key forgets it. Clips are sampled on the frame thread only.
    const long None = -1;
    long lastPositionTime = None, lastRotationTime = None, lastScaleTime = None;
    Vec3 lastPosition, lastScale;
    Quat lastRotation;

    static long Bits(float time) => BitConverter.SingleToUInt32Bits(time);

    public Vec3 SamplePosition(float time) => SampleKept(positionTimes, positionValues, positionCount, time, ref lastPositionTime, ref lastPosition);

    public Vec3 SampleScale(float time) => SampleKept(scaleTimes, scaleValues, scaleCount, time, ref lastScaleTime, ref lastScale);

    static Vec3 SampleKept(float[] times, Vec3[] values, int n, float time, ref long lastTime, ref Vec3 last)
    {
        long bits = Bits(time);
        if (bits == lastTime) return last;
        last = SampleVec(times, values, n, time);
        lastTime = bits;
        return last;
    }

    public Quat SampleRotation(float time)
    {
        long bits = Bits(time);
        if (bits == lastRotationTime) return lastRotation;
        lastRotation = Interpolate(time);
        lastRotationTime = bits;
        return lastRotation;
    }

    Quat Interpolate(float time)
    {
        int n = rotationCount;
        if (n == 0) return Quat.identity;
        int i = Segment(rotationTimes, n, time, out float f);
        if (i + 1 >= n) return rotationValues[i];
        if (spansStale) BuildSpans();
        // The same arithmetic as Quat.Slerp, with the end keys' dot product, angle and sine taken from the span.
        ref readonly var span = ref spans[i];
        var a = rotationValues[i];
        var b = span.to;
        float t = MathUtil.Clamp01(f);
        if (span.linear)
            return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).Normalized();
        float th = span.angle, s = span.sinAngle;
        float wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    void BuildSpans()
    {
        int n = rotationCount;
        if (spans.Length < n) spans = new SlerpSpan[Math.Max(n, spans.Length * 2)];
        for (int i = 0; i + 1 < n; i++)
        {
            Quat a = rotationValues[i], b = rotationValues[i + 1];
            float d = Quat.Dot(a, b);
            if (d < 0) { b = new Quat(-b.x, -b.y, -b.z, -b.w); d = -d; }
            ref var span = ref spans[i];
            span.to = b;
            span.linear = d > 0.9995f;
            if (span.linear) continue;
            span.angle = MathF.Acos(d);
            span.sinAngle = MathF.Sin(span.angle);
        }
        spansStale = false;
    }

    static Vec3 SampleVec(float[] times, Vec3[] values, int n, float time)
    {
        if (n == 0) return Vec3.zero;
        int i = Segment(times, n, time, out float f);
        return i + 1 >= n ? values[i] : Vec3.LerpUnclamped(values[i], values[i + 1], f);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction towards the next key.</summary>
    static int Segment(float[] times, int n, float time, out float fraction)
    {
        fraction = 0f;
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

    void Insert<T>(ref float[] times, ref T[] values, ref int count, float time, T value)
    {
        if (float.IsNaN(time) || time < 0f) throw new ArgumentException("key times are seconds, 0 or more", nameof(time));
        int i = count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time) { values[i - 1] = value; return; }
        if (count == times.Length)
        {
            int size = Math.Max(4, count * 2);
            Array.Resize(ref times, size);
            Array.Resize(ref values, size);
        }
        Array.Copy(times, i, times, i + 1, count - i);
        Array.Copy(values, i, values, i + 1, count - i);
        times[i] = time;
        values[i] = value;
        count++;
    }
}
