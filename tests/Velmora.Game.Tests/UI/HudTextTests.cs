/*
 * Pins the pure text functions of the HUD with plain values, so no level or host is needed.
 */
using Vm.Game.UI;

namespace Vm.Game.Tests.UI;

public class HudTextTests
{
    /// <summary>
    /// The unit is chosen from the unrounded time: 59.2 is below 60 and reads 60s, while 60 itself
    /// reads 1m. Minutes drop the remainder, so 125 seconds gives 2m.
    /// </summary>
    [Theory]
    [InlineData(59.2f, "Next Wave in 60s")]
    [InlineData(59.999f, "Next Wave in 60s")]
    [InlineData(60f, "Next Wave in 1m")]
    [InlineData(125f, "Next Wave in 2m")]
    [InlineData(0.01f, "Next Wave in 1s")]
    [InlineData(3600f, "Next Wave in 60m")]
    public void Countdown_reads_rounded_up_seconds_below_a_minute_else_whole_minutes(float left, string expected) =>
        Assert.Equal(expected, UIHUD.TimerText(left));

    /// <summary>
    /// A cap of 0 or -1 means uncapped; life above the cap, as in 7/1, is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(20, 20, "20/20")]
    [InlineData(20, -1, "20")]
    [InlineData(7, 1, "7/1")]
    [InlineData(7, 0, "7")]
    public void Life_shows_the_cap_only_when_life_is_capped(int life, int cap, string expected) =>
        Assert.Equal(expected, UIHUD.LifeText(life, cap));

    [Theory]
    [InlineData(3, 10, "3/10")]
    [InlineData(1, 0, "1")]
    public void Wave_shows_the_total_only_when_the_level_has_waves(int wave, int total, string expected) =>
        Assert.Equal(expected, UIHUD.WaveText(wave, total));

    [Theory]
    [InlineData(12.5f, "13", "12.5")]
    [InlineData(2.5f, "3", "2.5")]
    [InlineData(-0.2f, "0", "-0.2")]
    [InlineData(0.25f, "0", "0.3")]
    public void Numbers_round_halves_away_from_zero_whatever_the_culture(float v, string f0, string f1)
    {
        // German formatting writes a decimal comma, so a formatter that used the current culture
        // would give "12,5". The finally block restores the culture even when an assertion throws.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(f0, NumberText.F0(v));
            Assert.Equal(f1, NumberText.F1(v));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
