/*
 * Starts the game through GameProcess and judges each run by its exit code, stdout and stderr
 * alone, so it pins down what a script calling the program can rely on.
 */
namespace Vm.Desktop.Tests;

/// <summary>The built program run as a user runs it, without opening a window.</summary>
public class ProgramRunTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "cannot open X display ':97'")]
    public void Without_a_display_the_program_exits_with_one_line(string? display, string message)
    {
        using GameProcess game = GameProcess.Run([], new Dictionary<string, string?> { ["DISPLAY"] = display });
        // Exit codes tell the outcomes apart: 3 for a display that is missing or cannot be opened,
        // 2 for a bad option, 0 for help.
        Assert.Equal(3, game.ExitCode);
        string[] lines = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries are dropped, so the final newline does not count; a stack trace after the
        // message would fail here.
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        Assert.Equal("", game.Stdout);
    }

    [Fact]
    public void Unknown_option_fails_with_one_line_and_usage_code()
    {
        using GameProcess game = GameProcess.Run(["--no-such-thing"]);
        Assert.Equal(2, game.ExitCode);
        Assert.Equal("velmora: unknown option '--no-such-thing' (see --help)", game.Stderr.Trim());
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        using GameProcess game = GameProcess.Run(["--help"]);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("--screenshot FILE", game.Stdout);
        Assert.Equal("", game.Stderr);
    }
}
