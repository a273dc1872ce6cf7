using System.Diagnostics;
using System.Text.RegularExpressions;
using Vm.Engine;

namespace Vm.Desktop.Tests;

/// <summary>
/// Plays the real program as a person would, with the mouse through xdotool: from the level-select menu into a
/// level, building, upgrading and selling through the pie menu and the tower panel, running out of resources,
/// pausing, fast-forwarding and losing, then restarting. The game's trace (VELMORA_TRACE=1) says what happened;
/// a screenshot of every step is kept for a person to look at.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PlaySessionTests
{
    // Floating upgrade and sell buttons stand this far left/right of and above the tower's screen point.
    const int FloatingDx = 48, FloatingDy = 48;
    const int PanelDark = 60;

    readonly string shots = Path.Combine(Path.GetTempPath(), "velmora-play", DateTime.UtcNow.ToString("HHmmss"));

    sealed class Session : IDisposable
    {
        public readonly GameProcess Game;
        public readonly string Window;
        readonly string shots;
        int shotCount;
        int seen;

        public Session(string shots)
        {
            this.shots = shots;
            Directory.CreateDirectory(shots);
            Game = GameProcess.Start([], new Dictionary<string, string?> { ["VELMORA_TRACE"] = "1" });
            Window = XSession.WaitForWindow(Game);
            // The window maps before its first frame: wait until the menu is drawn before pressing anything.
            var clock = Stopwatch.StartNew();
            while (XSession.Capture(Window).DistinctColours() < 8)
            {
                if (clock.ElapsedMilliseconds > 20_000) Assert.Fail($"the window stayed blank; stderr:\n{Game.Stderr}");
                Thread.Sleep(100);
            }
            Thread.Sleep(300);
        }

        public void Click((int X, int Y) at, int button = 1)
        {
            Move(at);
            XSession.Click(button);
        }

        public void Move((int X, int Y) at)
        {
            XSession.MouseMove(Window, at.X, at.Y);
            Thread.Sleep(80);
        }

        /// <summary>Waits for a trace or log line matching <paramref name="pattern"/> after the ones already waited for.</summary>
        public Match Expect(string pattern, int timeoutMs = 15_000)
        {
            var clock = Stopwatch.StartNew();
            var re = new Regex(pattern);
            while (true)
            {
                string[] lines = Game.Stderr.Split('\n');
                for (int i = seen; i < lines.Length; i++)
                {
                    Match m = re.Match(lines[i]);
                    if (m.Success) { seen = i + 1; return m; }
                }
                if (Game.HasExited) Assert.Fail($"the program exited ({Game.ExitCode}) waiting for /{pattern}/; stderr:\n{Game.Stderr}");
                if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"no /{pattern}/ within {timeoutMs} ms; trace:\n{Trace()}");
                Thread.Sleep(50);
            }
        }

        /// <summary>Whether a line after the ones already waited for matches, without waiting.</summary>
        public bool Has(string pattern) => Game.Stderr.Split('\n').Skip(seen).Any(l => Regex.IsMatch(l, pattern));

        public string Trace() => string.Join("\n", Game.Stderr.Split('\n').Where(l => l.Contains("trace:") || l.Contains("Insufficient")));

        public RgbImage Shot(string name)
        {
            Thread.Sleep(150);
            string file = Path.Combine(shots, $"{++shotCount:00}-{name}.png");
            var p = Process.Start("import", ["-window", Window, "PNG24:" + file])!;
            p.WaitForExit(10_000);
            return RgbImage.Load(file);
        }

        public void Dispose() => Game.Dispose();
    }

    static int ChangedPixels(RgbImage a, RgbImage b)
    {
        int n = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 2)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 2)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 40) n += 4;
            }
        return n;
    }

    static int DarkPanelPixels(RgbImage img, int x0, int x1) =>
        img.Find((r, g, b) => r < PanelDark / 2 + 10 && g < PanelDark / 2 + 15 && b < PanelDark && b > r).Count;

    [Fact]
    public void A_player_builds_upgrades_sells_runs_dry_pauses_speeds_up_loses_and_restarts()
    {
        XSession.Require();
        using var map = new ScreenMap("MainMenu");
        var levelButton = map.Widget("Frame/ButtonStart1");
        using var level = new ScreenMap("Level1");
        List<Vec3> tiles = level.FreeTiles();
        Assert.True(tiles.Count >= 3, $"only {tiles.Count} free tiles");
        int towers = level.TowerCount();
        Vec3 pre = level.PrePlacedTower()!.node.position;

        using var s = new Session(shots);
        s.Shot("main-menu");

        s.Click(levelButton);
        s.Expect(@"trace: level Level1 PointNBuild");
        s.Shot("level");

        // A free tile opens the pie menu; hovering the first button previews the cannon with its cost.
        Vec3 tile = tiles[0];
        s.Click(level.OfWorld(tile));
        s.Expect($@"trace: menu open {towers} at");
        s.Shot("pie-menu");
        s.Move(level.PieButton(tile, 0, towers));
        s.Expect(@"trace: preview Cannon cost 40,0");
        RgbImage preview = s.Shot("preview-with-cost");
        Assert.True(DarkPanelPixels(preview, 0, 1280) > 30_000, "the tower panel is not on screen during the preview");

        // Pressing it builds: construction first, then the tower.
        XSession.Click();
        s.Expect(@"trace: construction start Cannon lvl1 build");
        s.Expect(@"trace: build Cannon: ok");
        s.Shot("construction");
        s.Expect(@"trace: construction complete Cannon lvl1");
        s.Move((20, 700));
        s.Shot("tower");

        // The tower's panel, then an upgrade, which re-selects it at level 2.
        var towerAt = level.OfWorld(tile + new Vec3(0, 0.6f, 0));
        s.Click(towerAt);
        s.Expect(@"trace: select Cannon lvl1");
        s.Shot("tower-panel");
        s.Move((towerAt.X - FloatingDx, towerAt.Y - FloatingDy + 7));
        s.Shot("upgrade-cost");
        XSession.Click();
        s.Expect(@"trace: upgrade Cannon: ok lvl2");
        s.Expect(@"trace: construction complete Cannon lvl2");
        s.Shot("upgraded");

        // Sell it through the floating sell button.
        s.Click((towerAt.X + FloatingDx, towerAt.Y - FloatingDy + 7));
        s.Expect(@"trace: sell Cannon for 42,0");
        s.Expect(@"trace: sold Cannon", 10_000);
        s.Shot("sold");

        // Run out of gold: a cannon and its upgrade leave too little for the next level.
        Vec3 second = tiles[1];
        s.Click(level.OfWorld(second));
        s.Expect(@"trace: menu open");
        s.Click(level.PieButton(second, 0, towers));
        s.Expect(@"trace: build Cannon: ok");
        s.Expect(@"trace: construction complete Cannon lvl1");
        var secondAt = level.OfWorld(second + new Vec3(0, 0.6f, 0));
        s.Click(secondAt);
        s.Expect(@"trace: select Cannon lvl1");
        s.Click((secondAt.X - FloatingDx, secondAt.Y - FloatingDy + 7));
        s.Expect(@"trace: upgrade Cannon: ok lvl2");
        s.Expect(@"trace: construction complete Cannon lvl2");
        s.Click((secondAt.X - FloatingDx, secondAt.Y - FloatingDy + 7));
        s.Expect(@"trace: upgrade Cannon: Insufficient Resource");
        s.Shot("insufficient-resource");

        // Sell both towers so the creeps get through, start the waves, pause and resume, then fast-forward.
        s.Click((secondAt.X + FloatingDx, secondAt.Y - FloatingDy + 7));
        s.Expect(@"trace: sell Cannon");
        var preAt = level.OfWorld(pre + new Vec3(0, 0.6f, 0));
        s.Click(preAt);
        s.Expect(@"trace: select Cannon");
        s.Click((preAt.X + FloatingDx, preAt.Y - FloatingDy + 7));
        s.Expect(@"trace: sell Cannon");
        s.Click(level.Widget("HUD/SpawnButton"));
        s.Expect(@"spawning wave1");
        s.Click(level.Widget("HUD/Controls/PauseButton"));
        s.Expect(@"trace: state Pause timescale 0\.0");
        s.Shot("paused");
        level.Host.World.FindFirst<Vm.Game.UI.UIPauseMenu>(true)!.sceneObject.SetActive(true);
        s.Click(level.Widget("PausePanel/ResumeButton"));
        s.Expect(@"trace: state Play timescale 1\.0");
        s.Click(level.Widget("HUD/Controls/FastForward"));
        s.Expect(@"trace: state Play timescale 4\.0");
        s.Shot("fast-forward");

        // Level1 plays in rounds: the spawn button comes back after each cleared wave, and the player presses it again.
        var rounds = Stopwatch.StartNew();
        while (!s.Has(@"trace: game over won=False") && rounds.ElapsedMilliseconds < 120_000)
        {
            Thread.Sleep(1_000);
            s.Click(level.Widget("HUD/SpawnButton"));
        }
        s.Expect(@"trace: game over won=False", 5_000);
        s.Expect(@"trace: game-over menu shown True", 5_000);
        s.Shot("game-over");

        level.Host.World.FindFirst<Vm.Game.UI.UIGameOverMenu>(true)!.sceneObject.SetActive(true);
        s.Click(level.Widget("Panel/RestartButton"));
        s.Expect(@"trace: level Level1 PointNBuild");
        s.Shot("restarted");
        Assert.False(s.Game.HasExited, s.Game.Stderr);
    }

    [Fact]
    public void A_player_drags_a_tower_onto_a_tile_and_cancels_a_second_drag()
    {
        XSession.Require();
        using var map = new ScreenMap("MainMenu");
        var levelButton = map.Widget("Frame/ButtonStart2");
        using var level = new ScreenMap("Level2");
        List<Vec3> tiles = level.FreeTiles();
        var row = Vm.Game.UI.UIBuildButton.instance!.buttonList;
        var cannonButton = ScreenMap.Window(row[0].rootObj!.GetComponent<Vm.Engine.UIRect>()!.screenCenter);
        var missileButton = ScreenMap.Window(row[1].rootObj!.GetComponent<Vm.Engine.UIRect>()!.screenCenter);

        using var s = new Session(shots + "-drag");
        s.Click(levelButton);
        s.Expect(@"trace: level Level2 DragNDrop");
        s.Shot("drag-level");

        // Hovering a row button shows the tower's cost; pressing it picks up the sample.
        s.Move(cannonButton);
        s.Expect(@"trace: preview Cannon cost 40,0");
        s.Shot("row-preview");
        XSession.Click();
        s.Expect(@"trace: selection Cannon sample");
        var tile = level.OfWorld(tiles[0]);
        s.Move((tile.X, tile.Y - 60));
        s.Move(tile);
        s.Shot("dragging-over-tile");
        XSession.Click();
        s.Expect(@"trace: construction start Cannon lvl1 build");
        s.Expect(@"trace: selection none");
        s.Expect(@"trace: construction complete Cannon lvl1");
        s.Shot("dropped-and-built");

        // A second drag ends with the right button: nothing is built or spent.
        s.Click(missileButton);
        s.Expect(@"trace: selection Missile Launcher sample");
        var other = level.OfWorld(tiles[1]);
        s.Move((other.X, other.Y - 60));
        s.Move(other);
        s.Shot("second-drag");
        XSession.Click(3);
        s.Expect(@"trace: selection none");
        Thread.Sleep(500);
        s.Shot("cancelled");
        Assert.DoesNotContain("construction start Missile Launcher", s.Trace());

        // The arrow keys pan the camera over the field.
        s.Move((640, 500));
        RgbImage before = s.Shot("before-panning");
        XSession.Key(s.Window, "Right", 600);
        RgbImage after = s.Shot("panned-right");
        Assert.True(ChangedPixels(before, after) > 20_000, "holding the right arrow did not move the view");
        Assert.False(s.Game.HasExited, s.Game.Stderr);
    }

    [Theory]
    [InlineData(1, "Level1", "PointNBuild")]
    [InlineData(2, "Level2", "DragNDrop")]
    [InlineData(3, "Level3", "PointNBuild")]
    public void Every_level_starts_builds_sends_a_wave_pauses_and_returns_to_the_menu(int button, string name, string mode)
    {
        XSession.Require();
        using var map = new ScreenMap("MainMenu");
        var levelButton = map.Widget($"Frame/ButtonStart{button}");
        using var level = new ScreenMap(name);
        Vec3 tile = level.FreeTiles()[0];
        int towers = level.TowerCount();
        var spawn = level.Widget("HUD/SpawnButton");
        bool autoStart = Vm.Game.Waves.SpawnManager.AutoStart();
        var pause = level.Widget("HUD/Controls/PauseButton");
        level.Host.World.FindFirst<Vm.Game.UI.UIPauseMenu>(true)!.sceneObject.SetActive(true);
        var mainMenu = level.Widget("PausePanel/MainMenuButton");

        using var s = new Session(shots + "-" + name);
        s.Click(levelButton);
        s.Expect($@"trace: level {name} {mode}");

        if (mode == "DragNDrop")
        {
            var row = Vm.Game.UI.UIBuildButton.instance!.buttonList;
            s.Click(ScreenMap.Window(row[0].rootObj!.GetComponent<UIRect>()!.screenCenter));
            s.Expect(@"trace: selection Cannon sample");
            var at = level.OfWorld(tile);
            s.Move((at.X, at.Y - 60));
            s.Move(at);
            XSession.Click();
        }
        else
        {
            s.Click(level.OfWorld(tile));
            s.Expect(@"trace: menu open");
            s.Click(level.PieButton(tile, 0, towers));
            s.Expect(@"trace: build Cannon: ok");
        }
        s.Expect(@"trace: construction complete Cannon lvl1");

        // A level whose waves start by themselves (the third) shows no spawn button: its first wave comes on its own.
        if (!autoStart) s.Click(spawn);
        s.Expect(@"spawning wave1", 30_000);
        s.Shot("wave");
        s.Click(pause);
        s.Expect(@"trace: state Pause timescale 0\.0");
        s.Shot("paused");
        s.Click(mainMenu);
        Thread.Sleep(1_000);
        s.Shot("menu");

        // Back on the menu: its button opens the level afresh.
        s.Click(levelButton);
        s.Expect($@"trace: level {name} {mode}");
        Assert.False(s.Game.HasExited, s.Game.Stderr);
    }
}
