using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop;

/// <summary>
/// Copies raylib's pointer, buttons, keys and wheel into the engine's raw input once per frame.
/// Presses and releases are replayed before the held state, so a click that starts and ends
/// between two frames still reaches the game.
/// </summary>
internal static class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    // Indexed by Vm.Engine.Key.
    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.A, KeyboardKey.D, KeyboardKey.W, KeyboardKey.S, KeyboardKey.Q, KeyboardKey.E,
        KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Enter,
    ];

    public static void Read(InputState input, int screenHeight)
    {
        input.SetPointer(ScreenSpace.FromWindow(Raylib.GetMousePosition(), screenHeight));
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.SetButton(b, true);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) input.SetButton(b, false);
            input.SetButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
        }
        for (int k = 0; k < Keys.Length && k < (int)Key.Count; k++)
        {
            if (Raylib.IsKeyPressed(Keys[k])) input.SetKey((Key)k, true);
            if (Raylib.IsKeyReleased(Keys[k])) input.SetKey((Key)k, false);
            input.SetKey((Key)k, Raylib.IsKeyDown(Keys[k]));
        }
        // Only the vertical wheel zooms: GetMouseWheelMove hands back whichever axis moved most, so a tilt wheel
        // or a sideways touchpad swipe would zoom the camera too.
        float wheel = Raylib.GetMouseWheelMoveV().Y;
        if (wheel != 0f) input.AddScrollNotches(wheel);
    }
}
