// Placeholder until the owner's version lands.
using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Build;

public class BuildManager : Component
{
    public List<PlatformTD> buildPlatforms = new();

    public static BuildManager? instance;

    public void Init() { instance = this; }

    public static void PreBuildTower(UnitTower tower) { }
}
