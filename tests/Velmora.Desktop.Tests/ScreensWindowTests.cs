using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.UI;

namespace Vm.Desktop.Tests;

/// <summary>The player's menus in the real window: level select, pause and resume, fast forward, a lost level and restart.</summary>
[Collection(DisplayCollection.Name)]
public class ScreensWindowTests
{
    private const int Width = 1280, Height = 720;

    // Button faces as the content colours them (a sample point beside the caption, away from the pointer).
    private static readonly (int R, int G, int B) Green = (46, 128, 71), Blue = (51, 82, 128), Check = (255, 204, 51);

    /// <summary>Where the widgets stand, from the same content laid out headless at the window's size.</summary>
    private sealed class Layout
    {
        public Vec2 LevelButton, StartWave, FastForward, FastForwardBox, Pause, Resume, Restart, Continue;
        public float StartWaveHalf, ResumeHalf, RestartHalf, ContinueHalf;

        public Layout()
        {
            using var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: Width, height: Height,
                gameAssemblies: typeof(GameControl).Assembly);
            Assert.True(host.LoadScene("MainMenu"), host.World.LastSceneError);
            host.StepFrames(2);
            LevelButton = host.World.FindFirst<DemoMenu>()!.buttonList[0].button!.screenCenter;

            Assert.True(host.LoadScene("Level1"), host.World.LastSceneError);
            host.StepFrames(2);
            var hud = host.World.FindFirst<UIHUD>()!;
            (StartWave, StartWaveHalf) = Place(hud.buttonSpawn.button!);
            var ff = hud.toggleFastForward!;
            FastForward = ff.screenCenter;
            // The switch's box is the square at the left end of its rectangle.
            FastForwardBox = new Vec2(ff.screenCenter.x - ff.screenSize.x / 2 + ff.screenSize.y / 2, ff.screenCenter.y);
            Pause = Find<UIButton>(host, "PauseButton").screenCenter;
            UIPauseMenu.Show();
            UIGameOverMenu.Show(true);
            host.Step();
            (Resume, ResumeHalf) = Place(Find<UIButton>(host, "ResumeButton"));
            (Restart, RestartHalf) = Place(Find<UIButton>(host, "RestartButton"));
            (Continue, ContinueHalf) = Place(Find<UIButton>(host, "ContinueButton"));
        }

        private static (Vec2, float) Place(UIWidget w) => (w.screenCenter, w.screenSize.x / 2);

        private static T Find<T>(HeadlessHost host, string name) where T : Component =>
            host.World.FindObject(name)!.GetComponent<T>()!;
    }

    [Fact]
    public void Menu_pause_resume_fast_forward_game_over_and_restart_work_with_the_pointer()
    {
        XSession.Require();
        var at = new Layout();
        using GameProcess game = GameProcess.Start([]);
        string window = XSession.WaitForWindow(game);

        WaitFor(window, img => Face(img, at.LevelButton, 80, Blue), "the level-select menu");
        ClickAt(window, at.LevelButton);
        WaitFor(window, img => Face(img, at.StartWave, at.StartWaveHalf, Green), "the level's HUD with its Start Wave button");

        ClickAt(window, at.Pause);
        WaitFor(window, img => Face(img, at.Resume, at.ResumeHalf, Blue), "the pause menu");
        // The backdrop takes the pointer: the fast-forward switch beneath it stays off.
        ClickAt(window, at.FastForward);
        ClickAt(window, at.Resume);
        WaitFor(window, img => !Face(img, at.Resume, at.ResumeHalf, Blue), "the pause menu to close");
        Assert.False(Face(XSession.Capture(window), at.FastForwardBox, 0, Check), "fast forward was switched through the pause backdrop");

        ClickAt(window, at.FastForward);
        WaitFor(window, img => Face(img, at.FastForwardBox, 0, Check), "the fast-forward switch to show it is on");
        // Level1 plays in rounds: the button comes back after each cleared wave and is pressed again until the loss.
        var rounds = System.Diagnostics.Stopwatch.StartNew();
        while (!Face(XSession.Capture(window), at.Restart, at.RestartHalf, Blue) && rounds.ElapsedMilliseconds < 120_000)
        {
            ClickAt(window, at.StartWave);
            Thread.Sleep(1_000);
        }
        WaitFor(window, img => Face(img, at.Restart, at.RestartHalf, Blue), "the game-over menu after the level is lost", 5_000);
        Assert.False(Face(XSession.Capture(window), at.Continue, at.ContinueHalf, Green), "a lost level offers no continue button");

        ClickAt(window, at.Restart);
        WaitFor(window, img => !Face(img, at.Restart, at.RestartHalf, Blue) && Face(img, at.StartWave, at.StartWaveHalf, Green),
            "the restarted level");
        Assert.False(game.HasExited, $"the program exited; stderr:\n{game.Stderr}");
    }

    private static void ClickAt(string window, Vec2 p)
    {
        XSession.MouseMove(window, (int)p.x, Height - (int)p.y);
        Thread.Sleep(100);
        XSession.Click();
        Thread.Sleep(300);
    }

    /// <summary>Whether the picture shows the colour near the left end of a button centred at <paramref name="c"/> (engine pixels); half width 0 samples the centre.</summary>
    private static bool Face(RgbImage img, Vec2 c, float halfWidth, (int R, int G, int B) colour)
    {
        int x = halfWidth > 0 ? (int)(c.x - halfWidth + 6) : (int)c.x, y = Height - (int)c.y;
        var (r, g, b) = img[x, y];
        return Math.Abs(r - colour.R) < 25 && Math.Abs(g - colour.G) < 25 && Math.Abs(b - colour.B) < 25;
    }

    private static RgbImage WaitFor(string window, Func<RgbImage, bool> condition, string what, int timeoutMs = 15_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RgbImage img = XSession.Capture(window);
        while (!condition(img))
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"waited {timeoutMs} ms for {what}");
            Thread.Sleep(150);
            img = XSession.Capture(window);
        }
        return img;
    }
}
