namespace Vm.Engine;

/// <summary>The window's size in pixels; the headless host fixes it (1280×720 unless told).</summary>
public sealed class Screen
{
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;

    /// <summary>Set by the backend when the window opens or is resized.</summary>
    public void Resize(int w, int h)
    {
        if (w < 1 || h < 1) return;
        width = w; height = h;
    }
}
