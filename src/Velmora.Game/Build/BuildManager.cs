using Vm.Engine;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Build;

/// <summary>
/// The level's building controller: which towers may be built, the platform grid, the two tile
/// indicators, one hidden sample per buildable tower, and both build flows (point, drag and drop).
/// </summary>
public partial class BuildManager : Component
{
    /// <summary>A tower type was added to the buildable list during play.</summary>
    public static readonly Signal<UnitTower> onAddNewTowerE = new();

    /// <summary>Prefab IDs of database towers this level does not offer.</summary>
    public List<int> unavailableTowerIDList = new();

    /// <summary>The buildable tower types (database templates); indices into it are the build buttons' tower IDs.</summary>
    [Runtime] public List<UnitTower> towerList = new();

    /// <summary><see cref="gridSize"/> after its lower clamp, for the static grid operations.</summary>
    public static float _gridSize = DefaultGridSize;

    /// <summary>Tile edge length in world units.</summary>
    public float gridSize = DefaultGridSize;

    public List<PlatformTD> buildPlatforms = new();

    /// <summary>Tile each platform's texture to the grid at level start.</summary>
    public bool AutoAdjustTextureToGrid = true;

    public _CursorIndicatorMode cursorIndicatorMode = _CursorIndicatorMode.All;

    /// <summary>Replace <see cref="buildPlatforms"/> by every platform in the scene.</summary>
    public bool autoSearchForPlatform = false;

    public static BuildManager? instance;

    /// <summary>The current build point; null when no tile is chosen.</summary>
    public static BuildInfo? buildInfo;

    int towerCount = 0;

    /// <summary>Authored as a template; replaced by its live instance on the first frame.</summary>
    public SceneObject? indicatorBuildPoint;

    /// <summary>Authored as a template; replaced by its live instance on the first frame.</summary>
    public SceneObject? indicatorCursor;

    MeshRenderer? indicatorBuildPointRen;
    MeshRenderer? indicatorCursorRen;

    List<UnitTower> sampleTowerList = new();
    int currentSampleID = -1;

    public const float DefaultGridSize = 1.5f;

    /// <summary>Below this a tile is too small to click reliably.</summary>
    public const float MinGridSize = 0.25f;

    /// <summary>Called by the level controller during start-up, before paths and platforms initialise.</summary>
    public void Init()
    {
        instance = this;
        gridSize = MathF.Max(MinGridSize, gridSize);
        _gridSize = gridSize;
        buildInfo = null;
        InitTower();
        InitPlatform();
    }

    /// <summary>The buildable list: the tower database in order, minus disabled and level-excluded towers.</summary>
    public void InitTower()
    {
        List<UnitTower>? dbList = TowerDB.Load();
        towerList = new List<UnitTower>();
        if (dbList == null) return;
        for (int i = 0; i < dbList.Count; i++)
        {
            UnitTower tower = dbList[i];
            if (!tower.IsAlive()) continue;
            if (tower.disableInBuildManager) continue;
            if (unavailableTowerIDList.Contains(tower.prefabID)) continue;
            towerList.Add(tower);
        }
    }

    /// <summary>Snaps every platform to the grid and converts its tower list.</summary>
    public void InitPlatform()
    {
        if (autoSearchForPlatform)
        {
            buildPlatforms = new List<PlatformTD>();
            world.FindAll(buildPlatforms);
        }
        for (int i = 0; i < buildPlatforms.Count; i++)
        {
            PlatformTD platform = buildPlatforms[i];
            if (!platform.IsAlive()) continue;
            FormatPlatform(platform.node);
            platform.VerifyTowers(towerList);
        }
    }

    protected override void OnStart()
    {
        CreateIndicators();
        InitiateSampleTowerList();
    }

    public List<UnitTower> GetTowerList() => towerList;

    public int GetTowerListCount() => towerList.Count;

    /// <summary>The first buildable tower with this prefab ID, or null.</summary>
    public UnitTower? GetTower(int ID)
    {
        for (int i = 0; i < towerList.Count; i++)
            if (towerList[i].IsAlive() && towerList[i].prefabID == ID) return towerList[i];
        return null;
    }

    public int GetTowerCount() => towerCount;

    /// <summary>Offers another tower type during play; a tower already offered is ignored.</summary>
    public static void AddNewTower(UnitTower newTower)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive() || !newTower.IsAlive()) return;
        if (bm!.towerList.Contains(newTower)) return;
        bm.towerList.Add(newTower);
        bm.AddNewSampleTower(newTower);
        onAddNewTowerE.Raise(newTower);
    }
}
