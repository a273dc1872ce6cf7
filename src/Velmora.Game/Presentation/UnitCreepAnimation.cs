// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Presentation;

public class UnitCreepAnimation : Component
{
    public float PlayDead() => 0;

    public float PlayDestination() => 0;

    public void PlayHit() { }
}
