namespace Vm.Engine;

/// <summary>
/// A horizontal slider over [<see cref="minValue"/>, <see cref="maxValue"/>]. Pressing or dragging sets the value
/// from the pointer's x; setting <see cref="value"/> from code clamps it. Every change of the value, by the
/// pointer or by code, raises the changed event at once.
/// </summary>
public sealed class UISlider : UISelectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;

    [Authored] float current;

    public Color4 backgroundColor = new(0.15f, 0.15f, 0.18f, 0.9f);
    public Color4 fillColor = new(0.3f, 0.75f, 0.35f, 1);

    /// <summary>Whether a handle is drawn at the value (off for plain bars).</summary>
    public bool showHandle = true;
    public Color4 handleColor = new(0.92f, 0.92f, 0.92f, 1);

    public List<UIEventBinding> onValueChanged = new();
    public readonly Signal<float> valueChanged = new();

    public float value
    {
        get => current;
        set
        {
            float v = Clamp(value);
            if (v == current) return;
            current = v;
            Fire(onValueChanged, v);
            valueChanged.Raise(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    internal override void PointerDown(Vec2 pointer) => PointerDrag(pointer);

    internal override void PointerDrag(Vec2 pointer)
    {
        float w = screenSize.x;
        if (w <= 0f) return;
        float t = MathUtil.Clamp01((pointer.x - (screenCenter.x - w * 0.5f)) / w);
        value = minValue + (maxValue - minValue) * t;
    }
}
