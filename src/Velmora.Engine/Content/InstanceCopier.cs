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
/// </summary>
internal static class InstanceCopier
{
    enum CopyKind { Plain, ObjectRef, NodeRef, ComponentRef, Material, List, Array, Dictionary, Record, Shared }

    static readonly ConcurrentDictionary<Type, CopyKind> kinds = new();
    // Constructors compiled once per type: spawning copies lists and records on every instance.
    static readonly ConcurrentDictionary<Type, Func<int, IList>> listFactories = new();
    static readonly ConcurrentDictionary<Type, Func<object>> recordFactories = new();
    // One map per thread, emptied after each copy, so a spawn does not build three dictionaries.
    [ThreadStatic] static Map? spareMap;
    static readonly ConcurrentDictionary<Type, Action<object, object, Map>> fieldCopiers = new();

    sealed class Map
    {
        public readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> records = new(ReferenceEqualityComparer.Instance);

        public void Clear() { objects.Clear(); components.Clear(); records.Clear(); }
    }

    public static SceneObject Copy(SceneObject original)
    {
        var map = spareMap ?? new Map();
        spareMap = null;
        try
        {
            var root = CopyTree(original, map);
            foreach (var (from, to) in map.components) FieldCopier(from.GetType())(from, to, map);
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
                    Expression.Call(typeof(InstanceCopier).GetMethod(nameof(CopyMaterial), BindingFlags.NonPublic | BindingFlags.Static)!, value, Expression.Field(dst, f))));
                continue;
            }
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(copyValue, value, Expression.Constant(f.FieldType, typeof(Type)), map), f.FieldType);
            else if (f.FieldType.IsValueType && KindOf(f.FieldType) != CopyKind.Plain)
                value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<object, object, Map>>(Expression.Block([src, dst], body), from, to, map).Compile();
    });

    static readonly ConcurrentDictionary<Type, Type> elementTypes = new();

    // GetGenericArguments builds a new array on every call.
    static Type ElementType(Type listType) => elementTypes.GetOrAdd(listType, static t => t.GetGenericArguments()[0]);

    static Material? CopyMaterial(Material? source, Material? own)
    {
        if (source is null) return null;
        if (own is null || ReferenceEquals(own, source)) return source.Clone();
        own.CopyFrom(source);
        return own;
    }

    static Func<int, IList> ListFactory(Type t) => listFactories.GetOrAdd(t, static t =>
    {
        var capacity = Expression.Parameter(typeof(int));
        var ctor = t.GetConstructor([typeof(int)])!;
        return Expression.Lambda<Func<int, IList>>(
            Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
    });

    static Func<object> RecordFactory(Type t) => recordFactories.GetOrAdd(t, static t =>
        Expression.Lambda<Func<object>>(
            Expression.Convert(Expression.New(t), typeof(object))).Compile());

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

    static object? CopyValue(object? v, Type declared, Map map)
    {
        if (v is null) return null;
        var t = v.GetType();
        switch (KindOf(t))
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
                return ((Material)v).Clone();
        }
        if (map.records.TryGetValue(v, out var done)) return done;
        switch (KindOf(t))
        {
            case CopyKind.Array:
                {
                    var a = (Array)v;
                    var et = t.GetElementType()!;
                    var na = Array.CreateInstance(et, a.Length);
                    map.records[v] = na;
                    for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, map), i);
                    return na;
                }
            case CopyKind.List:
                {
                    var l = (IList)v;
                    var nl = ListFactory(t)(l.Count);
                    map.records[v] = nl;
                    var et = ElementType(t);
                    for (int i = 0; i < l.Count; i++) nl.Add(CopyValue(l[i], et, map));
                    return nl;
                }
            case CopyKind.Dictionary:
                {
                    var d = (IDictionary)v;
                    var nd = (IDictionary)Activator.CreateInstance(t)!;
                    map.records[v] = nd;
                    var vt = t.GetGenericArguments()[1];
                    foreach (DictionaryEntry e in d) nd[e.Key] = CopyValue(e.Value, vt, map);
                    return nd;
                }
            default:
                {
                    var r = RecordFactory(t)();
                    map.records[v] = r;
                    FieldCopier(t)(v, r, map);
                    return r;
                }
        }
    }
}
