// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Build;

public class BuildInfo
{
    public Vec3 position;
    public PlatformTD? platform;
    public List<int> availableTowerIDList = new();
}
