using Vm.Engine;

namespace Vm.Engine.Tests.UI;

public class UIRoutingTests
{
    [Fact]
    public void Later_sibling_lies_on_top_and_wins_the_press()
    {
        using var f = new UiFixture();
        f.Button("Under", new Vec2(100, 100), new Vec2(80, 40));
        f.Button("Over", new Vec2(120, 100), new Vec2(80, 40));

        f.Click(110, 100);

        Assert.Equal(["enter", "with:Over"], f.Calls);
        Assert.Same(f.Ui.DrawList[^1], f.Ui.TopmostUnderPointer);
    }

    [Fact]
    public void A_child_lies_on_top_of_its_parent_and_its_press_reaches_the_nearest_button_above_it()
    {
        using var f = new UiFixture();
        var button = f.Button("Button", new Vec2(200, 200), new Vec2(100, 50));
        var icon = f.Place("Image", Vec2.zero, new Vec2(20, 20), button.sceneObject);
        icon.GetComponent<UIRect>()!.anchor = new Vec2(0.5f, 0.5f);
        icon.AddComponent<UIImage>();

        f.Click(200, 200);

        Assert.Contains("with:Button", f.Calls);
    }

    public enum Off { ObjectInactive, ParentInactive, ComponentDisabled, NotInteractable }

