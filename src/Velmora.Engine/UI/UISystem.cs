using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vm.Engine;

/// <summary>
/// Lays out the widgets of every active screen root, routes the pointer to them and keeps the draw list.
/// In the input phase it lays out, takes the snapshot "pointer over a widget" (written to the input state) and
/// sends enter, leave, press and drag to the topmost pointer-taking widget; in the layout phase it lays out
/// again so the backend draws this frame's positions. Later widgets in the draw list lie on top.
/// </summary>
public sealed class UISystem : IWorldSystem
{
    readonly List<UIScreen> screens = new();
    readonly List<UIWidget> drawList = new();
    bool screensDirty;
    // Objects in the order the last layout visited them. The tree changes little from one pass to the next, so
    // reading ahead in that order tells the processor which scattered objects this pass is about to read; an
    // entry that is stale costs only a wasted hint.
    SceneObject?[] visited = new SceneObject?[64], visiting = new SceneObject?[64];
    int visitedCount, visitingCount;
    UISelectable? hovered, pressedOn;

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

    public void OnInput(World world)
    {
        Layout(world);
        var input = world.input;
        Vec2 p = input.pointerPosition;

        UIWidget? top = null;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var w = drawList[i];
            if (w.blocksPointer && w.Contains(p)) { top = w; break; }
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

    public void OnLayout(World world) => Layout(world);

    public void OnSceneUnloaded(World world)
    {
        hovered = null;
        pressedOn = null;
        TopmostUnderPointer = null;
        drawList.Clear();
        Array.Clear(visited);
        Array.Clear(visiting);
        visitedCount = visitingCount = 0;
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

    void Layout(World world)
    {
        drawList.Clear();
        // The last pass's visits become this pass's read-ahead; the array before it is emptied for this pass's
        // own, so no stale entry keeps an object alive.
        (visited, visiting) = (visiting, visited);
        Array.Clear(visiting, 0, visitedCount);
        visitedCount = visitingCount;
        visitingCount = 0;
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
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (!s.IsAlive() || !s.isActiveAndEnabled) continue;
            Place(s.sceneObject, centre, size, Vec2.one);
        }
    }

    // Look-ahead distances, in visits, for each step of the chain object -> its node and components list -> the
    // list's array -> the components: each step reads only what the step before it asked for, by now arrived.
    const int AheadObject = 24, AheadList = 12, AheadArray = 6, AheadComponents = 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(SceneObject o)
    {
        int v = visitingCount;
        var seen = visited;
        int n = visitedCount;
        if (v + AheadObject < n) MemoryHint.Prefetch(seen[v + AheadObject]!);
        if (v + AheadList < n)
        {
            var a = seen[v + AheadList]!;
            var node = a.node;
            MemoryHint.Prefetch(node);
            MemoryHint.PrefetchRest(node, 1);
            MemoryHint.Prefetch(a.components);
        }
        if (v + AheadArray < n) MemoryHint.PrefetchStart(CollectionsMarshal.AsSpan(seen[v + AheadArray]!.components));
        if (v + AheadComponents < n)
        {
            var a = CollectionsMarshal.AsSpan(seen[v + AheadComponents]!.components);
            for (int q = 0; q < a.Length && q < 2; q++) MemoryHint.Prefetch(a[q]);
        }
        if (v == visiting.Length) Array.Resize(ref visiting, v * 2);
        visiting[v] = o;
        visitingCount = v + 1;
    }

    void Place(SceneObject o, Vec2 c, Vec2 s, Vec2 k)
    {
        Visit(o);
        PlaceComponents(o, c, s, k);
        var node = o.node;
        int count = node.childCount;
        for (int i = 0; i < count; i++)
        {
            var childNode = node.GetChild(i);
            var child = childNode.sceneObject;
            // A nested screen root is laid out on its own, as the whole window.
            if (!child.activeSelf) continue;
            // One look through the child's components for both questions: is it a screen root, and its rect.
            UIRect? rect = null;
            bool nestedScreen = false;
            var childComps = CollectionsMarshal.AsSpan(child.components);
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
            if (childNode.childCount == 0)
            {
                Visit(child);
                PlaceComponents(child, cc, cs, ck);
            }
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
            }
        }
    }
}
