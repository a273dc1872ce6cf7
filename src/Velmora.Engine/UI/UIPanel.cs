namespace Vm.Engine;

/// <summary>A coloured background rectangle with an optional border; its size is the object's rectangle size.</summary>
public sealed class UIPanel : UIWidget
{
    public Color4 color = new(0.1f, 0.12f, 0.16f, 0.85f);
    public Color4 borderColor = new(1, 1, 1, 0.25f);

    /// <summary>Border thickness in pixels before scaling; 0 draws none.</summary>
    public float borderWidth = 1;

    /// <summary>The rectangle's unscaled size in pixels (the object's <see cref="UIRect"/>).</summary>
    public Vec2 size
    {
        get => rect?.size ?? Vec2.zero;
        set { var r = rect ?? sceneObject.AddComponent<UIRect>(); r.size = value; }
    }
}
