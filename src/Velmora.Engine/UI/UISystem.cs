using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vm.Engine;

/// <summary>
/// Lays out the widgets of every active screen root, routes the pointer to them and keeps the draw list.
/// In the input phase it lays out the screens that may hold a pointer-taking widget, takes the snapshot "pointer
/// over a widget" (written to the input state) and sends enter, leave, press and drag to the topmost pointer-taking
/// widget; in the layout phase it lays out every screen again so the backend draws this frame's positions. Later
/// widgets in the draw list lie on top.
/// </summary>
public sealed class UISystem : IWorldSystem
{
    readonly List<UIScreen> screens = new();
    readonly WidgetList drawList = new();
    // The draw list's widgets that take the pointer, in the same order: the hit test looks only at these, not at
    // the thousands of bars that do not.
    readonly WidgetList takesPointer = new();
    bool screensDirty;
    // Where each object the last layout phase's pass looked at kept what the walk read of it, in the order it looked. The tree
    // changes little from one pass to the next, so asking for those lines a few objects ahead lets the processor
    // fetch them while the walk works. Addresses, not references: an object that has moved or gone since makes
    // only a wasted hint, and nothing here keeps an object alive.
    // Kept in blocks, so a table that grows with the widgets takes one more block at a time instead of copying
    // itself into one twice its size (megabytes at once with thousands of bars).
    VisitLines[]?[] visited = new VisitLines[]?[1], visiting = new VisitLines[]?[1];
    int visitingCount;
    // This pass's read-ahead (the last recorded pass's visits) and its length, this pass's looks so far, and
    // whether it records them.
    VisitLines[]?[] ahead = new VisitLines[]?[1];
    int aheadCount, looks;
    bool recording;
    const int BlockShift = 11, BlockSize = 1 << BlockShift;

    static ref VisitLines At(VisitLines[]?[] blocks, int i) => ref blocks[i >> BlockShift]![i & (BlockSize - 1)];

    struct VisitLines
    {
        public nint obj, node, list, items, first, second, children, childItems;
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
    public IReadOnlyList<UIWidget> DrawList => drawList;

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

    internal void Unregister(UIScreen s) => screens.Remove(s);

    internal void ScreenRemoved() => screenRemoved = true;

    public void OnInput(World world)
    {
        // This pass reads ahead by the last layout phase's visits and records none of its own: it looks at the same
        // objects in the same order, and recording them twice a frame cost more than it told. It is there for the
        // hit test, so it skips a screen where the last layout phase placed nothing that takes the pointer, when no
        // such widget has been enabled, no node moved to another parent and no screen component went (what lay
        // below it joins the screen above) since: its widgets keep that layout's rectangles until this frame's
        // layout phase. (A widget's flag set at run time on such a screen counts from that layout phase on.)
        Layout(world, record: false);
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

    public void OnLayout(World world) => Layout(world, record: true);

    public void OnSceneUnloaded(World world)
    {
        hovered = null;
        pressedOn = null;
        TopmostUnderPointer = null;
        drawList.Clear();
        takesPointer.Clear();
        visitingCount = aheadCount = 0;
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
        // The last recorded pass's visits are this pass's read-ahead; a recording pass moves them aside first, to
        // write its own in their place.
        if (record) (visited, visiting) = (visiting, visited);
        ahead = record ? visited : visiting;
        aheadCount = visitingCount;
        recording = record;
        looks = 0;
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
            if (mayKeep && s.laidOutIn == layoutNumber && s.pointerTakers == 0)
            {
                // Its looks still count, so the read-ahead stays in step with the objects of the screens after it.
                looks += s.looked;
                continue;
            }
            int looksBefore = looks, takersBefore = takesPointer.Count;
            var root = s.sceneObject;
            Visit(root, CollectionsMarshal.AsSpan(root.components), placed: true);
            Place(root, centre, size, Vec2.one);
            if (record)
            {
                s.laidOutIn = layoutNumber;
                s.looked = looks - looksBefore;
                s.pointerTakers = takesPointer.Count - takersBefore;
            }
        }
        if (record) visitingCount = looks;
    }

    /// <summary>How many looks ahead the read-ahead asks for an object's lines.</summary>
    const int Ahead = 16;

