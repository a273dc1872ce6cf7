namespace Vm.Game.Units;

/// <summary>The attack behaviour a tower runs once it is placed.</summary>
public enum _TowerType
{
    Turret = 0,
    AOE = 1,
    Support = 2,
}
