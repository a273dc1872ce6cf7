using Vm.Engine;

namespace Vm.Game.Build;

/// <summary>The chosen build point: a tile centre, its platform and the towers that may go there.</summary>
public class BuildInfo
{
    /// <summary>World position of the chosen tile's centre.</summary>
    public Vec3 position = Vec3.zero;

    public PlatformTD? platform;

    /// <summary>Indices into the build manager's tower list (not prefab IDs), in the platform's order.</summary>
    public List<int> availableTowerIDList = new();
}