    // Notes the lines of the object just looked at, and asks for those of the one the last pass looked at a few
    // looks later. Only the object and its node are known for an object that is switched off.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(SceneObject o, Span<Component> comps, bool placed)
    {
        int v = looks;
        looks = v + 1;
        if (v + Ahead < aheadCount)
        {
            ref var a = ref At(ahead, v + Ahead);
            // Two lines: the active flag lies past an object's first.
            MemoryHint.Prefetch(a.obj, 2);
            MemoryHint.Prefetch(a.node, 2);
            if (a.list != 0)
            {
                MemoryHint.Prefetch(a.list);
                MemoryHint.Prefetch(a.items);
                MemoryHint.Prefetch(a.first, 2);
                if (a.second != 0) MemoryHint.Prefetch(a.second, 2);
                MemoryHint.Prefetch(a.children);
                if (a.childItems != 0) MemoryHint.Prefetch(a.childItems);
            }
        }
        if (!recording) return;
        int block = v >> BlockShift;
        if (block == visiting.Length) Array.Resize(ref visiting, block * 2);
        ref var e = ref (visiting[block] ??= new VisitLines[BlockSize])[v & (BlockSize - 1)];
        var node = o.node;
        e.obj = MemoryHint.Address(o);
        e.node = MemoryHint.Address(node);
        if (placed && comps.Length > 0)
        {
            e.list = MemoryHint.Address(o.components);
            e.items = MemoryHint.Address(ref comps[0]);
            e.first = MemoryHint.Address(comps[0]);
            e.second = comps.Length > 1 ? MemoryHint.Address(comps[1]) : 0;
            e.children = MemoryHint.Address(node.Children);
            // The child list's array too, where the walk finds each child node (a bar pair's is an object of its own).
            e.childItems = node.childCount > 0 && node.Children is List<Node> kids ? MemoryHint.Address(ref CollectionsMarshal.AsSpan(kids)[0]) : 0;
        }
        else e.list = e.items = e.first = e.second = e.children = e.childItems = 0;
    }

    void Place(SceneObject o, Vec2 c, Vec2 s, Vec2 k)
    {
        PlaceComponents(o, c, s, k);
        var node = o.node;
        int count = node.childCount;
        for (int i = 0; i < count; i++)
        {
            var childNode = node.GetChild(i);
            var child = childNode.sceneObject;
            if (!child.activeSelf)
            {
                Visit(child, default, placed: false);
                continue;
            }
            // One look through the child's components for both questions: is it a screen root (laid out on its own,
            // as the whole window), and its rect.
            UIRect? rect = null;
            bool nestedScreen = false;
            var childComps = CollectionsMarshal.AsSpan(child.components);
            Visit(child, childComps, placed: true);
            for (int j = 0; j < childComps.Length; j++)
            {
                var cc0 = childComps[j];
                if (cc0.destroyed) continue;
                if (cc0 is UIScreen) { nestedScreen = true; break; }
                if (rect is null && cc0 is UIRect r0) rect = r0;
            }
            if (nestedScreen) continue;
            Vec3 lp = childNode.localPosition, ls = childNode.localScale;
            var ck = new Vec2(k.x * ls.x, k.y * ls.y);
            var offset = new Vec2(lp.x * k.x, lp.y * k.y);
            Vec2 cc, cs;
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
            // Most widget objects (every bar and floating text) have no children: placed here, without a call.
            if (childNode.childCount == 0) PlaceComponents(child, cc, cs, ck);
            else Place(child, cc, cs, ck);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PlaceComponents(SceneObject o, Vec2 c, Vec2 s, Vec2 k)
    {
        // Lists read directly: this runs for every object under every screen twice a frame.
        var comps = CollectionsMarshal.AsSpan(o.components);
        for (int i = 0; i < comps.Length; i++)
        {
            var comp = comps[i];
            if (comp is UIRect r)
            {
                r.screenCenter = c; r.screenSize = s; r.screenScale = k;
            }
            else if (comp is UIWidget w && w.isActiveAndEnabled)
            {
                w.screenCenter = c; w.screenSize = s; w.screenScale = k;
                drawList.Add(w);
                if (w.blocksPointer) takesPointer.Add(w);
            }
        }
    }
}
