using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Build;

public partial class BuildManager : ILevelCheck
{
    /// <summary>Refuses the level when a tower it offers could never fire or its shots never arrive (the tower's own checks).</summary>
    public void CheckLevel(List<string> errors)
    {
        var towers = TowerDB.Load();
        for (int i = 0; i < towers.Count; i++)
        {
            var tower = towers[i];
            if (tower == null || tower.disableInBuildManager || unavailableTowerIDList.Contains(tower.prefabID)) continue;
            UnitTower.CheckTower(tower, errors);
        }
    }
}
