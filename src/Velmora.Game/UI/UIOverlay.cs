using System.Runtime.CompilerServices;
using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.UI;

/// <summary>
/// Feedback that follows units on screen: a hit-point (and shield) bar pair over damaged units, a progress bar
/// under towers being built or dismantled, and floating damage texts. Widgets come from small pools created at
/// start that grow when they run out; none is ever destroyed.
/// </summary>
public class UIOverlay : Component
{
    public const int BuildingBarPoolSize = 3;
    public const int TextPoolSize = 10;
    public const int OverlayPoolSize = 15;
    /// <summary>Bar pairs sit this many pixels above a unit's screen point, construction bars this many below a tower's.</summary>
    public const float BarPairOffset = 20f;
    public const float BuildingBarOffset = -20f;
    /// <summary>Floating texts rise this many pixels per second and fade over 1 / FadeRate seconds of game time.</summary>
    public const float TextRiseSpeed = 30f;
    public const float TextFadeRate = 1.5f;
    public static readonly Color4 DefaultTextColor = new(1f, 150f / 255f, 0f, 1f);

    public Camera? mainCam;
    public List<UISlider> buildingBarList = new();
    public List<UnitOverlay> overlayList = new() { new UnitOverlay() };
    public List<UIText> textOverlayList = new();
    [Runtime] public List<Unit> overlayedUnitList = new();
    public static UIOverlay? instance;

    // Every hit asks whether its unit has bars and every bar or text asks for a free widget: with thousands of
    // units on screen, these answer at once instead of searching the lists.
    // Each unit with bars maps to its place in overlayedUnitList, so a unit losing its bars leaves the list at once
    // (the last entry takes its place) instead of the list being searched and shifted for every one.
    readonly Dictionary<Unit, int> overlayed = new(ReferenceEqualityComparer.Instance);
    readonly Stack<UnitOverlay> freeOverlays = new();
    readonly Stack<UIText> freeTexts = new();

    readonly Action<Unit> onDamaged;
    readonly Action<UnitTower> onConstructionStart;
    readonly Action<TextOverlay> onTextOverlay;

    public UIOverlay()
    {
        onDamaged = NewUnit;
        onConstructionStart = Building;
        onTextOverlay = OnTextOverlay;
    }

    protected override void OnCreate()
    {
        instance = this;

        if (buildingBarList.Count > 0 && buildingBarList[0] != null)
        {
            for (int i = 1; i < BuildingBarPoolSize; i++) buildingBarList.Add(CopyBeside(buildingBarList[0]));
            foreach (var bar in buildingBarList) bar.sceneObject.SetActive(false);
        }

        if (textOverlayList.Count > 0 && textOverlayList[0] != null)
        {
            for (int i = 1; i < TextPoolSize; i++) textOverlayList.Add(CopyBeside(textOverlayList[0]));
            foreach (var text in textOverlayList)
            {
                text.text = "";
                text.sceneObject.SetActive(false);
            }
            for (int i = textOverlayList.Count - 1; i >= 0; i--) freeTexts.Push(textOverlayList[i]);
        }

        if (overlayList.Count > 0)
        {
            overlayList[0].Init();
            for (int i = 1; i < OverlayPoolSize; i++) overlayList.Add(overlayList[0].Clone(""));
            foreach (var o in overlayList) if (o.rootObj.IsAlive()) o.rootObj!.SetActive(false);
            for (int i = overlayList.Count - 1; i >= 0; i--) freeOverlays.Push(overlayList[i]);
        }

        mainCam = Camera.Main(world);
    }

    protected override void OnEnable()
    {
        Unit.onDamagedE.Subscribe(onDamaged);
        UnitTower.onConstructionStartE.Subscribe(onConstructionStart);
        TextOverlay.Subscribe(onTextOverlay);
    }

    protected override void OnDisable()
    {
        Unit.onDamagedE.Unsubscribe(onDamaged);
        UnitTower.onConstructionStartE.Unsubscribe(onConstructionStart);
        TextOverlay.Unsubscribe(onTextOverlay);
    }

