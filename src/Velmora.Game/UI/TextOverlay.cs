using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>
/// A request for one floating text at a world position (damage and healing numbers). Constructing the record is
/// all a caller does: it announces itself to whoever listens, normally the level's <see cref="UIOverlay"/>.
/// <see cref="Show"/> makes the same request without a record of the caller's own.
/// </summary>
public class TextOverlay
{
    /// <summary>Each axis of the requested point is shifted by up to this many world units, so numbers do not stack.</summary>
    public const float Scatter = 0.25f;

    static readonly Signal<TextOverlay> onTextOverlayE = new();

    public Vec3 pos;
    public string msg = "";
    public Color4 color;
    public bool useColor;

    public TextOverlay(Vec3 p, string m)
    {
        pos = p + ScatterOffset();
        msg = m;
        Announce();
    }

    public TextOverlay(Vec3 p, string m, Color4 col)
    {
        pos = p + ScatterOffset();
        msg = m;
        color = col;
        useColor = true;
        Announce();
    }

    // Units show a number on every hit: one record per thread is refilled for each such request.
    [ThreadStatic] static TextOverlay? shared;
    bool announcing;

    TextOverlay() { }

    /// <summary>
    /// The request the constructor makes, without a new record: listeners get one that is refilled for the next
    /// request, so they read it during the call and keep nothing of it.
    /// </summary>
    public static void Show(Vec3 p, string m, Color4 col)
    {
        var t = shared;
        // A listener that asks for another text while handling this one gets a record of its own.
        if (t == null || t.announcing) t = new TextOverlay();
        shared ??= t;
        t.pos = p + ScatterOffset();
        t.msg = m;
        t.color = col;
        t.useColor = true;
        t.announcing = true;
        try { t.Announce(); }
        finally { t.announcing = false; }
    }

    public static void Subscribe(Action<TextOverlay> handler) => onTextOverlayE.Subscribe(handler);

    public static void Unsubscribe(Action<TextOverlay> handler) => onTextOverlayE.Unsubscribe(handler);

    static Vec3 ScatterOffset()
    {
        var random = World.Current?.random;
        if (random == null) return Vec3.zero;
        float x = random.Range(-Scatter, Scatter);
        float y = random.Range(-Scatter, Scatter);
        float z = random.Range(-Scatter, Scatter);
        return new Vec3(x, y, z);
    }

    void Announce()
    {
        if (onTextOverlayE.Count > 0) onTextOverlayE.Raise(this);
    }
}
