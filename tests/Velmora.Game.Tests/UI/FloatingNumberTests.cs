/*
 * Covers the number formatting and the text requests behind floating combat numbers. The
 * formatting test compares Unit's two formatters with plain .NET formatting, and the request test
 * listens to TextOverlay while raising a second request from inside the first.
 */
using System.Globalization;
using Vm.Engine;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Game.Tests.UI;

public class FloatingNumberTests
{
    [Theory]
    [InlineData(2.25f)]
    [InlineData(-0.04f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    [InlineData(12345.67f)]
    [InlineData(-3.5f)]
    public void Numbers_read_as_plain_formatting_gives_the_first_time_and_every_time_after(float v)
    {
        // Midpoints go away from zero: 2.25 must read 2.3, where banker's rounding would give 2.2.
        string f1 = Math.Round((double)v, 1, MidpointRounding.AwayFromZero).ToString("F1", CultureInfo.InvariantCulture);
        string f0 = Math.Round((double)v, 0, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);
        // Repeats catch a result that is right when first computed but differs when asked for
        // again.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(f1, Unit.FormatF1(v));
            Assert.Equal(f0, Unit.FormatF0(v));
        }
    }

    [Fact]
    public void A_shared_request_reaches_listeners_like_a_new_one_and_a_request_made_meanwhile_keeps_its_own_text()
    {
        var seen = new List<(string msg, Color4 color, bool useColor, Vec3 pos)>();
        var red = new Color4(1, 0, 0, 1);
        string? outerAfterInner = null;
        void Listen(TextOverlay t)
        {
            seen.Add((t.msg, t.color, t.useColor, t.pos));
            // Only the outer request raises another, which stops the recursion. Reading the outer
            // text afterwards shows whether the nested request overwrote it.
            if (t.msg != "outer") return;
            TextOverlay.Show(Vec3.zero, "inner", red);
            outerAfterInner = t.msg;
        }
        TextOverlay.Subscribe(Listen);
        try
        {
            // Listeners are registered statically, so the finally block removes this one before
            // another test can reach it.
            TextOverlay.Show(new Vec3(5, 0, 0), "outer", red);
        }
        finally { TextOverlay.Unsubscribe(Listen); }

        Assert.Equal(new[] { "outer", "inner" }, seen.Select(s => s.msg));
        Assert.Equal("outer", outerAfterInner);
        Assert.All(seen, s => { Assert.True(s.useColor); Assert.Equal(red, s.color); });
        Assert.InRange(seen[0].pos.x, 5 - TextOverlay.Scatter, 5 + TextOverlay.Scatter);
    }
}