    [Theory]
    [InlineData(Off.ObjectInactive, false)]
    [InlineData(Off.ParentInactive, false)]
    [InlineData(Off.ComponentDisabled, false)]
    [InlineData(Off.NotInteractable, true)]
    public void A_switched_off_widget_gets_no_events(Off how, bool stillTakesPointer)
    {
        using var f = new UiFixture();
        var group = f.World.CreateObject("Group");
        group.node.SetParent(f.Screen.node, false);
        var b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50), group);
        switch (how)
        {
            case Off.ObjectInactive: b.sceneObject.SetActive(false); break;
            case Off.ParentInactive: group.SetActive(false); break;
            case Off.ComponentDisabled: b.enabled = false; break;
            case Off.NotInteractable: b.interactable = false; break;
        }

        f.Click(100, 100);

        Assert.Empty(f.Calls);
        Assert.Equal(stillTakesPointer, f.Input.pointerOverWidget);
        Assert.Equal(stillTakesPointer, f.Ui.DrawList.Contains(b));
    }

    [Fact]
    public void Enter_and_leave_fire_once_each_while_the_pointer_stays_then_goes()
    {
        using var f = new UiFixture();
        f.Button("B", new Vec2(100, 100), new Vec2(50, 50));

        f.Point(10, 10);
        f.Point(100, 100);
        f.Point(105, 95);
        f.Step(5);
        f.Point(300, 300);
        f.Step(5);

        Assert.Equal(["enter", "leave"], f.Calls);
    }

    [Fact]
    public void A_widget_appearing_under_a_still_pointer_gets_enter_and_a_deactivated_one_gets_no_leave()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50));
        b.sceneObject.SetActive(false);
        f.Point(100, 100);
        Assert.Empty(f.Calls);

        b.sceneObject.SetActive(true);
        f.Step();
        Assert.Equal(["enter"], f.Calls);

        b.sceneObject.SetActive(false);
        f.Step(3);
        Assert.Equal(["enter"], f.Calls);

        b.sceneObject.SetActive(true);
        f.Step();
        Assert.Equal(["enter", "enter"], f.Calls);
    }

    [Fact]
    public void Press_fires_only_on_release_over_the_widget_it_went_down_on()
    {
        using var f = new UiFixture();
        f.Button("A", new Vec2(100, 100), new Vec2(50, 50));
        f.Button("B", new Vec2(300, 100), new Vec2(50, 50));

        f.Point(100, 100); f.Down(); f.Point(300, 100); f.Up();   // down on A, up on B
        f.Point(500, 500); f.Down(); f.Point(100, 100); f.Up();   // down outside, up on A
        f.Point(300, 100); f.Down();
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("with:"));
        f.Up();                                                    // down and up on B

        Assert.Equal(["with:B"], f.Calls.Where(c => c.StartsWith("with:")).ToList());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        using var f = new UiFixture();
        f.Button("A", new Vec2(100, 100), new Vec2(50, 50));
        f.Input.SetPointer(new Vec2(100, 100));
        f.Input.SetButton(0, true);
        f.Input.SetButton(0, false);
        f.Step();
        Assert.Contains("with:A", f.Calls);
    }

    [Fact]
    public void Plain_text_does_not_count_as_pointer_over_a_widget_but_a_panel_does_and_hides_buttons_beneath()
    {
        using var f = new UiFixture();
        f.Button("B", new Vec2(100, 100), new Vec2(50, 50));
        var label = f.Place("Label", new Vec2(400, 300), new Vec2(200, 40));
        label.AddComponent<UIText>().text = "hello";

        f.Point(400, 300);
        Assert.False(f.Input.pointerOverWidget);

        var backdrop = f.World.CreateObject("Backdrop");
        backdrop.node.SetParent(f.Screen.node, false);
        backdrop.AddComponent<UIPanel>();
        f.Step();
        Assert.True(f.Input.pointerOverWidget);

        f.Click(100, 100);
        Assert.DoesNotContain("with:B", f.Calls);
    }

    public enum Arrives { Created, ParentActivated, Reparented, FromAnotherWorld, ScreenAboveRemoved }

    // The input phase passes over a screen whose last layout held nothing that takes the pointer (the bars and
    // floating texts): a button that comes to such a screen between two frames must still be found at once.
    [Theory]
    [InlineData(Arrives.Created)]
    [InlineData(Arrives.ParentActivated)]
    [InlineData(Arrives.Reparented)]
    [InlineData(Arrives.FromAnotherWorld)]
    [InlineData(Arrives.ScreenAboveRemoved)]
    public void A_button_that_comes_to_a_screen_of_plain_text_takes_the_pointer_in_the_next_input_phase(Arrives how)
    {
        using var f = new UiFixture();
        using var other = new UiFixture();
        var overlay = f.World.CreateObject("Overlay");
        overlay.AddComponent<UIScreen>().sortOrder = 1;
        f.Place("Label", new Vec2(600, 500), new Vec2(100, 30), overlay).AddComponent<UIText>().text = "12";
        var group = f.Place("Group", new Vec2(400, 300), new Vec2(800, 600), overlay);
        UIButton? b = null;
        if (how == Arrives.ParentActivated)
        {
            group.SetActive(false);
            b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50), group);
        }
        // A screen of its own, switched off: nothing under it is laid out, by it or by the screen above.
        UIScreen? inner = null;
        if (how == Arrives.ScreenAboveRemoved)
        {
            inner = group.AddComponent<UIScreen>();
            inner.enabled = false;
            b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50), group);
        }
        // Outside every screen: laid out nowhere until it moves under one.
        var aside = f.World.CreateObject("Aside");
        if (how == Arrives.Reparented) b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50), aside);
        if (how == Arrives.FromAnotherWorld) b = other.Button("B", new Vec2(100, 100), new Vec2(50, 50));
        f.Point(100, 100);
        f.Step();
        Assert.False(f.Input.pointerOverWidget);

        switch (how)
        {
            case Arrives.Created: b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50), group); break;
            case Arrives.ParentActivated: group.SetActive(true); break;
            case Arrives.Reparented: b!.node.SetParent(group.node, keepWorld: false); break;
            case Arrives.FromAnotherWorld: b!.node.SetParent(group.node, keepWorld: false); break;
            case Arrives.ScreenAboveRemoved:
                // Gone at the end of this frame; from then on the group is laid out as part of the overlay.
                f.World.Destroy(inner);
                f.Step();
                break;
        }
        f.Step();

        Assert.True(f.Input.pointerOverWidget);
        Assert.Same(b, f.Ui.TopmostUnderPointer);
        f.Down();
        f.Up();
        // The button's handler stays the one it was made with, in its first world.
        Assert.Contains("with:B", how == Arrives.FromAnotherWorld ? other.Calls : f.Calls);
    }

    [Fact]
    public void Pointer_over_a_widget_is_a_snapshot_of_the_input_phase()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50));
        f.Point(100, 100);
        b.sceneObject.SetActive(false);
        // Unchanged until the next frame's input phase.
        Assert.True(f.Input.pointerOverWidget);
        f.Step();
        Assert.False(f.Input.pointerOverWidget);
    }

    [Fact]
    public void A_handler_that_is_missing_or_throws_is_logged_and_the_frame_goes_on()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vec2(100, 100), new Vec2(50, 50));
        b.onPress.Clear();
        b.onPress.Add(new UIEventBinding(f.Probe, "NoSuchHandler"));
        b.onPress.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Fails)));
        b.onPress.Add(new UIEventBinding(f.Probe, nameof(UiProbe.Hit)));

        f.Click(100, 100);

        Assert.Contains("hit", f.Calls);
        Assert.True(f.World.log.Contains("NoSuchHandler"));
        Assert.True(f.World.log.Contains("boom"));
    }
}
