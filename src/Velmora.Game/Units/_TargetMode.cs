namespace Vm.Game.Units;

/// <summary>Which creeps a tower can attack: ground, flying or both.</summary>
public enum _TargetMode
{
    Hybrid = 0,
    Air = 1,
    Ground = 2,
}
