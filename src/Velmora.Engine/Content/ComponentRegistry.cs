using System.Reflection;

namespace Vm.Engine;

/// <summary>Component and record types that content may name, by their simple type name.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    readonly HashSet<Assembly> assemblies = new();
    readonly object gate = new();

    public ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Makes every component type of an assembly available to content.</summary>
    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                types[t.Name] = t;
            }
        }
    }

    /// <summary>The type of that name; on a miss, assemblies loaded since are registered and asked too.</summary>
    public Type? Find(string name)
    {
        lock (gate)
        {
            if (types.TryGetValue(name, out var t)) return t;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (!a.IsDynamic && References(a)) Register(a);
            return types.GetValueOrDefault(name);
        }
    }

    static bool References(Assembly a)
    {
        string engine = typeof(Component).Assembly.GetName().Name!;
        foreach (var r in a.GetReferencedAssemblies()) if (r.Name == engine) return true;
        return false;
    }
}
