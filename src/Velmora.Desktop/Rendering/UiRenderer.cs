/*
 * Turns the UI system's draw list into raylib calls once per frame. Draw stores the screen height,
 * then hands each widget to the method for its type, which gets its window rectangle from RectOf
 * and draws at once, so list order is stacking order. Two caches outlive the frame: textures by
 * path, failures included, and one TextLayout per text widget. DrawText first brings the layout up
 * to date, then only positions its stored lines; measuring and drawing both step tabs through
 * NextTab, so their widths agree. Dispose releases the textures loaded here but leaves the
 * caller's FontSet alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Draws the world's widgets in screen space after the 3D pass, in the UI system's order (later on top):
/// panels, images (plain or textured), text with the loaded TrueType font (the built-in one when it is
/// missing), sliders, toggles and the hover and press looks of buttons. The engine's screen is bottom-up;
/// <see cref="Top"/> is the one place that turns it into raylib's top-down window pixels.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    // Text lines sit this many font sizes apart; a tab stop every this many font sizes.
    private const float LineSpacing = 1.2f;
    private const float TabStop = 4f;
    private const float MinTextSize = 1f;
    /// <summary>
    /// Raylib takes roundness as a share of the shorter side: a panel 100 pixels high and wider
    /// than that gets corners of radius 100 * 0.12 / 2 = 6.
    /// </summary>
    private const float PanelRoundness = 0.12f;
    private const int RoundSegments = 6;
    private const float HoverOutline = 2f;

    private static readonly Color Shadow = new(0, 0, 0, 170);
    private static readonly Color HoverLine = new(255, 255, 255, 200);

    private readonly FontSet _fonts;
    /// <summary>
    /// An entry with Id 0 records a path that failed, so it is not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are held weakly: a layout goes away with its widget, so removed texts need no clean-up
    /// here.
    /// </summary>
    private readonly ConditionalWeakTable<UIText, TextLayout> _layouts = new();
    private float _screenHeight;

    public UiRenderer(FontSet fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Draws this frame's widgets; call between BeginDrawing and EndDrawing, after the world.</summary>
    public void Draw(World world)
    {
        var ui = world.GetSystem<UISystem>();
        if (ui is null) return;
        // Must be set before any widget is drawn, since RectOf flips y with it; reading it each
        // frame follows a resized window.
        _screenHeight = world.screen.height;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case UIPanel p: DrawPanel(p); break;
                case UIImage im: DrawImage(world, im); break;
                case UIText t: DrawText(t); break;
                case UISlider s: DrawSlider(s); break;
                case UIToggle tg: DrawToggle(tg); break;
                case UIButton b: DrawButtonLook(b); break;
            }
        }
    }

    /// <summary>Engine screen y (bottom-up) to raylib's (top-down).</summary>
    private float Top(float yUp) => ScreenSpace.FlipY(yUp, _screenHeight);

    private Rectangle RectOf(UIWidget w) => RectOf(w.screenCenter, w.screenSize);

    /// <summary>
    /// The engine gives a centre, raylib wants the top left corner. With a screen 1080 high, centre
    /// (100, 1000) and size (40, 20), the left is 80 and the upper edge, 1010 from the bottom,
    /// becomes 70 from the top.
    /// </summary>
    private Rectangle RectOf(Vec2 centre, Vec2 size) =>
        new(centre.x - size.x * 0.5f, Top(centre.y + size.y * 0.5f), size.x, size.y);

    /// <summary>
    /// Clamping keeps the byte cast in range, and adding 0.5 makes its truncation round to nearest:
    /// 0.5 gives 128, 1 gives 255.
    /// </summary>
    private static Color ToColor(Color4 c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    private void DrawPanel(UIPanel p)
    {
        var r = RectOf(p);
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRounded(r, PanelRoundness, RoundSegments, ToColor(p.color));
        // Border width is authored in unscaled units, so it grows with the widget's vertical
        // scale, as the font size does in DrawText.
        float border = p.borderWidth * p.screenScale.y;
        if (border > 0f && p.borderColor.a > 0f)
            Raylib.DrawRectangleRoundedLinesEx(r, PanelRoundness, RoundSegments, border, ToColor(p.borderColor));
    }

    private void DrawImage(World world, UIImage im)
    {
        var r = RectOf(im);
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = ToColor(im.displayColor);
        // An empty path means a plain image. A texture that fails to load falls through to the
        // same flat rectangle. The size check above comes first, so an image without area never
        // triggers a load.
        if (im.texture.Length > 0 && TryTexture(world, im.texture, out var tex))
        {
            // The source is the whole texture, stretched to the rectangle whatever its
            // proportions.
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0f, tint);
            return;
        }
        Raylib.DrawRectangleRec(r, tint);
    }

    private void DrawButtonLook(UIButton b)
    {
        // The pressed look also needs the pointer over the button: a press that is no longer
        // hovered draws nothing.
        if (!b.interactable || !b.isHovered) return;
        var r = RectOf(b);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Pressed sinks by a pixel; hovered gets a light outline.
        if (b.isPressed) r = new Rectangle(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2);
        Raylib.DrawRectangleLinesEx(r, HoverOutline, HoverLine);
    }

    private void DrawSlider(UISlider s)
    {
        var r = RectOf(s);
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = s.stateTint;
        Raylib.DrawRectangleRec(r, ToColor(s.backgroundColor));
        float t = MathUtil.Clamp01(s.normalizedValue);
        // The fill covers the clamped share of the width: 0.25 of a 200 pixel slider is 50 pixels.
        // State tint colours the fill and handle, not the background.
        if (t > 0f) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * t, r.Height), ToColor(s.fillColor * tint));
        if (!s.showHandle) return;
        float hw = MathF.Max(6f, r.Height * 0.6f), hh = r.Height * 1.5f;
        // The handle is centred on the end of the fill, so at 0 and 1 half of it hangs outside the
        // rectangle. For a height of 20 it is 12 wide and 30 high, reaching 5 pixels above and
        // below.
        var handle = new Rectangle(r.X + r.Width * t - hw * 0.5f, r.Y + (r.Height - hh) * 0.5f, hw, hh);
        Raylib.DrawRectangleRounded(handle, 0.3f, RoundSegments, ToColor(s.handleColor * tint));
    }

    private void DrawToggle(UIToggle tg)
    {
        var r = RectOf(tg);
        float side = MathF.Min(r.Width, r.Height);
        if (side <= 0) return;
        // The box sits at the left of the rectangle; a label, if any, is a child text to its right.
        var box = new Rectangle(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        var tint = tg.stateTint;
        Raylib.DrawRectangleRounded(box, 0.2f, RoundSegments, ToColor(tg.boxColor * tint));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.2f, RoundSegments, 1.5f, HoverLine);
        if (!tg.isOn) return;
        // The inset applies on both sides, so a box of 20 gets a mark of 20 - 2 * 4.4 = 11.2,
        // centred in it.
        float inset = side * 0.22f;
        var check = new Rectangle(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset);
        Raylib.DrawRectangleRounded(check, 0.2f, RoundSegments, ToColor(tg.checkColor));
    }

    private void DrawText(UIText t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        float size = t.fontSize * t.screenScale.y;
        if (size < MinTextSize) return;
        var r = RectOf(t);
        var layout = _layouts.GetValue(t, static _ => new TextLayout());
        layout.Update(t.text, size, r.Width, _fonts);

        float lineH = size * LineSpacing;
        // The last line counts only its font size, without the spacing below it. At size 20, three
        // lines take 20 + 2 * 24 = 68, so in a rectangle 100 high the text starts 16 below the
        // top.
        float blockH = size + lineH * (layout.Lines.Length - 1);
        float y = r.Y + (r.Height - blockH) * 0.5f;
        var colour = ToColor(t.color);
        // Shadow opacity follows the text's, so fading text takes its shadow along: at alpha 0.5
        // it drops from 170 to 85.
        var shadow = new Color(Shadow.R, Shadow.G, Shadow.B, (byte)(Shadow.A * Math.Clamp(t.color.a, 0f, 1f)));
        float shadowOffset = MathF.Max(1f, size / 16f);

        for (int li = 0; li < layout.Lines.Length; li++, y += lineH)
        {
            float width = layout.LineWidths[li];
            float x = t.alignment switch
            {
                UITextAlign.Left => r.X,
                UITextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            var segs = layout.Lines[li];
            var widths = layout.SegmentWidths[li];
            float cx = 0f;
            for (int si = 0; si < segs.Length; si++)
            {
                // Every segment after the first begins at a tab stop, even when the one before it
                // is empty. This must mirror the sum in TextLayout.Update, or right-aligned and
                // centred lines would be misplaced.
                if (si > 0) cx = NextTab(cx, size);
                if (segs[si].Length > 0)
                {
                    if (t.shadow) _fonts.Draw(segs[si], x + cx + shadowOffset, y + shadowOffset, size, shadow);
                    _fonts.Draw(segs[si], x + cx, y, size, colour);
                }
                cx += widths[si];
            }
        }
    }

    /// <summary>
    /// Returns the first stop strictly beyond x. At size 20 stops are 80 apart: 50 goes to 80, and
    /// 80 goes on to 160, so a tab always advances.
    /// </summary>
    private static float NextTab(float x, float size)
    {
        float stop = size * TabStop;
        return (MathF.Floor(x / stop) + 1f) * stop;
    }

    /// <summary>
    /// Returns false when the path has no usable texture. The first candidate that exists is the
    /// only one loaded; one that Resolve rejects with ContentException is passed over.
    /// </summary>
    private bool TryTexture(World world, string path, out Texture2D tex)
    {
        if (_textures.TryGetValue(path, out tex)) return tex.Id != 0;
        tex = default;
        string? file = null;
        foreach (var candidate in new[] { path, path + ".png", "Resources/" + path + ".png" })
        {
            try
            {
                string full = world.assets.Resolve(candidate);
                if (File.Exists(full)) { file = full; break; }
            }
            catch (ContentException) { }
        }
        if (file != null)
        {
            tex = Raylib.LoadTexture(file);
            if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        if (tex.Id == 0) world.log.Warning($"image texture '{path}' not found; drawing its colour instead");
        // Failures are stored too, which limits the warning to once per path and keeps later
        // frames off the disk.
        _textures[path] = tex;
        return tex.Id != 0;
    }

    /// <summary>
    /// Call while raylib's window is still open, because unloading a texture needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        foreach (var tex in _textures.Values) if (tex.Id != 0) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }

    /// <summary>
    /// A text split into lines and tab-separated segments with their widths, kept until the text, size or width
    /// changes. A line without tabs that is wider than its rectangle wraps at spaces; tabbed lines are tables and
    /// keep their width.
    /// </summary>
    private sealed class TextLayout
    {
        // Half a pixel of slack, so a line that just fits does not flip between one and two lines as it scales.
        private const float WrapSlack = 0.5f;

        private string? _source;
        private float _size = -1f;
        private float _maxWidth = -1f;
        /// <summary>
        /// The text as authored, split at newlines and then tabs, before wrapping. It depends on
        /// the text alone, so a new size or width reuses the split and only measures again.
        /// </summary>
        private string[][] _raw = [];
        private float[][] _rawWidths = [];
        private float[] _rawLineWidths = [];

        public string[][] Lines { get; private set; } = [];
        public float[][] SegmentWidths { get; private set; } = [];
        public float[] LineWidths { get; private set; } = [];

        public void Update(string source, float size, float maxWidth, FontSet fonts)
        {
            bool same = string.Equals(source, _source, StringComparison.Ordinal);
            if (same && size == _size && maxWidth == _maxWidth) return;
            if (!same)
            {
                // Dropping carriage returns lets both line ending styles split alike. Blank lines
                // stay as one empty segment and keep their height.
                var lines = source.Replace("\r", "", StringComparison.Ordinal).Split('\n');
                _raw = new string[lines.Length][];
                _rawWidths = new float[lines.Length][];
                _rawLineWidths = new float[lines.Length];
                for (int i = 0; i < lines.Length; i++)
                {
                    _raw[i] = lines[i].Split('\t');
                    _rawWidths[i] = new float[_raw[i].Length];
                }
                _source = source;
            }
            // Stored before the loop because TooWide reads the width and Wrap reads the size.
            _size = size;
            _maxWidth = maxWidth;
            bool wrap = false;
            for (int i = 0; i < _raw.Length; i++)
            {
                var segs = _raw[i];
                var w = _rawWidths[i];
                float x = 0f;
                for (int s = 0; s < segs.Length; s++)
                {
                    if (s > 0) x = NextTab(x, size);
                    w[s] = segs[s].Length > 0 ? fonts.Measure(segs[s], size).X : 0f;
                    x += w[s];
                }
                _rawLineWidths[i] = x;
                if (TooWide(i)) wrap = true;
            }
            if (!wrap)
            {
                // The raw arrays are shared, not copied. The next Update may overwrite the widths
                // in place, so callers should read these properties afresh after each call.
                Lines = _raw;
                SegmentWidths = _rawWidths;
                LineWidths = _rawLineWidths;
                return;
            }
            Wrap(fonts);
        }

        /// <summary>
        /// Valid once the line's width has been measured. With a limit of 100, a line of 100.4
        /// stays whole and one of 100.6 wraps. A line without spaces offers no place to break, and
        /// a rectangle without width turns wrapping off.
        /// </summary>
        private bool TooWide(int line) =>
            _maxWidth > 0f && _raw[line].Length == 1 && _rawLineWidths[line] > _maxWidth + WrapSlack
            && _raw[line][0].Contains(' ', StringComparison.Ordinal);

        private void Wrap(FontSet fonts)
        {
            var lines = new List<string[]>();
            var segWidths = new List<float[]>();
            var lineWidths = new List<float>();
            var pieces = new List<string>();
            var pieceWidths = new List<float>();
            float size = _size;
            Func<string, float> measure = text => fonts.Measure(text, size).X;
            for (int i = 0; i < _raw.Length; i++)
            {
                if (!TooWide(i))
                {
                    lines.Add(_raw[i]);
                    segWidths.Add(_rawWidths[i]);
                    lineWidths.Add(_rawLineWidths[i]);
                    continue;
                }
                pieces.Clear();
                pieceWidths.Clear();
                // The limit includes the same slack as TooWide, so both judge a fit alike. Runs of
                // spaces in a wrapped line shrink to one, since Greedy rejoins the words.
                TextWrap.Greedy(_raw[i][0], _maxWidth + WrapSlack, measure, pieces, pieceWidths);
                for (int k = 0; k < pieces.Count; k++)
                {
                    // Each piece becomes a line with a single segment, keeping the three lists in
                    // step: index k means the same line in all of them, as DrawText expects.
                    lines.Add([pieces[k]]);
                    segWidths.Add([pieceWidths[k]]);
                    lineWidths.Add(pieceWidths[k]);
                }
            }
            Lines = lines.ToArray();
            SegmentWidths = segWidths.ToArray();
            LineWidths = lineWidths.ToArray();
        }
    }
}
