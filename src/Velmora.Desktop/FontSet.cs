using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop;

/// <summary>
/// The HUD's TrueType font loaded at a few pixel sizes (a glyph atlas per size reads far better
/// than scaling one), bilinear filtered; falls back to raylib's built-in font when the file is missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly int[] Sizes = [16, 20, 28, 40];

    private readonly Font[] _fonts = new Font[Sizes.Length];
    private readonly bool _loaded;

    public FontSet(string path = DefaultPath)
    {
        Font fallback = Raylib.GetFontDefault();
        bool any = false;
        for (int i = 0; i < Sizes.Length; i++)
        {
            Font f = File.Exists(path) ? Raylib.LoadFontEx(path, Sizes[i], null!, 0) : default;
            if (f.Texture.Id != 0 && Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _fonts[i] = f;
                any = true;
            }
            else
            {
                _fonts[i] = fallback;
            }
        }
        _loaded = any;
        if (!any) Console.Error.WriteLine($"{CommandLine.ProgramName}: warning: font '{path}' not found, using the built-in font");
    }

    /// <summary>True when the TrueType font loaded (false: every size is the built-in font).</summary>
    public bool IsTrueType => _loaded;

    /// <summary>The atlas that suits a text of the given pixel size best: the smallest at least that size.</summary>
    public Font For(float size)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size) return _fonts[i];
        return _fonts[^1];
    }

    /// <summary>Draws text with its top-left corner at (x, y) in raylib's top-left window pixels.</summary>
    public void Draw(string text, float x, float y, float size, Color color)
    {
        Font f = For(size);
        Raylib.DrawTextEx(f, text, new Vector2(x, y), size, Spacing(size), color);
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    // TrueType glyphs carry their own advance; the built-in bitmap font needs a tenth of its size.
    private float Spacing(float size) => _loaded ? size / 40f : size / 10f;

    public void Dispose()
    {
        if (!_loaded) return;
        Font fallback = Raylib.GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i].Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(_fonts[i]);
    }
}
