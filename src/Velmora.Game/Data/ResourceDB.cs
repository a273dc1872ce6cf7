using Vm.Engine;

namespace Vm.Game.Data;

/// <summary>The resource database: its list order is the resource order of every per-resource list in the game.</summary>
public class ResourceDB : Component
{
    public const string ResourcePath = "DB_Velmora/ResourceDB";

    public List<Rsc> rscList = new();

    public static ResourceDB? LoadDB() => DatabaseLoader.Load<ResourceDB>(ResourcePath);

    /// <summary>The database's own records: the resource manager keeps its live stocks in them.</summary>
    public static List<Rsc> Load()
    {
        ResourceDB? db = LoadDB();
        return db.IsAlive() ? db!.rscList : new List<Rsc>();
    }

    public static List<Rsc> LoadClone()
    {
        var list = new List<Rsc>();
        ResourceDB? db = LoadDB();
        if (!db.IsAlive()) return list;
        foreach (Rsc rsc in db!.rscList) list.Add(rsc.Clone());
        return list;
    }
}
