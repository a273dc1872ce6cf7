// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Waves;

public class PathTD : Component
{
    public void Init() { }
}
