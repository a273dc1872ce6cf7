/*
 * Runs the game as a separate process and judges it from outside, by captured pixels, exit code
 * and stderr. Where a test needs the place of an object or widget, it loads the same scene in a
 * headless host of the window's size and compares or clicks there. Engine y runs up and window y
 * runs down, so positions are flipped with the height on the way. Live tests wait for the window,
 * poll it with WaitFor until the expected picture appears, and only then send input. Screenshot,
 * WaitFor and AssertNear are the shared helpers, the first two also serving the showcase tests.
 */
using Vm.Engine;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests;

/// <summary>The real window under the X display that test.sh provides.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// The window's default size. Headless hosts are given the same numbers, since a different size
    /// would move both widgets and projected points.
    /// </summary>
    private const int Width = 1280, Height = 720;

    [Fact]
    public void Frames_and_screenshot_save_a_picture_of_the_window_and_exit()
    {
        XSession.Require();
        RgbImage shot = Screenshot("--scene", "RenderCheck", "--frames", "3");
        // The saved picture must have the window's full size, which lets other tests treat picture
        // coordinates as window pixels.
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 100, "the screenshot is nearly blank");
    }

    [Fact]
    public void Objects_appear_where_the_engine_camera_projects_them()
    {
        XSession.Require();
        RgbImage shot = Screenshot("--scene", "RenderCheck", "--frames", "10");

        // The expected positions come from the engine's own camera at the same size, so the test
        // compares projection with drawing and needs no hard-coded coordinates.
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: Width, height: Height);
        Assert.True(host.LoadScene("RenderCheck"), host.Log.Lines.LastOrDefault());
        Camera camera = Camera.Main(host.World)!;
        Vec3 cube = camera.WorldToScreen(host.World.FindObject("RedCubeRight")!.node.position);
        Vec3 sphere = camera.WorldToScreen(host.World.FindObject("BlueSphereLeft")!.node.position);

        // The colour limits leave room for shading, while the low limits on the other channels
        // keep grey and white pixels out. The mean of the matches stands for the object's centre.
        var red = shot.Find((r, g, b) => r > 120 && g < 50 && b < 50);
        var blue = shot.Find((r, g, b) => b > 120 && r < 60 && g < 90);
        // The counts are checked before the means, so a missing or tiny object is reported as such
        // and not as a wrong position.
        Assert.True(red.Count > 2000, $"red cube: {red.Count} pixels");
        Assert.True(blue.Count > 2000, $"blue sphere: {blue.Count} pixels");
        // The cube stands on the camera's right and the sphere on its left.
        Assert.True(red.MeanX > Width / 2.0 && blue.MeanX < Width / 2.0, $"red at x {red.MeanX:F0}, blue at x {blue.MeanX:F0}");
        // Engine screen y is up from the bottom; the picture's rows go down from the top.
        AssertNear(cube.x, Height - cube.y, red.MeanX, red.MeanY, "red cube");
        AssertNear(sphere.x, Height - sphere.y, blue.MeanX, blue.MeanY, "blue sphere");
    }

    [Fact]
    public void A_click_in_the_window_reaches_the_widget_under_the_pointer()
    {
        XSession.Require();
        using GameProcess game = GameProcess.Start(["--scene", "InputCheck"]);
        string window = XSession.WaitForWindow(game);
        // The toggle is centred 100 px from the left and 100 px up from the bottom of the engine's screen.
        const int x = 100, y = Height - 100;
        // Matches the yellow of the check mark: strong red, fairly strong green and little blue.
        Func<byte, byte, byte, bool> check = (r, g, b) => r > 200 && g > 150 && g < 230 && b < 90;

        // A single pixel that is not nearly black is enough to show that drawing has begun.
        RgbImage before = WaitFor(window, img => img.Find((r, g, b) => r + g + b > 60).Count > 0, "the toggle to be drawn");
        // With no such pixel before the click, the yellow found afterwards can be put down to the
        // click.
        Assert.Equal(0, before.Find(check).Count);

        XSession.MouseMove(window, x, y);
        // Gives the game time to take in the pointer's new position before the button press
        // arrives.
        Thread.Sleep(100);
        XSession.Click();
        RgbImage after = WaitFor(window, img => img.Find(check).Count > 200, "the toggle's check mark after the click");
        var mark = after.Find(check);
        // The mark's mean position must also lie near the clicked point, so a check mark drawn
        // elsewhere does not pass.
        AssertNear(x, y, mark.MeanX, mark.MeanY, "check mark");
        Assert.False(game.HasExited, $"the program exited; stderr:\n{game.Stderr}");
    }

    [Fact]
    public void The_menu_opens_the_level_on_a_click_then_keys_pan_and_the_wheel_zooms_its_camera()
    {
        XSession.Require();
        // Where the engine lays out the menu's first level button, in window pixels.
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: Width, height: Height,
            gameAssemblies: typeof(Vm.Game.Core.GameControl).Assembly);
        Assert.True(host.LoadScene("MainMenu"), host.Log.Lines.LastOrDefault());
        host.Step();
        UIWidget button = host.World.FindObject("ButtonStart1")!.GetComponent<UIButton>()!;
        // The flip to window rows happens here, as XSession.MouseMove is given pixels counted from
        // the top.
        int bx = (int)button.screenCenter.x, by = Height - (int)button.screenCenter.y;

        using GameProcess game = GameProcess.Start([]);
        string window = XSession.WaitForWindow(game);
        // Green must lead both other channels by more than 20, which grey and white pixels cannot
        // satisfy at any brightness.
        Func<byte, byte, byte, bool> grass = (r, g, b) => g > r + 20 && g > b + 20;
        WaitFor(window, img => img.DistinctColours() > 20, "the menu to be drawn");
        // The menu must show no grass at all, otherwise the wait after the click could be met
        // without the level having opened.
        Assert.Equal(0, XSession.Capture(window).Find(grass).Count);

        XSession.MouseMove(window, bx, by);
        Thread.Sleep(100);
        XSession.Click();
        // 50,000 pixels is about 5 percent of the 921,600 in a 1280 by 720 window.
        WaitFor(window, img => img.Find(grass).Count > 50_000, "the level's ground after clicking the level button");
        Thread.Sleep(1500); // the camera settles on its start framing
        // Below the top bar and above the bottom bar, where only the world is drawn.
        const int top = 130, bottom = Height - 110;
        // Taken after the camera has settled, because any leftover movement would be counted as
        // panning.
        RgbImage before = XSession.Capture(window);

        XSession.Key(window, "Right", holdMs: 700);
        Thread.Sleep(300);
        RgbImage panned = XSession.Capture(window);
        // Only rows 130 to 610 are compared. The bars stay still while the world moves and would
        // pull the measured shift towards zero.
        int shift = ImageMotion.HorizontalShift(before, panned, top, bottom);
        // Panning the camera right moves the world left on screen.
        Assert.True(shift <= -16, $"the world moved {shift} px sideways");

        // Four notches keep the zoom inside the range ImageMotion.Scale searches (up to 1.6).
        XSession.Scroll(4);
        Thread.Sleep(1200);
        RgbImage zoomed = XSession.Capture(window);
        // The comparison starts from the panned picture, not from the first one, so the earlier
        // pan does not enter the scale.
        double scale = ImageMotion.Scale(panned, zoomed, top, bottom);
        // Wheel forward zooms in: the world grows about the middle of the window.
        Assert.True(scale >= 1.06, $"the world was scaled by {scale:F2}");

        // A tilt wheel or a sideways touchpad swipe is no zoom.
        XSession.ScrollSideways(10);
        Thread.Sleep(1200);
        // A scale of 1 means no change, and anything from about 0.97 to 1.03 is accepted as
        // measuring noise.
        double sideways = ImageMotion.Scale(zoomed, XSession.Capture(window), top, bottom);
        Assert.True(Math.Abs(sideways - 1) < 0.03, $"scrolling sideways scaled the world by {sideways:F2}");
        Assert.False(game.HasExited, $"the program exited; stderr:\n{game.Stderr}");
    }

    [Fact]
    public void Quit_on_the_menu_ends_the_program_cleanly()
    {
        XSession.Require();
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: Width, height: Height,
            gameAssemblies: typeof(Vm.Game.Core.GameControl).Assembly);
        Assert.True(host.LoadScene("MainMenu"), host.Log.Lines.LastOrDefault());
        host.Step();
        UIWidget quit = host.World.FindObject("ButtonQuit")!.GetComponent<UIButton>()!;

        using GameProcess game = GameProcess.Start([]);
        string window = XSession.WaitForWindow(game);
        WaitFor(window, img => img.DistinctColours() > 20, "the menu to be drawn");
        XSession.MouseMove(window, (int)quit.screenCenter.x, Height - (int)quit.screenCenter.y);
        Thread.Sleep(100);
        XSession.Click();
        // The wait is limited to ten seconds, and HasExited then tells a clean end from a timeout
        // before the exit code is read.
        game.WaitForExit(10_000);
        Assert.True(game.HasExited, "the program is still running after Quit");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// The first case has a null device that accepts sound, the second a card that does not exist,
    /// so shutdown is tried with and without a working device.
    /// </summary>
    [Theory]
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n")]
    [InlineData("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n")]
    public void Closing_the_window_in_a_level_with_a_wave_under_way_ends_the_program_cleanly(string asoundrc)
    {
        XSession.Require();
        using var level = new ScreenMap("Level1");
        // Widget already returns window pixels counted from the top, so no flip with Height is
        // needed when the pointer is moved.
        var spawn = level.Widget("HUD/SpawnButton");
        // A home directory with a unique name keeps the ALSA settings of this run away from the
        // user's own and from those of other runs.
        string home = Path.Combine(Path.GetTempPath(), $"velmora-home-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        try
        {
            // With a (null) sound device the new wave's sound is still playing when the window goes.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
            using GameProcess game = GameProcess.Start(["--scene", "Level1"],
                new Dictionary<string, string?> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home });
            string window = XSession.WaitForWindow(game);
            WaitFor(window, img => img.Find((r, g, b) => g > r + 20 && g > b + 20).Count > 50_000, "the level to be drawn");
            XSession.MouseMove(window, spawn.X, spawn.Y);
            Thread.Sleep(100);
            XSession.Click();
            // Leaves time for the wave to start; closing at once could end the game before the
            // click has been handled.
            Thread.Sleep(300);

            XSession.Close(window);
            game.WaitForExit(10_000);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
            // Proves that the click started the wave. Without it the test could pass on a level
            // that was idle when the window closed.
            Assert.Contains("spawning wave1", game.Stderr);
            Assert.DoesNotContain("fatal", game.Stderr);
            Assert.DoesNotContain("frame failed", game.Stderr);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its home
            // directory is removed.
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void After_a_resize_the_scene_fills_the_new_size_and_keeps_its_projection()
    {
        XSession.Require();
        // The host is laid out at the new size from the start, which gives the position the cube
        // must have once the window has been resized.
        const int w = 800, h = 600;
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: w, height: h);
        Assert.True(host.LoadScene("RenderCheck"), host.Log.Lines.LastOrDefault());
        Vec3 cube = Camera.Main(host.World)!.WorldToScreen(host.World.FindObject("RedCubeRight")!.node.position);

        using GameProcess game = GameProcess.Start(["--scene", "RenderCheck"]);
        string window = XSession.WaitForWindow(game);
        XSession.Resize(window, w, h);
        // This picture only shows that the window has its new size. The scene in it may still be
        // from before the resize, so another is captured after a pause.
        RgbImage shot = WaitFor(window, img => img.Width == w && img.Height == h, "the window to take its new size");
        Thread.Sleep(300);
        shot = XSession.Capture(window);
        var red = shot.Find((r, g, b) => r > 120 && g < 50 && b < 50);
        // The limit is half of that used at full size, as 800 by 600 has about 52 percent of the
        // pixels of 1280 by 720.
        Assert.True(red.Count > 1000, $"red cube: {red.Count} pixels");
        AssertNear(cube.x, h - cube.y, red.MeanX, red.MeanY, "red cube after the resize");
    }

    [Fact]
    public void The_window_cannot_be_shrunk_below_the_size_its_hud_needs()
    {
        XSession.Require();
        using GameProcess game = GameProcess.Start(["--scene", "RenderCheck"]);
        string window = XSession.WaitForWindow(game);
        // The window manager enforces it; the top bar's groups overlap in a window narrower than 800 pixels.
        // The hint is set just after the window first shows, so give it a moment.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A null result means that no minimum has been found yet, and the loop asks again for up
        // to five seconds.
        var min = XSession.MinimumSize(window);
        while (min is null && clock.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(100);
            min = XSession.MinimumSize(window);
        }
        // The pattern also fails on null, so a hint that never appears is reported as "none".
        Assert.True(min is { Width: >= 800, Height: >= 600 }, $"minimum size asked for: {min?.ToString() ?? "none"}");
    }

    [Fact]
    public void On_a_screen_smaller_than_the_window_it_opens_to_fit_the_screen()
    {
        XSession.Require();
        // A display of its own, as small as a netbook's: the shared one is larger than the default window.
        var info = new System.Diagnostics.ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The option -displayfd 1 makes Xvfb write its display number to standard output, which is
        // why that stream is redirected and read below.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1024x600x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        using var xvfb = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
        try
        {
            // Stderr is redirected, so it has to be read even though its text is not wanted: a
            // full pipe would block Xvfb.
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // Xvfb writes the display number it found free once it is ready, or ends and closes its output.
            string? number = xvfb.StandardOutput.ReadLine();
            // ReadLine gives null when Xvfb ends without reporting, and null fails the parse, so
            // that case stops here too.
            if (!int.TryParse(number, out int display)) Assert.Fail($"Xvfb did not report its display (read '{number}')");

            string file = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
            try
            {
                using GameProcess game = GameProcess.Run(["--scene", "Level1", "--frames", "20", "--screenshot", file],
                    new Dictionary<string, string?> { ["DISPLAY"] = $":{display}" });
                Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
                RgbImage shot = RgbImage.Load(file);
                // Inside the screen, so the HUD's right-hand corner (pause) shows, and no smaller than the HUD needs.
                Assert.True(shot.Width is >= 800 and <= 1024 && shot.Height <= 600, $"window {shot.Width} x {shot.Height} on a 1024 x 600 screen");
            }
            finally
            {
                File.Delete(file);
            }
        }
        finally
        {
            // Asked to end, Xvfb removes its socket and lock file; killed outright it would leave them behind.
            using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", xvfb.Id.ToString()])) term.WaitForExit();
            // Kill is the fallback for when the polite request has not worked within five seconds.
            // The last wait makes sure the process is gone before it is disposed.
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    [Fact]
    public void A_scene_that_cannot_load_shows_its_error_in_the_window_over_the_menu()
    {
        XSession.Require();
        string file = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            using GameProcess game = GameProcess.Run(["--scene", "NoSuchLevel", "--frames", "5", "--screenshot", file]);
            // A scene that cannot be loaded is not a failed run: the game still draws its five
            // frames, saves the screenshot and exits with 0.
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
            Assert.Contains("no scene named 'NoSuchLevel'", game.Stderr);
            RgbImage shot = RgbImage.Load(file);
            // The error banner: dark red across the top of the window.
            var banner = shot.Find((r, g, b) => r > 90 && r < 150 && g < 40 && b < 40);
            // 5000 pixels is about four full rows at a width of 1280. The mean row below 60 ties
            // the colour to the top of the window.
            Assert.True(banner.Count > 5000 && banner.MeanY < 60, $"banner: {banner.Count} pixels around y {banner.MeanY:F0}");
            // The banner alone would give few colours, so more than 50 shows that the menu is
            // drawn as well.
            Assert.True(shot.DistinctColours() > 50, "nothing but the banner is drawn");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Runs the game to its end with the given arguments plus a screenshot path and returns the
    /// decoded picture. The arguments must include a frame limit such as "--frames", "3", as no
    /// input is sent to end the run.
    /// </summary>
    internal static RgbImage Screenshot(params string[] args)
    {
        string file = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            using GameProcess game = GameProcess.Run([.. args, "--screenshot", file]);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
            // The file is read fully into memory before the finally block deletes it.
            return RgbImage.Load(file);
        }
        finally
        {
            // Deleting a file that does not exist is no error, so a run that failed before saving
            // keeps its own assertion message.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Returns the very picture that met the condition, so callers can go on to check that frame.
    /// The condition is tested before the clock, so it gets at least one try and a picture that
    /// arrives late but fits still passes.
    /// </summary>
    internal static RgbImage WaitFor(string window, Func<RgbImage, bool> condition, string what, int timeoutMs = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RgbImage img = XSession.Capture(window);
        while (!condition(img))
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"waited {timeoutMs} ms for {what}");
            Thread.Sleep(100);
            img = XSession.Capture(window);
        }
        return img;
    }

    /// <summary>
    /// Each axis is checked on its own and must be off by less than the tolerance. The NaN means
    /// that Find gives for no match fail here, because comparing them is false.
    /// </summary>
    internal static void AssertNear(double x, double y, double actualX, double actualY, string what, double tolerance = 30)
    {
        Assert.True(Math.Abs(actualX - x) < tolerance && Math.Abs(actualY - y) < tolerance,
            $"{what} drawn around ({actualX:F0}, {actualY:F0}), expected near ({x:F0}, {y:F0})");
    }
}
