namespace Vm.Engine;

/// <summary>A text label; "\n" breaks lines. Plain text does not take the pointer unless told to.</summary>
public sealed class UIText : UIWidget
{
    public string text = "";

    /// <summary>Glyph height in pixels before scaling.</summary>
    public float fontSize = 20;

    public Color4 color = Color4.white;
    public UITextAlign alignment = UITextAlign.Center;

    /// <summary>Draws a dark copy one pixel down-right underneath, for legibility over the battlefield.</summary>
    public bool shadow = true;

    public UIText() { blocksPointer = false; }
}
