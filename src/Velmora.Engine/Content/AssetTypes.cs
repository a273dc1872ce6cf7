namespace Vm.Engine;

/// <summary>How content turns a path string into an asset of a given type (sound clips, animation clips...).</summary>
public static class AssetTypes
{
    static readonly Dictionary<Type, Func<Assets, string, object>> loaders = new();
    static readonly object gate = new();

    /// <summary>Registers the loader for fields of type <typeparamref name="T"/>; the string is the path under the content root.</summary>
    public static void Register<T>(Func<Assets, string, T> load) where T : class, IAsset
    {
        lock (gate) loaders[typeof(T)] = (a, p) => load(a, p);
    }

    internal static Func<Assets, string, object>? Find(Type t)
    {
        lock (gate) return loaders.GetValueOrDefault(t);
    }
}
