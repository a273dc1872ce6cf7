// Placeholder until the owner's version lands.
namespace Vm.Game.Units;

public class UnitTower : Unit
{
    protected override void OnCreate()
    {
        SetSubClass(this);
        base.OnCreate();
    }
}
