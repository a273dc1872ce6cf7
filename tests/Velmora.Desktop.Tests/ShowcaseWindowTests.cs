/*
 * Checks the showcase scene in two ways: from a screenshot saved by a run of a fixed number of
 * frames, and by clicking its button in a live window. For the click, the same scene is loaded
 * headless through Layout to learn where the button and label stand. Launching for a screenshot
 * and polling the window are borrowed from WindowTests.
 */
using Vm.Engine;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests;

/// <summary>The showcase scene: every kind of drawing and widget, and a button whose handler rewrites a label.</summary>
[Collection(DisplayCollection.Name)]
public class ShowcaseWindowTests
{
    /// <summary>
    /// Turns engine y, which runs up from the bottom, into a window row: y 100 becomes row 620.
    /// Layout passes no size of its own, so the host's default must match the window.
    /// </summary>
    private const int Height = 720;

    private static HeadlessHost Layout()
    {
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), gameAssemblies: typeof(Showcase.ShowcaseBoard).Assembly);
        Assert.True(host.LoadScene("Showcase"), host.Log.Lines.LastOrDefault());
        host.Step();
        return host;
    }

    [Fact]
    public void Showcase_draws_its_objects_on_their_sides_of_the_camera()
    {
        XSession.Require();
        RgbImage shot = WindowTests.Screenshot("--scene", "Showcase", "--frames", "20");
        Assert.True(shot.DistinctColours() > 200, "the screenshot is nearly blank");
        // The two predicates cannot share a pixel, as red needs b below 50 and blue needs it above
        // 150.
        var red = shot.Find((r, g, b) => r > 150 && g < 50 && b < 50);
        var blue = shot.Find((r, g, b) => b > 150 && r < 60 && g < 90);
        Assert.True(red.Count > 2000 && blue.Count > 2000, $"red {red.Count} px, blue {blue.Count} px");
        // 640 is the middle column of a 1280-pixel-wide picture.
        Assert.True(red.MeanX > 640 && blue.MeanX < 640, $"red cube at x {red.MeanX:F0}, blue sphere at x {blue.MeanX:F0}");
    }

    [Fact]
    public void Clicking_the_button_rewrites_the_label_on_screen_and_in_the_trace()
    {
        XSession.Require();
        using var host = Layout();
        var button = host.World.FindObject("Button")!.GetComponent<UIButton>()!;
        var label = host.World.FindObject("Label")!.GetComponent<UIText>()!;
        int bx = (int)button.screenCenter.x, by = Height - (int)button.screenCenter.y;
        int lx = (int)label.screenCenter.x, ly = Height - (int)label.screenCenter.y;

        using GameProcess game = GameProcess.Start(["--scene", "Showcase"]);
        string window = XSession.WaitForWindow(game);
        RgbImage before = WindowTests.WaitFor(window, img => img.DistinctColours() > 200, "the showcase to be drawn");
        XSession.MouseMove(window, bx, by);
        Thread.Sleep(150);
        XSession.Click();

        // The loop ends on the message or after ten seconds; the assertion after it decides which
        // happened.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Stderr.Contains("showcase: label is now 'Pressed once'") && clock.ElapsedMilliseconds < 10_000) Thread.Sleep(100);
        Assert.Contains("showcase: label is now 'Pressed once'", game.Stderr);
        // The trace line can come before the redrawn frame reaches the screen.
        Thread.Sleep(200);
        RgbImage after = XSession.Capture(window);

        // The label's own patch of the window changed: its words were redrawn.
        int changed = 0;
        // The patch is 201 by 25 pixels, 5025 in all, of which more than 100 must differ.
        for (int y = ly - 12; y <= ly + 12; y++)
            for (int x = lx - 100; x <= lx + 100; x++)
                if (before[x, y] != after[x, y]) changed++;
        Assert.True(changed > 100, $"only {changed} pixels of the label changed");
        Assert.False(game.HasExited, $"the program exited; stderr:\n{game.Stderr}");
    }
}
