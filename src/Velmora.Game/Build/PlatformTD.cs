using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Build;

/// <summary>A build platform: a flat object the grid of tiles is laid on.</summary>
public class PlatformTD : Component
{
    /// <summary>
    /// Authored as the prefab IDs of towers that may NOT stand here; after <see cref="VerifyTowers"/>
    /// it holds the prefab IDs of the buildable towers that may.
    /// </summary>
    public List<int> availableTowerIDList = new();

    [Runtime] public SceneObject? thisObj;
    [Runtime] public Node? thisT;

    /// <summary>Takes the platform's object and node and puts it on the layer pointer rays are cast against.</summary>
    public void Init()
    {
        thisObj = sceneObject;
        thisT = node;
        thisObj.layer = LayerManager.LayerPlatform();
    }

    /// <summary>Turns the authored exclusion list into the list of allowed prefab IDs, in tower-list order.</summary>
    public void VerifyTowers(List<UnitTower> towerList)
    {
        var allowed = new List<int>(towerList.Count);
        for (int i = 0; i < towerList.Count; i++)
        {
            UnitTower tower = towerList[i];
            if (!tower.IsAlive()) continue;
            if (!availableTowerIDList.Contains(tower.prefabID)) allowed.Add(tower.prefabID);
        }
        availableTowerIDList = allowed;
    }
}
