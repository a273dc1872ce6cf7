using System.Globalization;
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Build;

public partial class BuildManager
{
    public const string MsgNoBuildPoint = "Select a Build Point First";
    public const string MsgInsufficientResource = "Insufficient Resource";

    /// <summary>The drag flow's refusal; the three spaces before the resource index are the game's own text.</summary>
    public const string MsgInsufficientResourceDrag = "Insufficient Resource   ";

    /// <summary>Refusal for a tower that has no sample (not offered in this level); nothing is spent.</summary>
    public const string MsgTowerNotAvailable = "Tower not available";

    const int NoResourceManager = -99;

    public const string LogNoPlatformForPreplaced = "no platform found for pre-placed tower";

    /// <summary>Builds a tower of this type on the build point; "" on success, otherwise the refusal.</summary>
    public static string BuildTower(UnitTower tower)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return MsgNoBuildPoint;
        return bm!._BuildTower(tower);
    }

    public string _BuildTower(UnitTower tower)
    {
        BuildInfo? info = buildInfo;
        if (info == null) return MsgNoBuildPoint;

        UnitTower? sample = GetSampleTower(tower);
        if (sample == null)
        {
            Log.Warning($"no sample tower for '{(tower.IsAlive() ? tower.name : "none")}', build refused");
            return MsgTowerNotAvailable;
        }

        List<int> cost = sample.GetCost(0);
        if (!ResourceManager.instance.IsAlive() || ResourceManager.HasSufficientResource(cost) != -1) return MsgInsufficientResource;
        ResourceManager.SpendResource(cost);

        Quat rot = info.platform.IsAlive() ? info.platform!.node.rotation : Quat.identity;
        SceneObject obj = world.Instantiate(tower.sceneObject, info.position, rot);
        UnitTower? built = obj.GetComponent<UnitTower>();
        if (built != null)
        {
            towerCount += 1;
            built.InitTower(towerCount);
            built.Build();
        }

        ClearBuildPoint();
        return "";
    }

    /// <summary>Picks up a tower's sample for dragging; nothing is spent until it is dropped on a free tile.</summary>
    public static string BuildTowerDragNDrop(UnitTower tower)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return MsgTowerNotAvailable;
        return bm!._BuildTowerDragNDrop(tower);
    }

    public string _BuildTowerDragNDrop(UnitTower tower)
    {
        UnitTower? sample = GetSampleTower(tower);
        if (sample == null)
        {
            Log.Warning($"no sample tower for '{(tower.IsAlive() ? tower.name : "none")}', drag refused");
            return MsgTowerNotAvailable;
        }

        // Without a resource manager nothing can be paid for; report it as the game's "wrong list" answer.
        int r = ResourceManager.instance.IsAlive() ? ResourceManager.HasSufficientResource(sample.GetCost(0)) : NoResourceManager;
        if (r != -1) return MsgInsufficientResourceDrag + r.ToString(CultureInfo.InvariantCulture);

        sample.sceneObject.SetActive(true);
        GameControl.SelectTower(sample);
        sample.StartRoutine(sample.DragNDropRoutine());
        return "";
    }

    /// <summary>Registers a tower the designer placed: snaps it to its platform's tile and numbers it.</summary>
    public static void PreBuildTower(UnitTower tower)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive() || !tower.IsAlive()) return;
        bm!._PreBuildTower(tower);
    }

    public void _PreBuildTower(UnitTower tower)
    {
        Vec3 pos = tower.node.position;
        PlatformTD? platform = null;
        int count = Physics.OverlapSphere(pos, _gridSize, overlapBuffer, 1 << LayerManager.LayerPlatform());
        if (count > 0) platform = overlapBuffer[0].sceneObject.GetComponent<PlatformTD>();

        if (platform != null)
        {
            Node platformT = platform.node;
            tower.node.SetPositionAndRotation(GetTilePos(platformT, pos), platformT.rotation);
        }
        else
        {
            Log.Info(LogNoPlatformForPreplaced);
        }

        towerCount += 1;
        tower.InitTower(towerCount);
    }
}
