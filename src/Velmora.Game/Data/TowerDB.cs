/*
 * Keeps the tower templates in a component fetched through DatabaseLoader.
 */
using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Data;

/// <summary>Every tower template the player may build.</summary>
public class TowerDB : Component
{
    public const string ResourcePath = "DB_Velmora/TowerDB";

    public List<UnitTower> towerList = new();

    public static TowerDB? LoadDB() => DatabaseLoader.Load<TowerDB>(ResourcePath);

    /// <summary>
    /// Callers share the database's own list, so changing it changes the database; a failed load
    /// gives a new empty list.
    /// </summary>
    public static List<UnitTower> Load()
    {
        TowerDB? db = LoadDB();
        return db.IsAlive() ? db!.towerList : new List<UnitTower>();
    }
}
