namespace Vm.Game.Build;

/// <summary>How the build manager's tile indicators behave.</summary>
public enum _CursorIndicatorMode
{
    /// <summary>Cursor indicator shown green on free tiles and red on occupied ones.</summary>
    All = 0,
    /// <summary>Cursor indicator shown on free tiles only.</summary>
    ValidOnly = 1,
    /// <summary>No indicators are created or shown.</summary>
    None = 2,
}
