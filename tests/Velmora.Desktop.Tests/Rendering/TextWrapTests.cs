/*
 * Runs the greedy word wrap with a made-up fixed-width font, so the expected breaks can be counted
 * by hand.
 */
using Vm.Desktop.Rendering;

namespace Vm.Desktop.Tests.Rendering;

public class TextWrapTests
{
    // Ten pixels a character, spaces included.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// A piece exactly as wide as the limit fits: "Twin guns" is 90. At 100, adding " tilted" would
    /// make 160, so the line breaks. Spaces at a break are dropped.
    /// </summary>
    [Theory]
    [InlineData("Twin guns tilted at the sky", 100f, "Twin guns|tilted at|the sky")]
    [InlineData("Twin guns", 90f, "Twin guns")]
    [InlineData("Anti-aircraft gun", 60f, "Anti-aircraft|gun")]
    [InlineData("a  b", 10f, "a|b")]
    [InlineData("   ", 10f, "   ")]
    public void Lines_take_as_many_words_as_fit_and_a_long_word_stands_alone(string line, float width, string expected)
    {
        var pieces = new List<string>();
        var widths = new List<float>();

        TextWrap.Greedy(line, width, Measure, pieces, widths);

        Assert.Equal(expected.Split('|'), pieces);
        Assert.Equal(pieces.Select(Measure), widths);
    }
}
