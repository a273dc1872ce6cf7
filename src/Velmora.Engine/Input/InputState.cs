namespace Vm.Engine;

/// <summary>Keys the engine maps to its named axes and offers to the game.</summary>
public enum Key { Left, Right, Up, Down, A, D, W, S, Q, E, Escape, Space, Enter, Count }

/// <summary>
/// The frame's input snapshot: pointer in pixels (origin bottom left, also outside the window), buttons 0 and 1
/// pressed this frame, held and released, raw axes "Horizontal", "Vertical" (arrows and WASD: −1, 0 or 1) and
/// "Mouse ScrollWheel" (0.1 per notch, positive forward), and whether the pointer is over a widget.
/// Buttons are reported unfiltered. The backend or a script writes the raw state; <see cref="Snapshot"/> freezes it.
/// </summary>
public sealed class InputState
{
    const int Buttons = 3;
    const float ScrollPerNotch = 0.1f;

    readonly bool[] rawHeld = new bool[Buttons];
    readonly int[] rawPressed = new int[Buttons], rawReleased = new int[Buttons];
    readonly bool[] held = new bool[Buttons], down = new bool[Buttons], up = new bool[Buttons];
    readonly bool[] rawKeys = new bool[(int)Key.Count], keys = new bool[(int)Key.Count], keysDown = new bool[(int)Key.Count];
    readonly bool[] rawKeyPressed = new bool[(int)Key.Count];
    Vec2 rawPointer;
    float rawScroll, scroll;

    public Vec2 pointerPosition { get; private set; }

    /// <summary>Set once per frame, in the input phase, by the UI system.</summary>
    public bool pointerOverWidget { get; set; }

    // ---- raw writes (backend, scripts) ----

    public void SetPointer(Vec2 p) => rawPointer = p;

    public void SetButton(int button, bool isHeld)
    {
        if ((uint)button >= Buttons) return;
        if (isHeld && !rawHeld[button]) rawPressed[button]++;
        if (!isHeld && rawHeld[button]) rawReleased[button]++;
        rawHeld[button] = isHeld;
    }

    public void SetKey(Key key, bool isHeld)
    {
        if (isHeld && !rawKeys[(int)key]) rawKeyPressed[(int)key] = true;
        rawKeys[(int)key] = isHeld;
    }

    public void AddScrollNotches(float notches) => rawScroll += notches * ScrollPerNotch;

    /// <summary>Freezes the raw state into this frame's values; a press and release between two frames both count.</summary>
    public void Snapshot()
    {
        pointerPosition = rawPointer;
        for (int b = 0; b < Buttons; b++)
        {
            down[b] = rawPressed[b] > 0;
            up[b] = rawReleased[b] > 0;
            held[b] = rawHeld[b] || down[b];
            rawPressed[b] = 0; rawReleased[b] = 0;
        }
        for (int k = 0; k < keys.Length; k++)
        {
            keysDown[k] = rawKeyPressed[k];
            keys[k] = rawKeys[k] || rawKeyPressed[k];
            rawKeyPressed[k] = false;
        }
        scroll = rawScroll;
        rawScroll = 0f;
    }

    // ---- reads (game) ----

    public bool GetButtonDown(int button) => (uint)button < Buttons && down[button];
    public bool GetButton(int button) => (uint)button < Buttons && held[button];
    public bool GetButtonUp(int button) => (uint)button < Buttons && up[button];
    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keysDown[(int)key];

    /// <summary>Raw axis value; unknown names give 0.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A),
        "Vertical" => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S),
        "Mouse ScrollWheel" => scroll,
        _ => 0f,
    };

    public float GetAxis(string axis) => GetAxisRaw(axis);

    float Axis(Key a, Key b) => keys[(int)a] || keys[(int)b] ? 1f : 0f;
}
