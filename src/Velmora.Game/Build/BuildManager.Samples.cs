using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Build;

public partial class BuildManager
{
    /// <summary>One hidden sample per buildable tower, in tower-list order.</summary>
    public void InitiateSampleTowerList()
    {
        sampleTowerList = new List<UnitTower>(towerList.Count);
        for (int i = 0; i < towerList.Count; i++)
        {
            UnitTower? sample = CreateSampleTower(towerList[i]);
            if (sample != null) sampleTowerList.Add(sample);
        }
    }

    /// <summary>
    /// An inactive copy of the tower under this manager, stripped of colliders so pointer rays and tile
    /// tests never hit it; it is the preview in point mode and the object dragged in drag mode.
    /// </summary>
    public UnitTower? CreateSampleTower(UnitTower tower)
    {
        if (!tower.IsAlive()) return null;
        SceneObject obj = world.Instantiate(tower.sceneObject, node);
        Collider? own = obj.GetComponent<Collider>();
        if (own != null) world.Destroy(own);
        Utility.DestroyColliderRecursively(obj.node);
        obj.SetActive(false);

        UnitTower? sample = obj.GetComponent<UnitTower>();
        sample?.SetAsSampleTower(tower);
        return sample;
    }

    public void AddNewSampleTower(UnitTower newTower)
    {
        UnitTower? sample = CreateSampleTower(newTower);
        if (sample != null) sampleTowerList.Add(sample);
    }

    public static UnitTower? GetSampleTower(int ID)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive() || ID < 0 || ID >= bm!.sampleTowerList.Count) return null;
        return bm.sampleTowerList[ID];
    }

    /// <summary>The first sample of the same tower type (same prefab ID), or null.</summary>
    public static UnitTower? GetSampleTower(UnitTower tower)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive() || !tower.IsAlive()) return null;
        List<UnitTower> samples = bm!.sampleTowerList;
        for (int i = 0; i < samples.Count; i++)
            if (samples[i].IsAlive() && samples[i].prefabID == tower.prefabID) return samples[i];
        return null;
    }

    /// <summary>Previews tower ID on the build point (pointer over its build button).</summary>
    public static void ShowSampleTower(int ID)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return;
        bm!._ShowSampleTower(ID);
    }

    public void _ShowSampleTower(int ID)
    {
        if (ID == currentSampleID || buildInfo == null) return;
        if (ID < 0 || ID >= sampleTowerList.Count || !sampleTowerList[ID].IsAlive()) return;
        if (currentSampleID >= 0) _ClearSampleTower();

        currentSampleID = ID;
        UnitTower sample = sampleTowerList[ID];
        Quat rot = buildInfo.platform.IsAlive() ? buildInfo.platform!.node.rotation : Quat.identity;
        sample.node.SetPositionAndRotation(buildInfo.position, rot);
        GameControl.SelectTower(sample);
        sample.sceneObject.SetActive(true);
    }

    /// <summary>Hides the preview (pointer left the build button).</summary>
    public static void ClearSampleTower()
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return;
        bm!._ClearSampleTower();
    }

    public void _ClearSampleTower()
    {
        if (currentSampleID < 0) return;
        if (currentSampleID < sampleTowerList.Count && sampleTowerList[currentSampleID].IsAlive())
            sampleTowerList[currentSampleID].sceneObject.SetActive(false);
        GameControl.ClearSelectedTower();
        currentSampleID = -1;
    }
}
