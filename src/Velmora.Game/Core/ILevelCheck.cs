namespace Vm.Game.Core;

/// <summary>
/// A component whose authoring errors would hang or crash the level. <see cref="LevelValidator"/> asks every active one
/// when the level starts; each problem is one message naming the object and field (use <see cref="LevelValidator.Message"/>).
/// </summary>
public interface ILevelCheck
{
    void CheckLevel(List<string> errors);
}
