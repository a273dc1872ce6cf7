// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.Units;

public class UnitCreep : Unit
{
    public static readonly Signal<UnitCreep> onDestinationE = new();

    public int lifeCost = 1;
    public int lifeValue = 0;

    protected override void OnCreate()
    {
        SetSubClass(this);
        base.OnCreate();
    }
}
