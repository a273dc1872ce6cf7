// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Combat;

public class ShootObject : Component
{
}
