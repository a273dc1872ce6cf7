/*
 * Pins down how CommandLine.Parse and CommandLine.HelpText behave, judged only by what they
 * return. An accepted line gives Ok with its values in Options; a rejected one gives Ok false and
 * an exact Error text.
 */
namespace Vm.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Scene_frames_and_screenshot_are_read_in_both_spellings()
    {
        // Mixes the joined form (--frames=12) with values taken from the next argument.
        CommandLineResult r = CommandLine.Parse(["--scene", "Showcase", "--frames=12", "--screenshot", "out/a.png"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal("Showcase", r.Options.Scene);
        Assert.Equal(12, r.Options.Frames);
        Assert.Equal("out/a.png", r.Options.Screenshot);
        Assert.False(r.Options.Help);
    }

    [Fact]
    public void No_arguments_run_the_default_scene_until_closed()
    {
        CommandLineResult r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        // Null means "not given", so a default filled in by the parser would fail here.
        Assert.Null(r.Options.Scene);
        Assert.Null(r.Options.Frames);
    }

    /// <summary>
    /// In the fifth row --frames is not swallowed as the scene's name, so the error blames --scene.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--bogus=3" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--scene" }, "--scene needs a value (NAME)")]
    [InlineData(new[] { "--scene", "--frames", "2" }, "--scene needs a value (NAME)")]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a whole number of at least 1, got '0'")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames expects a whole number of at least 1, got '2.5'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N (the frame to save)")]
    public void Bad_command_lines_give_one_clear_error(string[] args, string error)
    {
        CommandLineResult r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Equal(error, r.Error);
        // Guards rows added later: an expected text with a line break could pass the equality
        // check but not this one.
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Fact]
    public void Help_lists_every_option_with_its_text()
    {
        Assert.True(CommandLine.Parse(["--help"]).Options.Help);
        Assert.True(CommandLine.Parse(["-h"]).Options.Help);
        string help = CommandLine.HelpText();
        // Walks the parser's own option table, so a new option is covered without editing this
        // test.
        foreach (CommandOption o in CommandLine.Options)
        {
            Assert.Contains(o.Name, help);
            Assert.Contains(o.Help, help);
        }
    }
}
