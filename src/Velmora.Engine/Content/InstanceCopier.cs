using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vm.Engine;

/// <summary>
/// Deep copies of a scene object tree. Objects, nodes and components are new; a reference to an object, node or
/// component inside the copied tree points to its copy, one outside keeps its target; plain records and their
/// lists are new per copy, with references inside them remapped the same way; assets and strings are shared.
/// Only authored fields are copied; the rest keep the new component's own defaults.
/// A copy made to be reused can later be restored in place to a fresh copy's state (<see cref="Restore"/>).
/// </summary>
internal static class InstanceCopier
{
    enum CopyKind { Plain, ObjectRef, NodeRef, ComponentRef, Material, List, Array, Dictionary, Record, Shared }

    static readonly ConcurrentDictionary<Type, CopyKind> kinds = new();
    // Constructors compiled once per type: spawning copies lists and records on every instance.
    // One map per thread, emptied after each copy, so a spawn does not build three dictionaries.
    [ThreadStatic] static Map? spareMap;
    static readonly ConcurrentDictionary<Type, Action<object, object, Map>> fieldCopiers = new();
    static readonly ConcurrentDictionary<Type, TypeFacts> facts = new();

    /// <summary>
    /// What copying a value of one run-time type needs, found once: a field's copier holds its declared type's facts,
    /// so a value of exactly that type (nearly all of them) is copied without a look-up by type.
    /// </summary>
    sealed class TypeFacts
    {
        public readonly Type type;
        public readonly CopyKind kind;
        // Lists, arrays and dictionaries: the elements' (values') type, and whether they are plain values.
        public readonly TypeFacts? element;
        public readonly bool plainElements;
        Action<object, object, Map>? copier;
        Func<int, IList>? listFactory;
        Func<object>? recordFactory;
        Action<object, object>? plainListCopier;
        FieldReset? reset;
        bool resetFound;

        public TypeFacts(Type t)
        {
            type = t;
            kind = KindOf(t);
            Type? et = kind switch
            {
                CopyKind.Array => t.GetElementType(),
                CopyKind.List => t.GetGenericArguments()[0],
                CopyKind.Dictionary => t.GetGenericArguments()[1],
                _ => null,
            };
            if (et is not null)
            {
                element = FactsOf(et);
                plainElements = element.kind == CopyKind.Plain;
            }
        }

        public Action<object, object, Map> Copier => copier ??= FieldCopier(type);
        public Func<int, IList> ListFactory => listFactory ??= BuildListFactory(type);
        public Action<object, object> PlainListCopier => plainListCopier ??= BuildPlainListCopier(type);
        public Func<object> RecordFactory => recordFactory ??= BuildRecordFactory(type);

        public FieldReset? Reset
        {
            get
            {
                if (!resetFound)
                {
                    reset = InstanceCopier.Reset(type);
                    resetFound = true;
                }
                return reset;
            }
        }
    }

    static TypeFacts FactsOf(Type t) => facts.GetOrAdd(t, static t => new TypeFacts(t));

    sealed class Map
    {
        public readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> records = new(ReferenceEqualityComparer.Instance);
        // The copy's own records, lists, arrays and materials by the original's, for a copy made to be reused.
        public Dictionary<object, object>? own;

        public void Clear() { objects.Clear(); components.Clear(); records.Clear(); own = null; }
    }

    /// <summary>A new tree copied from <paramref name="original"/>; with <paramref name="reusable"/> it keeps what <see cref="Restore"/> needs.</summary>
    public static SceneObject Copy(SceneObject original, bool reusable = false)
    {
        var map = spareMap ?? new Map();
        spareMap = null;
        try
        {
            if (reusable) map.own = new Dictionary<object, object>(original.ownedCopiesSize, ReferenceEqualityComparer.Instance);
            var root = CopyTree(original, map);
            if (map.own is not null) root.reuse = new ReuseRecord(map.own);
            foreach (var (from, to) in map.components)
            {
                if (map.own is not null && ResetOf((Component)to) is { HasOwn: true } reset) map.own[to] = reset.Capture(to);
                CopierOf(from)(from, to, map);
            }
            if (map.own is not null) original.ownedCopiesSize = map.own.Count;
            return root;
        }
        finally
        {
            map.Clear();
            spareMap = map;
        }
    }