    public static void NewUnit(Unit unit)
    {
        // Every hit on every unit lands here: a unit that already has its bars adds nothing.
        if (instance.IsAlive() && !instance!.overlayed.ContainsKey(unit)) instance.Follow(unit);
    }

    // One routine moves every unit's bars on, from a list of records walked in order: a routine per unit cost a
    // scheduler slot, a routine record and a step object per unit, each read every frame from its own place on
    // the heap. It dies with this object's activation as those routines did, taking the bars in flight with it.
    readonly List<BarFollow> barsFollowed = new();
    TimedRoutine? followRoutine;

    void Follow(Unit unit)
    {
        if (followRoutine is not { IsRunning: true })
        {
            barsFollowed.Clear();
            followRoutine = StartRoutine(FollowBars());
            if (!followRoutine.IsRunning) return;
        }
        // The first step is taken at once; the record moves on again from the next frame's routine phase.
        var f = new BarFollow { unit = unit, since = Clock.frameCount };
        try
        {
            if (FollowUnit(ref f)) barsFollowed.Add(f);
        }
        catch (Exception e)
        {
            Failed(f, e);
        }
    }

    IEnumerator<Wait> FollowBars()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            FollowAll();
        }
    }

    // Out of the routine, so that its locals stay locals rather than fields of the routine's state.
    void FollowAll()
    {
        long frame = Clock.frameCount;
        var list = barsFollowed;
        int kept = 0, i = 0;
        // Records added while the walk runs are kept behind it and walked from the next frame.
        int count = list.Count;
        // One protected region for the walk rather than one per step; a failed step loses its record only.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    if (i + FollowAhead < count) ReadAhead(list[i + FollowAhead]);
                    var f = list[i];
                    if (f.since < frame && !FollowUnit(ref f)) continue;
                    list[kept++] = f;
                }
            }
            catch (Exception e)
            {
                Failed(list[i], e);
                i++;
            }
        }
        for (int k = count; k < list.Count; k++) list[kept++] = list[k];
        list.RemoveRange(kept, list.Count - kept);
    }

    // A step that fails (a listener of a bar's value that throws, say) ends only its own unit's bars, as a routine
    // of its own would, and not the walk: it is logged, and its pair goes back with the unit off the list.
    void Failed(in BarFollow f, Exception e)
    {
        Log.Warning($"UIOverlay on '{name}': the bars of '{f.unit.name}' stopped: {e.Message}");
        HandBack(f.pair, f.unit);
    }

    // A unit's bars are done: its pair (if it took one) hides and goes back to the free ones, and the unit leaves the list.
    void HandBack(UnitOverlay? pair, Unit unit)
    {
        if (pair is not null && pair.rootObj.IsAlive())
        {
            pair.rootObj!.SetActive(false);
            freeOverlays.Push(pair);
        }
        Unlist(unit);
    }

    public static void Building(UnitTower tower)
    {
        if (instance.IsAlive()) instance!.StartRoutine(instance.BuildingBarRoutine(tower));
    }

    public void OnRefreshMainCamera() => mainCam = Camera.Main(world);

    public UISlider? GetUnusedBuildingBar()
    {
        for (int i = 0; i < buildingBarList.Count; i++)
            if (!buildingBarList[i].sceneObject.activeInHierarchy) return buildingBarList[i];
        if (buildingBarList.Count == 0) return null;
        var bar = CopyBeside(buildingBarList[0]);
        buildingBarList.Add(bar);
        return bar;
    }

    /// <summary>A pair not showing (from the ones handed back), else a new copy of the first.</summary>
    public UnitOverlay? GetUnusedOverlay()
    {
        while (freeOverlays.TryPop(out var free))
            if (free.rootObj.IsAlive() && !free.rootObj!.activeInHierarchy) return free;
        if (overlayList.Count == 0) return null;
        var o = overlayList[0].Clone("");
        overlayList.Add(o);
        return o;
    }

    /// <summary>A text not showing (from the ones handed back), else a new copy of the first.</summary>
    public UIText? GetUnusedTextOverlay()
    {
        while (freeTexts.TryPop(out var free))
            if (free.IsAlive() && !free.sceneObject.activeInHierarchy) return free;
        if (textOverlayList.Count == 0) return null;
        var text = CopyBeside(textOverlayList[0]);
        textOverlayList.Add(text);
        return text;
    }

    /// <summary>A unit's place in the bars' walk: what its steps keep between frames.</summary>
    struct BarFollow
    {
        public Unit unit;
        // The unit's object and node (a component's never change) and the pair's parts with the sliders' objects,
        // kept beside the unit so that the walk asks for the lines of a record a few ahead from the record alone,
        // without waiting on its unit and pair first. The pair's parts are for that only: each step reads the pair.
        public SceneObject obj;
        public Node node;
        public UnitOverlay? pair;
        public UISlider? hp, shield;
        public SceneObject? hpObj, shieldObj;
        public Node? root;
        // The bars follow this life of the unit only: a pooled unit that comes back as another gets its own.
        public Handle<Unit> life;
        public bool shielded, started;
        /// <summary>Frame it was added in: it moves on again from the next frame's routine phase.</summary>
        public long since;
    }

    // With thousands of bars, each step otherwise waits on its unit, node and bars in turn.
    const int FollowAhead = 8;

    // Asks for the lines a step will read, and only those: a unit and a slider span several lines of which a step
    // reads a few fields, and the walk is bound by how many lines are in flight at once. Hints only: a stale or
    // missing one changes no result.
    static void ReadAhead(in BarFollow a)
    {
        nint u = MemoryHint.Address(a.unit);
        // Its object reference and flags, then its hit points and whether it is dead.
        MemoryHint.Prefetch(u, 2);
        MemoryHint.Prefetch(u + UnitLines.fullHP);
        MemoryHint.Prefetch(u + UnitLines.HP);
        MemoryHint.Prefetch(u + UnitLines.dead);
        PrefetchWhole(a.obj, SceneObjectBytes);
        MemoryHint.PrefetchNode(a.node);
        MemoryHint.Prefetch(a.pair!);
        PrefetchSlider(a.hp, a.hpObj);
        if (a.shield is not null)
        {
            MemoryHint.Prefetch(u + UnitLines.fullShield);
            MemoryHint.Prefetch(u + UnitLines.shield);
            PrefetchSlider(a.shield, a.shieldObj);
        }
        if (a.root is not null) MemoryHint.PrefetchNode(a.root);
    }

    // A slider's object reference and flags, its value and range, and its object (a look at whether it is still there reads that).
    static void PrefetchSlider(UISlider? s, SceneObject? obj)
    {
        if (s is null) return;
        nint at = MemoryHint.Address(s);
        MemoryHint.Prefetch(at, 2);
        MemoryHint.Prefetch(at + SliderLines.minValue);
        MemoryHint.Prefetch(at + SliderLines.wholeNumbers);
        PrefetchWhole(obj, SceneObjectBytes);
    }

    static readonly int SceneObjectBytes = (MemoryHint.ExtraLinesOf(typeof(SceneObject)) + 1) * 64;

    // Every line from the object's address to the end of its size (rounded up to lines), wherever the object starts in its first line.
    static void PrefetchWhole(object? o, int bytes) => MemoryHint.PrefetchSpan(MemoryHint.Address(o!), bytes);

    /// <summary>Where the fields a bar step reads lie in a unit, for the read-ahead (the same for every kind of unit).</summary>
    static class UnitLines
    {
        static readonly Unit probe = (Unit)RuntimeHelpers.GetUninitializedObject(typeof(UnitCreep));
        public static readonly nint fullHP = MemoryHint.OffsetOf(probe, ref probe.fullHP), HP = MemoryHint.OffsetOf(probe, ref probe.HP),
            fullShield = MemoryHint.OffsetOf(probe, ref probe.fullShield), shield = MemoryHint.OffsetOf(probe, ref probe.shield),
            dead = MemoryHint.OffsetOf(probe, ref probe.dead);
    }

    /// <summary>Where a slider's value and range lie in it, for the read-ahead.</summary>
    static class SliderLines
    {
        static readonly UISlider probe = (UISlider)RuntimeHelpers.GetUninitializedObject(typeof(UISlider));
        public static readonly nint minValue = MemoryHint.OffsetOf(probe, ref probe.minValue), wholeNumbers = MemoryHint.OffsetOf(probe, ref probe.wholeNumbers);
    }

    // One frame of a unit's bars, from its record: the first step takes a pair and shows it; each step moves it
    // over the unit and sets the fills, and the last (false) hands it back once the unit is gone or whole again.
    bool FollowUnit(ref BarFollow f)
    {
        var unit = f.unit;
        if (!f.started)
        {
            f.started = true;
            if (overlayed.ContainsKey(unit)) return false;
            var taken = GetUnusedOverlay();
            if (taken == null || !taken.rootObj.IsAlive()) return false;
            f.pair = taken;
            overlayed.Add(unit, overlayedUnitList.Count);
            overlayedUnitList.Add(unit);
            taken.rootObj!.SetActive(true);
            f.shielded = unit.defaultShield > 0;
            if (taken.barShield != null)
            {
                taken.barShield.sceneObject.SetActive(f.shielded);
                // A hidden shield bar counts as full, whatever the pair's last unit left in it: otherwise the pair
                // of a unit without shield would never hide.
                if (!f.shielded) taken.barShield.value = 1f;
            }
            f.life = unit;
            f.obj = unit.sceneObject;
            f.node = unit.node;
            f.hp = taken.barHP;
            f.hpObj = f.hp?.sceneObject;
            f.shield = f.shielded ? taken.barShield : null;
            f.shieldObj = f.shield?.sceneObject;
            f.root = taken.rootT;
        }

        var pair = f.pair!;
        if (f.life.IsAlive && !unit.dead && f.obj.activeInHierarchy)
        {
            if (pair.barHP != null) pair.barHP.value = unit.fullHP > 0 ? unit.HP / unit.fullHP : 0f;
            if (f.shielded && pair.barShield != null) pair.barShield.value = unit.fullShield > 0 ? unit.shield / unit.fullShield : 0f;

            if (!mainCam.IsAlive()) mainCam = Camera.Main(world);
            if (mainCam.IsAlive() && pair.rootT != null)
                pair.rootT.localPosition = mainCam!.WorldToScreen(f.node.position) + new Vec3(0, BarPairOffset, 0);

            if (!(Full(pair.barHP) && Full(pair.barShield))) return true;
        }

        HandBack(pair, unit);
        return false;
    }

    void Unlist(Unit unit)
    {
        if (!overlayed.Remove(unit, out int at)) return;
        var list = overlayedUnitList;
        // The list is public: if something else has changed it, fall back to looking for the unit.
        if (at >= list.Count || !ReferenceEquals(list[at], unit))
        {
            at = -1;
            for (int i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], unit)) { at = i; break; }
            if (at < 0) return;
        }
        int last = list.Count - 1;
        if (at != last)
        {
            var moved = list[last];
            list[at] = moved;
            if (overlayed.ContainsKey(moved)) overlayed[moved] = at;
        }
        list.RemoveAt(last);
    }

    static bool Full(UISlider? s) => s != null && s.value == 1f;

    IEnumerator<Wait> BuildingBarRoutine(UnitTower tower)
    {
        var bar = GetUnusedBuildingBar();
        if (bar == null) yield break;
        while (tower.IsAlive() && tower._IsInConstruction())
        {
            bar.value = tower.GetBuildProgress();
            if (!mainCam.IsAlive()) mainCam = Camera.Main(world);
            if (mainCam.IsAlive())
            {
                bar.node.localPosition = mainCam!.WorldToScreen(tower.node.position) + new Vec3(0, BuildingBarOffset, 0);
                bar.sceneObject.SetActive(true);
            }
            // Without any camera the bar waits hidden for one to appear instead of retrying within the frame forever.
            yield return Wait.NextFrame;
        }
        if (bar.IsAlive()) bar.sceneObject.SetActive(false);
    }

    public void OnTextOverlay(TextOverlay overlayInstance)
    {
        if (UI.DisableTextOverlay()) return;
        var text = GetUnusedTextOverlay();
        if (text == null) return;
        text.text = overlayInstance.msg;
        text.color = overlayInstance.useColor ? overlayInstance.color : DefaultTextColor;
        if (!mainCam.IsAlive()) mainCam = Camera.Main(world);
        if (mainCam.IsAlive()) text.node.localPosition = mainCam!.WorldToScreen(overlayInstance.pos);
        text.sceneObject.SetActive(true);
        // One routine moves every floating text: a routine per text cost an allocation and a scheduler slot per hit.
        // It dies with this object's activation like the texts' own routines would, taking the texts in flight with it.
        if (risingRoutine is not { IsRunning: true })
        {
            rising.Clear();
            risingRoutine = StartRoutine(RiseTexts());
            if (!risingRoutine.IsRunning) return;
        }
        var entry = new RisingText { text = text, node = text.node, obj = text.sceneObject, since = Clock.frameCount };
        if (Rise(ref entry)) rising.Add(entry);
    }

    struct RisingText
    {
        public UIText text;
        // The text's node and object, for the read-ahead: asking the text for them would wait on the text itself.
        public Node node;
        public SceneObject obj;
        public float elapsed;
        /// <summary>Frame it was shown in: it moves on again from the next frame's routine phase.</summary>
        public long since;
    }

    readonly List<RisingText> rising = new();
    const int RiseAhead = 8;
    TimedRoutine? risingRoutine;

    IEnumerator<Wait> RiseTexts()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            long frame = Clock.frameCount;
            int kept = 0;
            for (int i = 0; i < rising.Count; i++)
            {
                // Thousands of texts in flight at once: ask for a later one's lines while this one moves.
                if (i + RiseAhead < rising.Count)
                {
                    var next = rising[i + RiseAhead];
                    MemoryHint.Prefetch(MemoryHint.Address(next.text), 2);
                    MemoryHint.Prefetch(MemoryHint.Address(next.node), 2);
                    MemoryHint.Prefetch(MemoryHint.Address(next.obj), 2);
                }
                var entry = rising[i];
                if (entry.since < frame && !Rise(ref entry)) continue;
                rising[kept++] = entry;
            }
            rising.RemoveRange(kept, rising.Count - kept);
        }
    }

    /// <summary>One frame of a floating text: it rises and fades; false once it is gone (hidden at the end of its fade).</summary>
    bool Rise(ref RisingText entry)
    {
        var text = entry.text;
        if (!text.IsAlive()) return false;
        float dt = Clock.deltaTime;
        text.node.localPosition += new Vec3(0, TextRiseSpeed * dt, 0);
        var c = text.color;
        c.a = 1f - entry.elapsed;
        text.color = c;
        entry.elapsed += TextFadeRate * dt;
        if (entry.elapsed >= 1f)
        {
            text.sceneObject.SetActive(false);
            freeTexts.Push(text);
            return false;
        }
        return true;
    }

    /// <summary>A copy of a pool entry's object made a child of the entry's parent with the entry's local scale.</summary>
    T CopyBeside<T>(T entry) where T : Component
    {
        var src = entry.sceneObject;
        var parent = src.node.parent;
        var copy = parent != null ? world.Instantiate(src, parent) : world.Instantiate(src);
        copy.node.localScale = src.node.localScale;
        return copy.GetComponent<T>()!;
    }
}
