using System.Collections;
using System.Collections.Concurrent;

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

    sealed class Map
    {
        public readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> records = new(ReferenceEqualityComparer.Instance);
    }

    public static SceneObject Copy(SceneObject original)
    {
        var map = new Map();
        var root = CopyTree(original, map);
        foreach (var (from, to) in map.components)
        {
            foreach (var f in from.typeInfo.authoredFields)
                f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
        }
        return root;
    }

    static SceneObject CopyTree(SceneObject o, Map map)
    {
        var c = new SceneObject(o.name);
        map.objects[o] = c;
        if (!o.activeSelf) c.SetActive(false);
        c.layer = o.layer;
        c.node.localPosition = o.node.localPosition;
        c.node.localRotation = o.node.localRotation;
        c.node.localScale = o.node.localScale;
        foreach (var comp in o.components)
        {
            if (comp.destroyed) continue;
            var nc = comp.typeInfo.factory();
            nc.SetEnabledSilently(comp.enabled);
            c.AddComponent(nc);
            map.components[comp] = nc;
        }
        foreach (var ch in o.node.Children)
        {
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
                var nl = (IList)Activator.CreateInstance(t, l.Count)!;
                map.records[v] = nl;
                var et = t.GetGenericArguments()[0];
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
                var r = Activator.CreateInstance(t)!;
                map.records[v] = r;
                foreach (var f in RecordFields.Of(t)) f.SetValue(r, CopyValue(f.GetValue(v), f.FieldType, map));
                return r;
            }
        }
    }
}
