using Vm.Engine;

namespace Vm.Game.Core;

public static class UIUtilities
{
    /// <summary>Whether the pointer is over a widget, from the input snapshot taken at the start of this frame.</summary>
    public static bool IsCursorOnUI()
    {
        World? world = World.Current;
        return world != null && world.input.pointerOverWidget;
    }
}
