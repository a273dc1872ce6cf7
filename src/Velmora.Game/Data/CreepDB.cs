/*
 * Keeps the creep templates in a component that the static methods fetch through DatabaseLoader.
 */
using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Data;

/// <summary>Every creep template of the game.</summary>
public class CreepDB : Component
{
    public const string ResourcePath = "DB_Velmora/CreepDB";

    public List<UnitCreep> creepList = new();

    public static CreepDB? LoadDB() => DatabaseLoader.Load<CreepDB>(ResourcePath);

    /// <summary>
    /// Hands out the database's own list, not a copy, or a new empty one if loading fails.
    /// </summary>
    public static List<UnitCreep> Load()
    {
        CreepDB? db = LoadDB();
        return db.IsAlive() ? db!.creepList : new List<UnitCreep>();
    }

    public static UnitCreep? GetFirstPrefab()
    {
        List<UnitCreep> list = Load();
        return list.Count > 0 ? list[0] : null;
    }
}
