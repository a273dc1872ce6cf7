namespace Vm.Game.Build;

/// <summary>What a build-point check found under the pointer.</summary>
public enum _TileStatus
{
    /// <summary>No platform under the pointer, or no camera to cast from.</summary>
    NoPlatform = 0,
    Available = 1,
    /// <summary>The tile is occupied, or the tower in hand may not stand on this platform.</summary>
    Unavailable = 2,
    /// <summary>Kept for completeness: creeps follow fixed waypoints, so nothing ever blocks a route.</summary>
    Blocked = 3,
}
