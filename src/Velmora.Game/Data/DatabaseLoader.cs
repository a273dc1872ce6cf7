using Vm.Engine;

namespace Vm.Game.Data;

/// <summary>Reads a database template through the live world's asset loader, which caches it per path for the run.</summary>
internal static class DatabaseLoader
{
    public static T? Load<T>(string resourcePath) where T : Component
    {
        World world = World.Current;
        // A missing or broken file is logged by the loader; callers fall back to an empty database.
        SceneObject? template = world.assets.TryLoadTemplate(resourcePath);
        if (!template.IsAlive()) return null;
        T? db = template!.GetComponent<T>();
        if (db == null) world.log.Warning($"database '{resourcePath}' has no {typeof(T).Name} component");
        return db;
    }
}
