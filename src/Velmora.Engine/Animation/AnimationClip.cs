using System.Text.Json;

namespace Vm.Engine;

/// <summary>
/// Keyframed node transforms by child path, with a length in seconds. Content form (one file per clip):
/// <code>{ "length": 0.8, "wrapMode": "Loop", "curves": [ { "path": "Body",
///   "position": [ { "t": 0, "v": [0,0,0] }, { "t": 0.4, "v": [0,0.1,0] } ],
///   "rotation": [ { "t": 0, "v": [0,0,0] } ]  (Euler degrees), "scale": [ ... ] } ] }</code>
/// The length defaults to the last key's time. A clip without curves is a placeholder: it animates
/// nothing and exists to be replaced by name (see <see cref="AnimatorOverrideController"/>).
/// </summary>
public sealed class AnimationClip : IAsset
{
    internal readonly List<TransformCurve> curveList = new();
    float explicitLength = -1f;

    public AnimationClip(string name) { this.name = name ?? ""; }

    public string name { get; set; }

    /// <summary>Content path it was loaded from; "" for a clip made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Duration in seconds: the authored length, or the last key time when none was given.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float t = 0f;
            foreach (var c in curveList) t = MathF.Max(t, c.lastKeyTime);
            return t;
        }
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentException("a clip's length is seconds, 0 or more", nameof(value));
            explicitLength = value;
        }
    }

    /// <summary>The clip's own wrap mode, used by states whose wrap mode is Default.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<TransformCurve> curves => curveList;

    /// <summary>The curve for a child path, created when missing.</summary>
    public TransformCurve Curve(string path)
    {
        foreach (var c in curveList) if (c.path == path) return c;
        var curve = new TransformCurve(path);
        // A held-back frame shows the clip as it was.
        HeldTransforms.WriteAll();
        curveList.Add(curve);
        return curve;
    }

    /// <summary>Clip time for a state time under a wrap mode: loops wrap, ping-pong reflects, the rest clamp.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        float len = length;
        if (len <= 0f) return 0f;
        if (mode == WrapMode.Default) mode = wrapMode;
        switch (mode)
        {
            case WrapMode.Loop:
                float t = Repeat(time, len);
                return t < 0f ? t + len : t;
            case WrapMode.PingPong:
                float p = time % (2f * len);
                if (p < 0f) p += 2f * len;
                return p > len ? 2f * len - p : p;
            default:
                return Math.Clamp(time, 0f, len);
        }
    }

    /// <summary>
    /// <paramref name="time"/> % <paramref name="len"/>, bit for bit, without the library call for the usual case
    /// (a state's time, which keeps growing, less than 2^24 lengths in). The quotient is taken in double, where
    /// time - q × len is exact, and corrected by one length when the rounded quotient was one off.
    /// </summary>
    internal static float Repeat(float time, float len)
    {
        if (!(time >= 0f && time < len * 16777216f)) return time % len;
        if (time < len) return time;
        double q = Math.Floor((double)time / len);
        double r = time - q * len;
        if (r < 0.0) r += len;
        else if (r >= len) r -= len;
        return (float)r;
    }

    /// <summary>Parses the content form; throws <see cref="FormatException"/> naming the place of a fault.</summary>
    public static AnimationClip FromJson(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object with \"curves\"");
            var clip = new AnimationClip(name);
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "name": clip.name = prop.Value.GetString() ?? name; break;
                    case "length":
                        if (prop.Value.ValueKind != JsonValueKind.Number || prop.Value.GetSingle() < 0f) throw new FormatException("length: expected seconds, 0 or more");
                        clip.length = prop.Value.GetSingle();
                        break;
                    case "wrapMode":
                        if (!Enum.TryParse<WrapMode>(prop.Value.GetString(), out var wm) || !Enum.IsDefined(wm))
                            throw new FormatException($"wrapMode: expected one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
                        clip.wrapMode = wm;
                        break;
                    case "curves":
                        if (prop.Value.ValueKind != JsonValueKind.Array) throw new FormatException("curves: expected a list");
                        int i = 0;
                        foreach (var c in prop.Value.EnumerateArray()) ReadCurve(clip, c, $"curves[{i++}]");
                        break;
                    default: throw new FormatException($"{prop.Name}: unknown field (expected name, length, wrapMode, curves)");
                }
            }
            return clip;
        }
    }

    static void ReadCurve(AnimationClip clip, JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{place}: expected an object with \"path\"");
        string path = e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        var curve = clip.Curve(path);
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name == "path") continue;
            if (prop.Name is not ("position" or "rotation" or "scale")) throw new FormatException($"{place}.{prop.Name}: unknown field (expected path, position, rotation, scale)");
            if (prop.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{place}.{prop.Name}: expected a list of keys");
            int k = 0;
            foreach (var key in prop.Value.EnumerateArray())
            {
                string kp = $"{place}.{prop.Name}[{k++}]";
                if (key.ValueKind != JsonValueKind.Object || !key.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || t.GetSingle() < 0f)
                    throw new FormatException($"{kp}.t: expected a time in seconds, 0 or more");
                if (!key.TryGetProperty("v", out var v)) throw new FormatException($"{kp}.v: expected [x, y, z]");
                var value = ReadVec3(v, kp + ".v");
                switch (prop.Name)
                {
                    case "position": curve.AddPositionKey(t.GetSingle(), value); break;
                    case "rotation": curve.AddRotationKey(t.GetSingle(), Quat.Euler(value)); break;
                    default: curve.AddScaleKey(t.GetSingle(), value); break;
                }
            }
        }
    }

    static Vec3 ReadVec3(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new FormatException($"{place}: expected [x, y, z]");
        var r = new float[3];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw new FormatException($"{place}[{i}]: expected a number");
            r[i++] = n.GetSingle();
        }
        return new Vec3(r[0], r[1], r[2]);
    }

    public override string ToString() => $"AnimationClip({name}, {length:0.###} s)";
}
