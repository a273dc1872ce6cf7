// Placeholder until the owner's version lands.
namespace Vm.Game.Build;

public enum _TileStatus
{
    NoPlatform = 0,
    Available = 1,
    Unavailable = 2,
    Blocked = 3,
}
