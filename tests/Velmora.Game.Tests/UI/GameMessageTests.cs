/*
 * Follows on-screen messages from the display call through stacking and shrinking to removal.
 * Messages are sent through static methods and then inspected in the display's Messages list,
 * while the host advances time in frames of a sixtieth of a second.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.UI;

namespace Vm.Game.Tests.UI;

public class GameMessageTests
{
    [Fact]
    public void Three_quick_messages_stand_at_40_20_and_0_above_the_template_oldest_on_top()
    {
        using var l = new ScreenLevel(["GameMessage"]);
        l.Host.Step();
        var display = l.Find<UIGameMessage>("GameMessage", "");
        Vec3 origin = l.Screens["GameMessage"].node.Find("Message")!.localPosition;

        GameControl.DisplayMessage("one");
        l.Host.Step();
        // The last two messages arrive with no frame between them and through both entry points,
        // so neither may depend on a step or on the route taken.
        GameControl.DisplayMessage("two");
        UIGameMessage.DisplayMessage("three");
        l.Host.StepSeconds(0.3f);

        var msgs = display.Messages;
        Assert.Equal(["one", "two", "three"], msgs.Select(m => m.GetComponent<UIText>()!.text).ToArray());
        // A message rises 20 units for each newer one: "one" has two above its arrival, so 2 * 20
        // = 40, and the newest stays on the template's position.
        Assert.Equal(origin + new Vec3(0, 40, 0), msgs[0].node.localPosition);
        Assert.Equal(origin + new Vec3(0, 20, 0), msgs[1].node.localPosition);
        Assert.Equal(origin, msgs[2].node.localPosition);
        Assert.True(msgs.All(m => m.activeInHierarchy));
    }

    /// <summary>
    /// Scales 0 and 4 are the telling cases: on the game clock a message would stay forever at 0
    /// and be gone after half a real second at 4. The frame counts below add up to 60 + 45 + 14 + 1
    /// = 120, which is two seconds.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(4f)]
    public void A_message_shrinks_by_1_75_seconds_and_is_gone_at_2_seconds_of_real_time_at_any_time_scale(float timeScale)
    {
        using var l = new ScreenLevel(["GameMessage"]);
        l.Host.Step();
        l.World.clock.timeScale = timeScale;
        l.Host.Step();
        var display = l.Find<UIGameMessage>("GameMessage", "");

        UIGameMessage.DisplayMessage("hello");
        var msg = display.Messages[0];
        Vec3 fullScale = msg.node.localScale;

        l.Host.StepFrames(60);                               // 1.0 s: still full size
        Assert.Equal(fullScale, msg.node.localScale);
        l.Host.StepFrames(45);                               // 1.75 s: shrunk to 1 %
        Assert.Equal(new Vec3(0.01f, 0.01f, 0.01f), msg.node.localScale);
        Assert.True(msg.IsAlive());
        l.Host.StepFrames(14);                               // just before 2 s
        Assert.True(msg.IsAlive());
        l.Host.StepFrames(1);                                // 2.0 s
        Assert.False(msg.IsAlive());
        Assert.Empty(display.Messages);
    }

    [Fact]
    public void A_level_without_a_message_template_shows_nothing_and_raises_no_error()
    {
        using var l = new ScreenLevel([]);
        var o = l.World.CreateObject("Messages");
        // The component is added bare, with no template assigned, and the message is sent before
        // the first step.
        var display = o.AddComponent<UIGameMessage>();
        GameControl.DisplayMessage("nobody sees this");
        l.Host.Step();
        Assert.Empty(display.Messages);
        Assert.Equal(0, l.World.ErrorCount);
    }
}