    /// <summary>
    /// Copies a type's authored fields from one instance to another, compiled once per type: plain values (numbers,
    /// vectors, strings) are assigned directly, without boxing; everything else goes through <see cref="CopyValue"/>.
    /// </summary>
    static Action<object, object, Map> FieldCopier(Type t) => fieldCopiers.GetOrAdd(t, static t =>
    {
        var fields = typeof(Component).IsAssignableFrom(t) ? ComponentTypeInfo.Get(t).authoredFields : RecordFields.Of(t);
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Map), "map");
        var src = Expression.Variable(t, "src");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, t)), Expression.Assign(dst, Expression.Convert(to, t)) };
        var copyValue = typeof(InstanceCopier).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var f in fields)
        {
            Expression value = Expression.Field(src, f);
            if (f.FieldType == typeof(Material))
            {
                // The new component's own material (made by its constructor) becomes the copy, rather than a second one.
                body.Add(Expression.Assign(Expression.Field(dst, f),
                    Expression.Call(typeof(InstanceCopier).GetMethod(nameof(CopyMaterial), BindingFlags.NonPublic | BindingFlags.Static)!, value, Expression.Field(dst, f), map)));
                continue;
            }
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(copyValue, value, Expression.Constant(FactsOf(f.FieldType)), map), f.FieldType);
            else if (f.FieldType.IsValueType && KindOf(f.FieldType) != CopyKind.Plain)
                value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), Expression.Constant(FactsOf(f.FieldType)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<object, object, Map>>(Expression.Block([src, dst], body), from, to, map).Compile();
    });

    static Material? CopyMaterial(Material? source, Material? current, Map map)
    {
        if (source is null) return null;
        // A restored copy takes back the material it was given, whatever the field holds now.
        bool restoring = false;
        if (map.own is not null && map.own.TryGetValue(source, out var mine))
        {
            current = (Material)mine;
            restoring = true;
        }
        Material result;
        if (current is null || ReferenceEquals(current, source)) result = source.Clone();
        else
        {
            int seen = current.version;
            current.CopyFrom(source);
            // Whoever noted this material's version in its earlier life must see it as changed.
            if (restoring) current.version = Math.Max(source.version, seen + 1);
            result = current;
        }
        // A restored copy's own material is listed already.
        if (map.own is not null && !(restoring && ReferenceEquals(result, current))) map.own[source] = result;
        return result;
    }

    // Kept beside the type's other facts: every spawn copies every component of the tree.
    static Action<object, object, Map> CopierOf(Component c) =>
        (Action<object, object, Map>)(c.typeInfo.fieldCopier ??= FieldCopier(c.GetType()));

    // Built once per type, each kept in the type's facts.

    // Lists of values are refilled without boxing each element.
    static Action<object, object> BuildPlainListCopier(Type listType) =>
        typeof(InstanceCopier).GetMethod(nameof(CopyPlainList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listType.GetGenericArguments()[0]).CreateDelegate<Action<object, object>>();

    static void CopyPlainList<T>(object from, object to)
    {
        var dst = (List<T>)to;
        dst.Clear();
        dst.AddRange((List<T>)from);
    }

    static Func<int, IList> BuildListFactory(Type t)
    {
        var capacity = Expression.Parameter(typeof(int));
        var ctor = t.GetConstructor([typeof(int)])!;
        return Expression.Lambda<Func<int, IList>>(
            Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
    }

    static Func<object> BuildRecordFactory(Type t) =>
        Expression.Lambda<Func<object>>(
            Expression.Convert(Expression.New(t), typeof(object))).Compile();

    static SceneObject CopyTree(SceneObject o, Map map)
    {
        var c = new SceneObject(o.name);
        map.objects[o] = c;
        if (!o.activeSelf) c.SetActive(false);
        c.layer = o.layer;
        c.node.localPosition = o.node.localPosition;
        c.node.localRotation = o.node.localRotation;
        c.node.localScale = o.node.localScale;
        for (int i = 0; i < o.components.Count; i++)
        {
            var comp = o.components[i];
            if (comp.destroyed) continue;
            var nc = comp.typeInfo.factory();
            nc.SetEnabledSilently(comp.enabled);
            c.AddComponent(nc);
            map.components[comp] = nc;
        }
        var on = o.node;
        for (int i = 0; i < on.childCount; i++)
        {
            var ch = on.GetChild(i);
            if (ch.sceneObject.destroyed) continue;
            CopyTree(ch.sceneObject, map).node.SetParent(c.node, keepWorld: false);
        }
        return c;
    }

    static CopyKind KindOf(Type t) => kinds.GetOrAdd(t, static t =>
    {
        if (t.IsValueType || t == typeof(string)) return CopyKind.Plain;
        if (t == typeof(SceneObject)) return CopyKind.ObjectRef;
        if (t == typeof(Node)) return CopyKind.NodeRef;
        if (typeof(Component).IsAssignableFrom(t)) return CopyKind.ComponentRef;
        if (t == typeof(Material)) return CopyKind.Material;
        if (typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return CopyKind.Shared;
        if (t.IsArray) return CopyKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CopyKind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return CopyKind.Dictionary;
        if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return CopyKind.Record;
        return CopyKind.Shared;
    });

    static object? CopyValue(object? v, TypeFacts declared, Map map)
    {
        if (v is null) return null;
        var t = v.GetType();
        var facts = ReferenceEquals(t, declared.type) ? declared : FactsOf(t);
        switch (facts.kind)
        {
            case CopyKind.Plain:
            case CopyKind.Shared:
                return v;
            case CopyKind.ObjectRef:
                return map.objects.TryGetValue((SceneObject)v, out var o) ? o : v;
            case CopyKind.NodeRef:
                var n = (Node)v;
                return map.objects.TryGetValue(n.sceneObject, out var no) ? no.node : v;
            case CopyKind.ComponentRef:
                return map.components.TryGetValue((Component)v, out var c) ? c : v;
            case CopyKind.Material:
                return CopyMaterial((Material)v, null, map);
        }
        if (map.records.TryGetValue(v, out var done)) return done;
        // A restored copy refills its own record, list or array of the same type rather than making a new one.
        object? mine = null;
        if (map.own is not null && map.own.TryGetValue(v, out var owned) && owned.GetType() == t) mine = owned;
        object result;
        switch (facts.kind)
        {
            case CopyKind.Array:
                {
                    var a = (Array)v;
                    var et = facts.element!;
                    var na = mine is Array m && m.Length == a.Length ? m : Array.CreateInstance(et.type, a.Length);
                    map.records[v] = na;
                    if (facts.plainElements) Array.Copy(a, na, a.Length);
                    else for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, map), i);
                    result = na;
                    break;
                }
            case CopyKind.List:
                {
                    var l = (IList)v;
                    IList nl;
                    if (mine is IList ml) { ml.Clear(); nl = ml; }
                    else nl = facts.ListFactory(l.Count);
                    map.records[v] = nl;
                    var et = facts.element!;
                    if (facts.plainElements) facts.PlainListCopier(l, nl);
                    else for (int i = 0; i < l.Count; i++) nl.Add(CopyValue(l[i], et, map));
                    result = nl;
                    break;
                }
            case CopyKind.Dictionary:
                {
                    var d = (IDictionary)v;
                    var nd = (IDictionary)Activator.CreateInstance(t)!;
                    map.records[v] = nd;
                    var vt = facts.element!;
                    foreach (DictionaryEntry e in d) nd[e.Key] = CopyValue(e.Value, vt, map);
                    result = nd;
                    break;
                }
            default:
                {
                    var reset = mine is not null ? facts.Reset : null;
                    if (reset is not null && reset.HasOwn) reset = null;
                    var r = reset is not null ? mine! : facts.RecordFactory();
                    reset?.Run(r, []);
                    map.records[v] = r;
                    facts.Copier(v, r, map);
                    result = r;
                    break;
                }
        }
        // A refilled one is listed already.
        if (map.own is not null && !ReferenceEquals(result, mine)) map.own[v] = result;
        return result;
    }

    // ---- restoring a destroyed copy ----

    /// <summary>
    /// Whether <paramref name="copy"/> (made by <see cref="Copy"/> as reusable) still has the shape of
    /// <paramref name="original"/>: the same objects and component types in the same places, each type one that
    /// can be brought back to its defaults in place.
    /// </summary>
    public static bool CanRestore(SceneObject original, SceneObject copy)
    {
        if (copy.reuse is not { } r) return false;
        // Nothing was added to, removed from or moved within either tree since their shapes last matched: a pooled
        // copy is asked on every spawn, and walking both trees each time reads every component of the copy.
        if (ReferenceEquals(r.shapeMatched, original) && r.shapeMatchedEdits == copy.shapeEdits && r.shapeMatchedTemplateEdits == original.shapeEdits)
            return true;
        if (!SameShape(original, copy)) return false;
        r.shapeMatched = original;
        r.shapeMatchedEdits = copy.shapeEdits;
        r.shapeMatchedTemplateEdits = original.shapeEdits;
        return true;
    }

    static bool SameShape(SceneObject t, SceneObject c)
    {
        var tl = t.components;
        var cl = c.components;
        int k = 0;
        for (int i = 0; i < tl.Count; i++)
        {
            if (tl[i].destroyed) continue;
            if (k >= cl.Count || cl[k].GetType() != tl[i].GetType() || ResetOf(cl[k]) is null) return false;
            k++;
        }
        if (k != cl.Count) return false;
        var tn = t.node;
        var cn = c.node;
        k = 0;
        for (int i = 0; i < tn.childCount; i++)
        {
            var tc = tn.GetChild(i).sceneObject;
            if (tc.destroyed) continue;
            if (k >= cn.childCount || !SameShape(tc, cn.GetChild(k).sceneObject)) return false;
            k++;
        }
        return k == cn.childCount;
    }

    /// <summary>
    /// Turns a destroyed copy that passed <see cref="CanRestore"/> back into what <see cref="Copy"/> of
    /// <paramref name="original"/> would make: names, flags, layers, local transforms and authored values from the
    /// original (references inside remapped), every other field at its component's default, no hook run yet.
    /// </summary>
    public static void Restore(SceneObject original, SceneObject copy)
    {
        var map = spareMap ?? new Map();
        spareMap = null;
        try
        {
            map.own = copy.reuse!.owned;
            RestoreTree(original, copy, map);
            foreach (var (from, to) in map.components) CopierOf(from)(from, to, map);
        }
        finally
        {
            map.Clear();
            spareMap = map;
        }
    }

    static void RestoreTree(SceneObject t, SceneObject c, Map map)
    {
        map.objects[t] = c;
        c.RestoreState(t);
        c.node.localPosition = t.node.localPosition;
        c.node.localRotation = t.node.localRotation;
        c.node.localScale = t.node.localScale;
        int k = 0;
        for (int i = 0; i < t.components.Count; i++)
        {
            var tc = t.components[i];
            if (tc.destroyed) continue;
            var cc = c.components[k++];
            cc.ResetForReuse(tc.enabled);
            var reset = ResetOf(cc)!;
            reset.Run(cc, reset.HasOwn ? (object[])map.own![cc] : []);
            map.components[tc] = cc;
        }
        k = 0;
        for (int i = 0; i < t.node.childCount; i++)
        {
            var tc = t.node.GetChild(i).sceneObject;
            if (tc.destroyed) continue;
            RestoreTree(tc, c.node.GetChild(k++).sceneObject, map);
        }
    }

    /// <summary>
    /// Puts an object's run-time fields (those a copy does not take from the original) back to the values a new
    /// instance starts with. A collection or array the constructor made is the instance's own: it is emptied and
    /// put back in its field, even if the field was pointed elsewhere meanwhile, so nothing outside is touched.
    /// </summary>
    sealed class FieldReset(object prototype, Action<object, object, object[]> reset, Func<object, object[]>? capture)
    {
        static readonly object[] None = [];

        public bool HasOwn => capture is not null;

        /// <summary>The instance's own collections and arrays, taken while it is new.</summary>
        public object[] Capture(object target) => capture is null ? None : capture(target);

        public void Run(object target, object[] own) => reset(prototype, target, own);
    }

    static readonly ConcurrentDictionary<Type, FieldReset?> resets = new();

    // Spawning asks this for every component of every reused copy: kept beside the type's other facts.
    static FieldReset? ResetOf(Component c)
    {
        var info = c.typeInfo;
        if (!info.reuseResetFound)
        {
            info.reuseReset = Reset(c.GetType());
            info.reuseResetFound = true;
        }
        return (FieldReset?)info.reuseReset;
    }

    // Null when some field cannot be put back in place (a non-empty collection, an object of its own, a delegate
    // bound at construction): such a type is never restored, its copies are made anew.
    static FieldReset? Reset(Type t) => resets.GetOrAdd(t, static t =>
    {
        bool component = typeof(Component).IsAssignableFrom(t);
        object prototype = component ? ComponentTypeInfo.Get(t).factory() : FactsOf(t).RecordFactory();
        var authored = new HashSet<FieldInfo>(component ? ComponentTypeInfo.Get(t).authoredFields : RecordFields.Of(t));
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var ownArg = Expression.Parameter(typeof(object[]), "own");
        var src = Expression.Variable(t, "src");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, t)), Expression.Assign(dst, Expression.Convert(to, t)) };
        var owned = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || authored.Contains(f) || f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var field = Expression.Field(dst, f);
                object? initial = f.GetValue(prototype);
                var ft = f.FieldType;
                if (ft.IsValueType || initial is null || initial is string || initial is IAsset)
                {
                    // A read-only field holds what the constructor gave it, the same for every instance.
                    if (!f.IsInitOnly) body.Add(Expression.Assign(field, Expression.Field(src, f)));
                    continue;
                }
                if (initial is Delegate)
                {
                    if (f.IsInitOnly) continue;
                    return null;
                }
                var it = initial.GetType();
                bool array = it.IsArray && ft == it;
                bool clearable = ft == it && it.IsGenericType && IsClearable(it.GetGenericTypeDefinition()) && CountOf(initial) == 0;
                if (!array && !clearable) return null;
                // Read-only fields always hold their own object; the others get theirs back from the capture.
                Expression mine = f.IsInitOnly ? field : Expression.Convert(Expression.ArrayIndex(ownArg, Expression.Constant(owned.Count)), ft);
                if (!f.IsInitOnly) owned.Add(f);
                if (array)
                {
                    var resetArray = typeof(InstanceCopier).GetMethod(nameof(ResetArray), BindingFlags.NonPublic | BindingFlags.Static)!;
                    var call = Expression.Call(resetArray, Expression.Field(src, f), mine);
                    body.Add(f.IsInitOnly ? call : Expression.Assign(field, Expression.Convert(call, ft)));
                }
                else
                {
                    body.Add(Expression.Call(mine, it.GetMethod("Clear", Type.EmptyTypes)!));
                    if (!f.IsInitOnly) body.Add(Expression.Assign(field, mine));
                }
            }
        }
        body.Add(Expression.Empty());
        var reset = Expression.Lambda<Action<object, object, object[]>>(Expression.Block([src, dst], body), from, to, ownArg).Compile();
        Func<object, object[]>? capture = null;
        if (owned.Count > 0)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var typed = Expression.Convert(target, t);
            capture = Expression.Lambda<Func<object, object[]>>(
                Expression.NewArrayInit(typeof(object), owned.ConvertAll(f => (Expression)Expression.Convert(Expression.Field(typed, f), typeof(object)))),
                target).Compile();
        }
        return new FieldReset(prototype, reset, capture);
    });

    static bool IsClearable(Type generic) =>
        generic == typeof(List<>) || generic == typeof(HashSet<>) || generic == typeof(Dictionary<,>) || generic == typeof(Queue<>) || generic == typeof(Stack<>);

    static int CountOf(object collection) => (int)collection.GetType().GetProperty("Count")!.GetValue(collection)!;

    // An array field gets its own array back with a new instance's contents (a new one if the size differs).
    static Array ResetArray(Array initial, Array own)
    {
        if (own.Length != initial.Length) return (Array)initial.Clone();
        Array.Copy(initial, own, initial.Length);
        return own;
    }
}
