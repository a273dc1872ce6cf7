/*
 * Holds a colour as a plain value: operators, Lerp and TryParseHex build new colours through the
 * constructor, which stores channels as given without clamping them.
 */
namespace Vm.Engine;

/// <summary>RGBA colour, four floats in [0, 1].</summary>
public struct Color4 : IEquatable<Color4>
{
    public float r, g, b, a;

    public Color4(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color4 white => new(1, 1, 1, 1);
    public static Color4 black => new(0, 0, 0, 1);
    public static Color4 clear => new(0, 0, 0, 0);
    public static Color4 red => new(1, 0, 0, 1);
    public static Color4 green => new(0, 1, 0, 1);
    public static Color4 blue => new(0, 0, 1, 1);
    public static Color4 yellow => new(1, 0.92f, 0.016f, 1);
    public static Color4 gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Scales alpha along with r, g and b, so halving opaque white gives (0.5, 0.5, 0.5, 0.5); a
    /// factor above 1 can push channels past 1.
    /// </summary>
    public static Color4 operator *(Color4 c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
    public static Color4 operator *(Color4 x, Color4 y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color4 x, Color4 y) => x.Equals(y);
    public static bool operator !=(Color4 x, Color4 y) => !x.Equals(y);

    public static Color4 Lerp(Color4 x, Color4 y, float t)
    {
        // Keeps the blend between x and y: t = 1.5 gives y's end, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Color4 c)
    {
        // Set first so that each failing return leaves white in c.
        c = white;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so opaque is appended to share the unpacking below: "#ff8000"
        // becomes 0xFF8000FF, giving (1, 0.502, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance, so computed colours that differ by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color4 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color4 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
