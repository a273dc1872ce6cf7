using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vm.Engine;

/// <summary>
/// Lays out the widgets of every active screen root, routes the pointer to them and keeps the draw list.
/// In the input phase it lays out the screens that may hold a pointer-taking widget, takes the snapshot "pointer
/// over a widget" (written to the input state) and sends enter, leave, press and drag to the topmost pointer-taking
/// widget; the layout phase's pass lays out every screen again so the backend draws this frame's positions, and it
/// runs when that is first looked at (the draw list, or a widget's or rectangle's screen values), so that a world
/// nobody draws does not lay out what nobody sees. Later widgets in the draw list lie on top.
/// </summary>
public sealed class UISystem : IWorldSystem
{
    readonly List<UIScreen> screens = new();
    readonly WidgetList drawList = new();
    // The draw list's widgets that take the pointer, in the same order: the hit test looks only at these, not at
    // the thousands of bars that do not.
    readonly WidgetList takesPointer = new();
    bool screensDirty;

    /// <summary>One object below a screen root, in walk order (parents first).</summary>
    internal struct Look
    {
        public SceneObject obj;
        public Node node;
        // The rectangle that places it and its widget, when it has at most one of each (kind One).
        public UIRect? rect;
        public UIWidget? widget;
        public nint flagLine;
        // The entry after its subtree: its first child's, if any, is the next one.
        public int end;
        public LookKind kind;
        // Placed by the last pass: the read-ahead asks only for the lines of objects likely to be placed again.
        public bool shown;
    }

    internal enum LookKind : byte { NestedScreen, One, Many }

    /// <summary>
    /// The objects below a screen root in walk order, switched-off ones and their subtrees included, with what each
    /// holds, valid while no component list and no child list has changed (the world counts both). A pass places
    /// the objects from it, reading each one's active flag, node, rect and widget, not its components and children.
    /// </summary>
    internal sealed class ScreenPlan
    {
        public Look[] looks = new Look[64];
        public int count;
        public int reparents = -1, treeEdits = -1;
    }

    UISelectable? hovered, pressedOn;
    // The last layout phase's number and the world's counts of enabled pointer-taking widgets and of reparented
    // nodes at that moment, and whether a screen component has gone since.
    int layoutNumber, enabledAtLayout = -1, reparentsAtLayout = -1;
    bool screenRemoved;

