// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Build;

public class PlatformTD : Component
{
    public void Init() { }
}
