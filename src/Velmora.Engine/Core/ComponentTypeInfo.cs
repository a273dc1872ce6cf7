using System.Collections.Concurrent;
using System.Reflection;

namespace Vm.Engine;

/// <summary>Per-type facts the runtime needs on hot paths, found by reflection once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly Type type;
    public readonly int order;
    public readonly bool hasUpdate, hasFixedUpdate, hasPointer;
    /// <summary>The type asks for its update's data ahead of the call (<see cref="Component.PrefetchForUpdate"/>).</summary>
    public readonly bool prefetchesForUpdate;
    /// <summary>The same for its fixed step (<see cref="Component.PrefetchForFixedUpdate"/>).</summary>
    public readonly bool prefetchesForFixedUpdate;
    /// <summary>The type names the lines of itself its fixed step reads (<see cref="Component.PrefetchOwnLinesForFixedUpdate"/>).</summary>
    public readonly bool prefetchesOwnLinesForFixedUpdate;
    /// <summary>Cache lines past the first that an instance spans (capped): the update loop asks for them ahead of the call.</summary>
    public readonly int extraLines;
    /// <summary>Designer data: public fields not marked run-time, and non-public fields marked authored, base class first.</summary>
    public readonly FieldInfo[] authoredFields;
    readonly Dictionary<string, FieldInfo> byName;
    public readonly Func<Component> factory;
    /// <summary>How a reused copy's run-time fields go back to their defaults (kept here by the instance copier, found once).</summary>
    internal object? reuseReset;
    internal bool reuseResetFound;
    /// <summary>How a copy takes the type's authored fields (compiled by the instance copier on first use).</summary>
    internal object? fieldCopier;

    ComponentTypeInfo(Type t)
    {
        type = t;
        order = t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
        hasUpdate = Overrides(t, nameof(Component.OnUpdate));
        hasFixedUpdate = Overrides(t, nameof(Component.OnFixedUpdate));
        hasPointer = Overrides(t, nameof(Component.OnPointerEnter)) || Overrides(t, nameof(Component.OnPointerLeave));
        prefetchesForUpdate = Overrides(t, nameof(Component.PrefetchForUpdate));
        prefetchesForFixedUpdate = Overrides(t, nameof(Component.PrefetchForFixedUpdate));
        prefetchesOwnLinesForFixedUpdate = Overrides(t, nameof(Component.PrefetchOwnLinesForFixedUpdate));
        extraLines = t.IsAbstract ? 0 : MemoryHint.ExtraLinesOf(t);
        authoredFields = AuthoredFieldsOf(t);
        byName = new Dictionary<string, FieldInfo>();
        foreach (var f in authoredFields) byName[f.Name] = f;
        var ctor = t.GetConstructor(Type.EmptyTypes);
        factory = ctor != null && !t.IsAbstract
            ? System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile()
            : () => throw new InvalidOperationException($"'{t.Name}' has no parameterless constructor.");
    }

    public static ComponentTypeInfo Get(Type t) => cache.GetOrAdd(t, static k => new ComponentTypeInfo(k));

    public FieldInfo? Field(string name) => byName.GetValueOrDefault(name);

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Authored fields of any class (components and plain records alike), base class first.</summary>
    public static FieldInfo[] AuthoredFieldsOf(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(Component); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                bool authored = f.IsPublic ? f.GetCustomAttribute<RuntimeAttribute>() == null : f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (authored) result.Add(f);
            }
        }
        return result.ToArray();
    }
}
