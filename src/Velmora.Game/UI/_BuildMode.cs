namespace Vm.Game.UI;

/// <summary>How the player builds: pick a tile then a tower, or drag a tower onto a tile.</summary>
public enum _BuildMode
{
    PointNBuild = 0,
    DragNDrop = 1,
}
