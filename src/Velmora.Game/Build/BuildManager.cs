// Placeholder until the owner's version lands.
using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Build;

public class BuildManager : Component
{
    public List<PlatformTD> buildPlatforms = new();

    public static BuildManager? instance;
    public static BuildInfo? buildInfo;

    public void Init() { instance = this; }

    public static void PreBuildTower(UnitTower tower) { }

    public static _TileStatus CheckBuildPoint(Vec3 pointer, int footprint, int ID) => _TileStatus.NoPlatform;

    public static BuildInfo? GetBuildInfo() => buildInfo;

    public static void ClearBuildPoint() => buildInfo = null;

    public static string BuildTower(UnitTower tower) => "";

    public static void ShowIndicator(UnitTower tower) { }

    public static void HideIndicator() { }
}
