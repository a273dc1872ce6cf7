namespace Vm.Desktop.Tests;

/// <summary>The real window under the X display that test.sh provides.</summary>
public class WindowTests
{
    [Fact]
    public void Frames_and_screenshot_save_a_picture_of_the_window_and_exit()
    {
        XSession.Require();
        string file = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            using GameProcess game = GameProcess.Run(["--frames", "3", "--screenshot", file]);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
            RgbImage shot = RgbImage.Load(file);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 1, "the screenshot is blank");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_window_opens_at_its_default_size_and_can_be_captured()
    {
        XSession.Require();
        using GameProcess game = GameProcess.Start([]);
        string window = XSession.WaitForWindow(game);
        Thread.Sleep(300);
        RgbImage shot = XSession.Capture(window);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 1, "the window shows nothing");
        Assert.False(game.HasExited, $"the program exited early; stderr:\n{game.Stderr}");
    }
}
