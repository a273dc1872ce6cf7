/*
 * Checks how UISlider and UIToggle change their value and report it, both when code assigns it and
 * when the pointer does. A test places one widget through a UiFixture, binds its onValueChanged to
 * a UiProbe method by name, then compares the strings the probe recorded. The pointer tests step a
 * frame with each input, while the tests that assign a value step none, so those also prove that
 * the setter itself raises the event.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.UI;

public class UIValueWidgetTests
{
    /// <summary>
    /// The last row pins the rounding of halves: 2.5 must give 3, where rounding to the even
    /// neighbour would give 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, false, 40f, 40f)]
    [InlineData(0f, 100f, false, 250f, 100f)]
    [InlineData(2f, 5f, false, -3f, 2f)]
    [InlineData(0f, 10f, true, 2.5f, 3f)]
    public void Setting_a_slider_from_code_clamps_and_raises_changed_at_once(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = f.Place("S", new Vec2(100, 100), new Vec2(200, 20)).AddComponent<UISlider>();
        // The range is set before any handler is attached, so a value shift caused by the new
        // limits cannot show up in the recorded calls.
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.onValueChanged.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Value)));
        var seen = new List<float>();
        s.valueChanged.Subscribe(seen.Add);

        s.value = set;

        Assert.Equal(expected, s.value);
        Assert.Equal([FormattableString.Invariant($"value:{expected}")], f.Calls);
        Assert.Equal([expected], seen);
    }

    [Fact]
    public void Setting_the_same_slider_value_again_raises_nothing()
    {
        using var f = new UiFixture();
        var s = f.Place("S", new Vec2(100, 100), new Vec2(200, 20)).AddComponent<UISlider>();
        s.onValueChanged.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Value)));
        s.value = 0.5f;
        s.value = 0.5f;
        Assert.Single(f.Calls);
    }

    [Fact]
    public void Setting_a_toggle_from_code_raises_changed_at_once_with_the_new_state()
    {
        using var f = new UiFixture();
        var t = f.Place("T", new Vec2(100, 100), new Vec2(30, 30)).AddComponent<UIToggle>();
        t.onValueChanged.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Flag)));

        t.isOn = true;
        // The repeat must add no entry: three assignments leave two calls.
        t.isOn = true;
        t.isOn = false;

        Assert.Equal(["flag:True", "flag:False"], f.Calls);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_even_past_its_ends()
    {
        using var f = new UiFixture();
        // 200 px wide from x = 100 to x = 300.
        var s = f.Place("S", new Vec2(200, 100), new Vec2(200, 20)).AddComponent<UISlider>();
        s.maxValue = 100;
        s.onValueChanged.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Value)));

        // x = 150 is 50 px into the 200 px width, so a quarter of the 0 to 100 range.
        f.Point(150, 100); f.Down();
        Assert.Equal(25f, s.value, 3);
        // y = 140 is above the rectangle, which ends at 110; the held button keeps the drag going.
        f.Point(250, 140);
        Assert.Equal(75f, s.value, 3);
        f.Point(900, 140);
        Assert.Equal(100f, s.value, 3);
        f.Up();
        // With the button up, passing over the slider again must neither move the value nor add a
        // fourth call.
        f.Point(120, 100);
        Assert.Equal(100f, s.value, 3);
        Assert.Equal(["value:25", "value:75", "value:100"], f.Calls);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it()
    {
        using var f = new UiFixture();
        var t = f.Place("T", new Vec2(100, 100), new Vec2(30, 30)).AddComponent<UIToggle>();
        t.onValueChanged.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Flag)));
        f.Click(100, 100);
        f.Click(100, 100);
        Assert.Equal(["flag:True", "flag:False"], f.Calls);
    }
}
