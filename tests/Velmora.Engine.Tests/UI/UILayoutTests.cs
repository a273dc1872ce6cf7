using Vm.Engine;

namespace Vm.Engine.Tests.UI;

public class UILayoutTests
{
    [Fact]
    public void A_container_at_zero_maps_children_anchored_bottom_left_to_screen_pixels()
    {
        using var f = new UiFixture();
        var container = f.World.CreateObject("Container");
        container.node.SetParent(f.Screen.node, false);
        var w = f.Place("W", new Vec2(640, 50), new Vec2(40, 10), container).AddComponent<UIImage>();
        f.Step();
        Assert.Equal(new Vec2(640, 50), w.screenCenter);
        Assert.Equal(new Vec2(40, 10), w.screenSize);
    }

    // The layout phase's pass runs when its result is first read: a rectangle read after a frame is that frame's,
    // also on a screen the input phase leaves alone (nothing on it takes the pointer).
    [Fact]
    public void A_rectangle_read_after_a_frame_is_that_frames_layout()
    {
        using var f = new UiFixture();
        var o = f.Place("Bar", new Vec2(100, 50), new Vec2(40, 10));
        var bar = o.AddComponent<UIImage>();
        bar.blocksPointer = false;
        f.Step();
        Assert.Equal(new Vec2(100, 50), bar.screenCenter);
        for (int x = 300; x <= 320; x += 10)
        {
            o.node.localPosition = new Vec3(x, 80, 0);
            f.Step();
            Assert.Equal(new Vec2(x, 80), bar.screenCenter);
            Assert.Equal(new Vec2(x, 80), o.GetComponent<UIRect>()!.screenCenter);
        }
        // And the draw list read after a frame holds what that frame shows.
        o.SetActive(false);
        f.Step();
        Assert.DoesNotContain(bar, f.Ui.DrawList);
        o.SetActive(true);
        f.Step();
        Assert.Contains(bar, f.Ui.DrawList);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 20f, 10f, 20f)]
    [InlineData(1f, 1f, -50f, -20f, 750f, 580f)]
    [InlineData(0.5f, 1f, 0f, -30f, 400f, 570f)]
    public void Position_is_the_centre_measured_from_the_anchor_in_the_parent(float ax, float ay, float px, float py, float cx, float cy)
    {
        using var f = new UiFixture(800, 600);
        var o = f.Place("W", new Vec2(px, py), new Vec2(10, 10));
        o.GetComponent<UIRect>()!.anchor = new Vec2(ax, ay);
        var w = o.AddComponent<UIPanel>();
        f.Step();
        Assert.Equal(new Vec2(cx, cy), w.screenCenter);
    }

    [Fact]
    public void Anchors_follow_a_resized_window()
    {
        using var f = new UiFixture(800, 600);
        var o = f.Place("W", new Vec2(-50, -20), new Vec2(10, 10));
        o.GetComponent<UIRect>()!.anchor = Vec2.one;
        var w = o.AddComponent<UIPanel>();
        f.Step();
        f.World.screen.Resize(1280, 720);
        f.Step();
        Assert.Equal(new Vec2(1230, 700), w.screenCenter);
    }

    [Fact]
    public void Local_scale_scales_the_rectangle_and_the_offsets_of_children()
    {
        using var f = new UiFixture();
        var parent = f.Place("P", new Vec2(400, 300), new Vec2(200, 100));
        parent.node.localScale = new Vec3(0.5f, 0.5f, 1);
        var pw = parent.AddComponent<UIPanel>();
        var child = f.Place("C", new Vec2(40, 0), new Vec2(20, 20), parent);
        child.GetComponent<UIRect>()!.anchor = new Vec2(0.5f, 0.5f);
        var cw = child.AddComponent<UIImage>();
        f.Step();
        Assert.Equal(new Vec2(100, 50), pw.screenSize);
        Assert.Equal(new Vec2(420, 300), cw.screenCenter);
        Assert.Equal(new Vec2(10, 10), cw.screenSize);
    }

    [Fact]
    public void Widgets_outside_a_screen_root_are_neither_drawn_nor_hit()
    {
        using var f = new UiFixture();
        var loose = f.World.CreateObject("Loose");
        loose.AddComponent<UIRect>().size = new Vec2(5000, 5000);
        loose.AddComponent<UIPanel>();
        f.Point(10, 10);
        Assert.Empty(f.Ui.DrawList);
        Assert.False(f.Input.pointerOverWidget);
    }

    [Fact]
    public void A_screen_with_a_higher_sort_order_draws_on_top_and_takes_the_pointer()
    {
        using var f = new UiFixture();
        var top = f.World.CreateObject("Top");
        top.AddComponent<UIScreen>().sortOrder = 10;
        f.Screen.GetComponent<UIScreen>()!.sortOrder = 0;
        var under = f.Button("Under", new Vec2(100, 100), new Vec2(50, 50), top);
        var over = f.Button("Over", new Vec2(100, 100), new Vec2(50, 50));
        f.Screen.GetComponent<UIScreen>()!.sortOrder = 20;
        f.Click(100, 100);
        Assert.Contains("with:Over", f.Calls);
        Assert.DoesNotContain("with:Under", f.Calls);
        Assert.Same(over, f.Ui.DrawList[^1]);
        Assert.NotNull(under);
    }

    public enum Edit { WidgetAdded, RectRemoved, ScreenAdded, MovedToAnotherParent }

    // Frames after the first replay the last walk of a screen; a change to an object's components or a node's
    // children must be laid out as a fresh walk would.
    [Theory]
    [InlineData(Edit.WidgetAdded)]
    [InlineData(Edit.RectRemoved)]
    [InlineData(Edit.ScreenAdded)]
    [InlineData(Edit.MovedToAnotherParent)]
    public void A_tree_changed_between_frames_is_laid_out_as_it_now_is(Edit edit)
    {
        using var f = new UiFixture(800, 600);
        var left = f.Place("Left", new Vec2(100, 100), new Vec2(100, 100));
        var right = f.Place("Right", new Vec2(500, 300), new Vec2(100, 100));
        var o = f.Place("W", new Vec2(10, 20), new Vec2(20, 20), left);
        o.GetComponent<UIRect>()!.anchor = Vec2.zero;
        UIWidget? w = edit == Edit.WidgetAdded ? null : o.AddComponent<UIImage>();
        f.Step(2);

        switch (edit)
        {
            case Edit.WidgetAdded: w = o.AddComponent<UIImage>(); break;
            case Edit.RectRemoved: f.World.Destroy(o.GetComponent<UIRect>()); break;
            case Edit.ScreenAdded: left.AddComponent<UIScreen>(); break;
            case Edit.MovedToAnotherParent: o.node.SetParent(right.node, keepWorld: false); break;
        }
        f.Step(2);

        // Left's rectangle has its bottom left at (50, 50), Right's at (450, 250); a screen root is the window.
        var expected = edit switch
        {
            Edit.RectRemoved => new Vec2(110, 120),
            Edit.ScreenAdded => new Vec2(10, 20),
            Edit.MovedToAnotherParent => new Vec2(460, 270),
            _ => new Vec2(60, 70),
        };
        Assert.Equal(expected, w!.screenCenter);
        Assert.Single(f.Ui.DrawList, x => ReferenceEquals(x, w));
    }
}