    static readonly Comparison<UIScreen> ScreenOrder = static (a, b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.sceneObject.creationIndex.CompareTo(b.sceneObject.creationIndex);

    /// <summary>The world's UI system, added on first use.</summary>
    public static UISystem Of(World world)
    {
        var s = world.GetSystem<UISystem>();
        if (s == null)
        {
            s = new UISystem();
            world.AddSystem(s);
        }
        return s;
    }

    /// <summary>Active widgets of this frame in drawing order, bottom first.</summary>
    public IReadOnlyList<UIWidget> DrawList
    {
        get
        {
            LayOutIfDue();
            return drawList;
        }
    }

    // The layout phase's pass waits until something looks at what it makes (the draw list, or a widget's or a
    // rectangle's screen values): a world that nobody draws does not lay out the thousands of bars it shows. The
    // count of passes waiting, per thread, lets a look at a rectangle cost one test when none waits.
    bool layoutDue;
    World? layoutWorld;
    [ThreadStatic] static int layoutsDue;

    /// <summary>Before a component's screen values are read: runs its world's waiting layout pass, if any.</summary>
    internal static void SettleLayoutOf(Component c)
    {
        if (layoutsDue != 0 && c.worldRef is { } w) w.GetSystem<UISystem>()?.LayOutIfDue();
    }

    /// <summary>Runs the layout phase's pass if it still waits.</summary>
    internal void LayOutIfDue()
    {
        if (DropDueLayout()) Layout(layoutWorld!, record: true);
    }

    // A pass nobody looked at: the next frame's layout replaces it.
    bool DropDueLayout()
    {
        if (!layoutDue) return false;
        layoutDue = false;
        layoutsDue--;
        return true;
    }

    // Whether the last recorded pass no longer tells which screens the input phase may skip.
    bool RecordStale(World world)
    {
        if (screenRemoved || world.pointerWidgetsEnabled != enabledAtLayout || world.reparents != reparentsAtLayout) return true;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s.IsAlive() && s.isActiveAndEnabled && s.laidOutIn != layoutNumber) return true;
        }
        return false;
    }

    /// <summary>The button, slider or toggle under the pointer, or null.</summary>
    public UISelectable? Hovered => hovered;

    /// <summary>The topmost pointer-taking widget under the pointer at this frame's input phase, or null.</summary>
    public UIWidget? TopmostUnderPointer { get; private set; }

    internal void Register(UIScreen s)
    {
        if (screens.Contains(s)) return;
        screens.Add(s);
        screensDirty = true;
    }

    internal void Unregister(UIScreen s)
    {
        screens.Remove(s);
        // Its objects may be destroyed while it is off; the plan would keep them.
        s.plan = null;
    }

    internal void ScreenRemoved() => screenRemoved = true;

    public void OnInput(World world)
    {
        // This pass is there for the hit test, so it skips a screen where the last layout phase placed nothing
        // that takes the pointer, when no such widget has been enabled, no node moved to another parent and no
        // screen component went (what lay below it joins the screen above) since: its widgets keep that layout's
        // rectangles until this frame's layout phase. (A widget's flag set at run time on such a screen counts from
        // that layout phase on.)
        // When the last layout phase's pass was never looked at, the passes before it recorded what may be skipped;
        // if that no longer holds, this pass records afresh (it is then a whole layout).
        bool dropped = DropDueLayout();
        Layout(world, record: dropped && RecordStale(world));
        var input = world.input;
        Vec2 p = input.pointerPosition;

        UIWidget? top = null;
        for (int i = takesPointer.Count - 1; i >= 0; i--)
        {
            var w = takesPointer[i];
            if (w.Contains(p)) { top = w; break; }
        }
        TopmostUnderPointer = top;
        input.pointerOverWidget = top is not null;

        var target = top is null ? null : SelectableFor(top);
        if (target is not null && !target.interactable) target = null;

        // isHovered is cleared on disable, so a widget that went away gets no leave and, if it is back under
        // a still pointer, a fresh enter.
        if (hovered is not null && (!ReferenceEquals(hovered, target) || !hovered.isHovered))
        {
            var old = hovered;
            hovered = null;
            if (old.isHovered && old.IsAlive() && old.isActiveAndEnabled) old.PointerLeave();
            old.isHovered = false;
        }
        if (target is not null && hovered is null && target.isActiveAndEnabled)
        {
            hovered = target;
            target.PointerEnter();
        }

        if (input.GetButtonDown(0))
        {
            if (pressedOn is not null) pressedOn.isPressed = false;
            pressedOn = hovered;
            if (pressedOn is not null)
            {
                pressedOn.isPressed = true;
                pressedOn.PointerDown(p);
            }
        }
        else if (pressedOn is not null && input.GetButton(0) && pressedOn.isPressed && Live(pressedOn))
        {
            pressedOn.PointerDrag(p);
        }

        if (input.GetButtonUp(0) && pressedOn is not null)
        {
            var s = pressedOn;
            pressedOn = null;
            bool click = s.isPressed && Live(s) && s.interactable && ReferenceEquals(hovered, s);
            s.isPressed = false;
            if (click) s.PointerClick();
        }
    }

    public void OnLayout(World world)
    {
        layoutWorld = world;
        if (layoutDue) return;
        layoutDue = true;
        layoutsDue++;
    }

    public void OnSceneUnloaded(World world)
    {
        hovered = null;
        pressedOn = null;
        TopmostUnderPointer = null;
        drawList.Clear();
        takesPointer.Clear();
        for (int i = screens.Count - 1; i >= 0; i--) if (!screens[i].IsAlive()) screens.RemoveAt(i);
    }

    static bool Live(UISelectable s) => s.IsAlive() && s.isActiveAndEnabled;

    /// <summary>The widget itself when it is a selectable, else the nearest enabled selectable on its object or an ancestor below the screen root.</summary>
    static UISelectable? SelectableFor(UIWidget w)
    {
        if (w is UISelectable self) return self;
        for (var n = w.node; n != null; n = n.parent)
        {
            var comps = n.sceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UISelectable s && s.isActiveAndEnabled) return s;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIScreen) return null;
        }
        return null;
    }

    void Layout(World world, bool record)
    {
        drawList.Clear();
        takesPointer.Clear();
        // Sort orders may change at run time; checking is cheaper than sorting every frame.
        for (int i = 1; !screensDirty && i < screens.Count; i++)
            if (ScreenOrder(screens[i - 1], screens[i]) > 0) screensDirty = true;
        if (screensDirty)
        {
            screens.Sort(ScreenOrder);
            screensDirty = false;
        }
        float sw = world.screen.width, sh = world.screen.height;
        var size = new Vec2(sw, sh);
        var centre = new Vec2(sw * 0.5f, sh * 0.5f);
        bool mayKeep = !record && !screenRemoved && world.pointerWidgetsEnabled == enabledAtLayout && world.reparents == reparentsAtLayout;
        if (record)
        {
            layoutNumber++;
            screenRemoved = false;
            enabledAtLayout = world.pointerWidgetsEnabled;
            reparentsAtLayout = world.reparents;
        }
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (!s.IsAlive() || !s.isActiveAndEnabled) continue;
            if (mayKeep && s.laidOutIn == layoutNumber && s.pointerTakers == 0) continue;
            int takersBefore = takesPointer.Count;
            var root = s.sceneObject;
            var plan = s.plan ??= new ScreenPlan();
            if (plan.reparents != world.reparents || plan.treeEdits != world.treeEdits) Build(plan, root, world);
            // The root is placed as the whole window, whatever it holds.
            PlaceComponents(root, centre, size, Vec2.one);
            Place(plan.looks, 0, plan.count, centre, size, Vec2.one);
            if (record)
            {
                s.laidOutIn = layoutNumber;
                s.pointerTakers = takesPointer.Count - takersBefore;
            }
        }
    }

    static void Build(ScreenPlan plan, SceneObject root, World world)
    {
        int n = 0;
        Add(plan, ref n, root, LookKind.Many, null, null, shown: true);
        AddChildren(plan, ref n, root.node, shown: true);
        plan.looks[0].end = n;
        // Entries past the new ones name objects that may be gone.
        if (plan.count > n) Array.Clear(plan.looks, n, plan.count - n);
        plan.count = n;
        plan.reparents = world.reparents;
        plan.treeEdits = world.treeEdits;
    }

    static void AddChildren(ScreenPlan plan, ref int n, Node node, bool shown)
    {
        int count = node.childCount;
        for (int i = 0; i < count; i++)
        {
            var childNode = node.GetChild(i);
            var child = childNode.sceneObject;
            var kind = KindOf(child, out var rect, out var widget);
            bool on = shown && child.activeSelf;
            int at = Add(plan, ref n, child, kind, rect, widget, on);
            // A nested screen's subtree is laid out by that screen, as the whole window.
            if (kind != LookKind.NestedScreen) AddChildren(plan, ref n, childNode, on);
            plan.looks[at].end = n;
        }
    }

    static int Add(ScreenPlan plan, ref int n, SceneObject o, LookKind kind, UIRect? rect, UIWidget? widget, bool shown)
    {
        int at = n++;
        if (at == plan.looks.Length) Array.Resize(ref plan.looks, at * 2);
        ref var e = ref plan.looks[at];
        e.obj = o;
        e.node = o.node;
        e.rect = rect;
        e.widget = widget;
        e.flagLine = o.activeFlagAddress;
        e.kind = kind;
        e.shown = shown;
        e.end = at + 1;
        return at;
    }

    /// <summary>How many entries ahead a pass asks for an object's lines.</summary>
    const int Ahead = 12;

    // Places the children of entry p that are switched on, and theirs.
    void Place(Look[] looks, int p, int count, Vec2 c, Vec2 s, Vec2 k)
    {
        int end = looks[p].end;
        for (int i = p + 1; i < end;)
        {
            if (i + Ahead < count)
            {
                ref var a = ref looks[i + Ahead];
                MemoryHint.Prefetch(a.flagLine);
                if (a.shown && a.kind != LookKind.NestedScreen)
                {
                    MemoryHint.Prefetch(MemoryHint.Address(a.node), 2);
                    if (a.rect is not null) MemoryHint.Prefetch(MemoryHint.Address(a.rect), 2);
                    if (a.widget is not null) MemoryHint.Prefetch(MemoryHint.Address(a.widget), 2);
                }
            }
            ref var e = ref looks[i];
            int next = e.end;
            if (!e.obj.activeSelf)
            {
                // Switched off: nothing below it is placed either.
                if (e.shown)
                    for (int j = i; j < next; j++) looks[j].shown = false;
            }
            else
            {
                if (!e.shown) e.shown = true;
                if (e.kind != LookKind.NestedScreen)
                {
                    var rect = e.rect;
                    Fit(e.node, rect, c, s, k, out var cc, out var cs, out var ck);
                    PlaceOwn(e.kind, e.obj, rect, e.widget, cc, cs, ck);
                    if (next > i + 1) Place(looks, i, count, cc, cs, ck);
                }
            }
            i = next;
        }
    }

    // Whether the object holds a screen of its own; else its rect (the first) and, for the common case of at most
    // one rect and one widget, that widget.
    static LookKind KindOf(SceneObject o, out UIRect? rect, out UIWidget? widget)
    {
        rect = null;
        widget = null;
        int rects = 0, widgets = 0;
        var comps = CollectionsMarshal.AsSpan(o.components);
        for (int j = 0; j < comps.Length; j++)
        {
            var comp = comps[j];
            if (comp is UIRect r)
            {
                rects++;
                if (rect is null && !comp.destroyed) rect = r;
            }
            else if (comp is UIWidget w)
            {
                widgets++;
                widget = w;
            }
            else if (comp is UIScreen && !comp.destroyed) return LookKind.NestedScreen;
        }
        if (rects > 1 || widgets > 1 || (rects == 1 && rect is null))
        {
            widget = null;
            return LookKind.Many;
        }
        return LookKind.One;
    }

    // The child's rectangle on screen from its parent's: centre, size and the product of the scales.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Fit(Node node, UIRect? rect, Vec2 c, Vec2 s, Vec2 k, out Vec2 cc, out Vec2 cs, out Vec2 ck)
    {
        Vec3 lp = node.localPosition, ls = node.localScale;
        ck = new Vec2(k.x * ls.x, k.y * ls.y);
        var offset = new Vec2(lp.x * k.x, lp.y * k.y);
        if (rect is null || rect.fillParent)
        {
            cc = c + offset;
            cs = new Vec2(s.x * ls.x, s.y * ls.y);
        }
        else
        {
            var anchorPoint = new Vec2(c.x + (rect.anchor.x - 0.5f) * s.x, c.y + (rect.anchor.y - 0.5f) * s.y);
            cc = anchorPoint + offset;
            cs = new Vec2(rect.size.x * ck.x, rect.size.y * ck.y);
        }
    }

    // The object's rect and widgets get its rectangle, and its active widgets go on the draw list.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PlaceOwn(LookKind kind, SceneObject o, UIRect? rect, UIWidget? widget, Vec2 c, Vec2 s, Vec2 k)
    {
        if (kind != LookKind.One)
        {
            PlaceComponents(o, c, s, k);
            return;
        }
        if (rect is not null) PlaceRect(rect, c, s, k);
        if (widget is not null && widget.isActiveAndEnabled) PlaceWidget(widget, c, s, k);
    }

    void PlaceComponents(SceneObject o, Vec2 c, Vec2 s, Vec2 k)
    {
        var comps = CollectionsMarshal.AsSpan(o.components);
        for (int i = 0; i < comps.Length; i++)
        {
            var comp = comps[i];
            if (comp is UIRect r) PlaceRect(r, c, s, k);
            else if (comp is UIWidget w && w.isActiveAndEnabled) PlaceWidget(w, c, s, k);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PlaceRect(UIRect r, Vec2 c, Vec2 s, Vec2 k)
    {
        r.screenCenter = c; r.screenSize = s; r.screenScale = k;
    }

    // An active widget takes its rectangle and goes on the draw list, and on the hit test's if it takes the pointer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PlaceWidget(UIWidget w, Vec2 c, Vec2 s, Vec2 k)
    {
        w.screenCenter = c; w.screenSize = s; w.screenScale = k;
        drawList.Add(w);
        if (w.blocksPointer) takesPointer.Add(w);
    }
}
