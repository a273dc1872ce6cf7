namespace Vm.Game.Units;

/// <summary>How a tower picks a new target among the units in range.</summary>
public enum _TargetPriority
{
    Nearest = 0,
    Weakest = 1,
    Toughest = 2,
    First = 3,
    Random = 4,
}
