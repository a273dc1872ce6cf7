namespace Vm.Engine;

/// <summary>A filled rectangle, or a texture tinted by <see cref="color"/> when <see cref="texture"/> names one.</summary>
public sealed class UIImage : UIWidget
{
    public Color4 color = Color4.white;

    /// <summary>Resource path of a texture under content/Resources (without extension), or "" for a plain colour.</summary>
    public string texture = "";

    /// <summary>The colour to draw: <see cref="color"/> times the state tint of a button, toggle or slider on the same object.</summary>
    public Color4 displayColor
    {
        get
        {
            var s = sceneObject.GetComponent<UISelectable>();
            return s != null && s.enabled ? color * s.stateTint : color;
        }
    }
}
