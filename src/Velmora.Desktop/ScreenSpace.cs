using System.Numerics;
using Vm.Engine;

namespace Vm.Desktop;

/// <summary>
/// The one place where the engine's screen (pixels, origin bottom left, y up) meets raylib's window
/// (origin top left, y down). Both share x and the pixel size.
/// </summary>
internal static class ScreenSpace
{
    /// <summary>Raylib window pixels to engine screen pixels.</summary>
    public static Vec2 FromWindow(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>An engine screen y (up from the bottom) as raylib's y (down from the top); the same formula serves both ways.</summary>
    public static float FlipY(float y, float screenHeight) => screenHeight - y;
}
