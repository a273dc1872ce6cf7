/*
 * Run reads the options, opens the window and loads the stress scene, then Measure alternates
 * StressStage.Hold with Frame until the time is up. Frame times collected by Measure go into a
 * list that Run sorts for the summary, while Frame adds its own split timings to static sums that
 * Run divides by partsFrames. The exit code is 2 for an unknown option, 3 for a display problem,
 * and 1 when the scene or level fails or no frame was measured.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vm.Desktop;
using Vm.Game.Core;

namespace Vm.Bench;

/// <summary>
/// The stress scene in the real window at 1280x720, as the game draws it (scene, HP bars, floating texts, HUD),
/// with 1,000 live creeps and 300 towers and no frame cap. Prints the median FPS and the 1 % low (the FPS of the
/// 99th-percentile frame time). Options: --seconds N (measured wall seconds, default 10), --creeps N, --screenshot F.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Frames before this mark are left out of the frame times. At 250 spawns a frame the default
    /// 1,000 creeps need at least four frames to appear, so the crowd is still growing at first.
    /// </summary>
    const double WarmupSeconds = 3;

    public static int Run(string[] args)
    {
        double seconds = 10;
        int creeps = 1000, towers = StressStage.DefaultTowers;
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--creeps": creeps = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = v; break;
                default: Console.Error.WriteLine($"window: unknown option '{args[i]}'"); return 2;
            }
        }
        string? problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"window: {problem}");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, "Velmora window bench");
        Raylib.SetTargetFPS(0);
        var frameMs = new List<double>();
        int meshes = 0, calls = 0;
        int exit = 0;
        // Created after InitWindow and disposed before CloseWindow, so the graphics context exists
        // for as long as the fonts and the game do.
        using (var fonts = new FontSet())
        using (var game = new GameRuntime(ContentFolder(), fonts, soundDevice: false))
        {
            game.World.log.Output = null;
            game.LoadFirstScene(StressStage.SceneName);
            // A failed load shows only as a different active scene name, so the name is compared
            // before anything relies on the stage.
            if (game.World.ActiveSceneName != StressStage.SceneName)
            {
                Console.Error.WriteLine($"window: {game.World.LastSceneError}");
                exit = 1;
            }
            else
            {
                // Setup needs a level controller that has been initialised, which takes one frame.
                // This frame counts in the split timings but not in the frame times.
                Frame(game, null);
                using var stage = new StressStage(game.World) { TargetCreeps = creeps };
                string? refused = stage.Setup(towers);
                if (refused is not null) { Console.Error.WriteLine($"window: {refused}"); exit = 1; }
                else exit = Measure(game, stage, seconds, shot, frameMs);
                // Read while the game is still alive; the summary is printed after its disposal.
                meshes = game.Scene.MeshesDrawn;
                calls = game.Scene.MeshDrawCalls;
            }
        }
        Raylib.CloseWindow();
        // A window closed during the warm-up leaves exit at 0 with an empty list, which becomes 1
        // here because the percentiles below need at least one frame.
        if (exit != 0 || frameMs.Count == 0) return exit == 0 ? 1 : exit;

        frameMs.Sort();
        double median = 1000.0 / frameMs[frameMs.Count / 2];
        // The list is ascending, so a high index is a slow frame: with 250 frames the index is
        // 247, and 20 ms there gives 50 FPS.
        double low = 1000.0 / frameMs[Math.Min(frameMs.Count - 1, (int)(frameMs.Count * 0.99))];
        Console.WriteLine(Inv($"window: {frameMs.Count} frames over {seconds:0.#} s, frame ms median {frameMs[frameMs.Count / 2]:F2} p99 {frameMs[Math.Min(frameMs.Count - 1, (int)(frameMs.Count * 0.99))]:F2}, live creeps {StressStage.LiveCreeps}, last frame {meshes} meshes in {calls} draw calls"));
        Console.WriteLine(Inv($"window: ms per frame: update {parts[0] / partsFrames:F2} scene {parts[1] / partsFrames:F2} widgets {parts[2] / partsFrames:F2} present {parts[3] / partsFrames:F2}"));
        Console.WriteLine(Inv($"window: present: widget batch {presentParts[0] / partsFrames:F2} swap {presentParts[1] / partsFrames:F2} end of frame {presentParts[2] / partsFrames:F2}"));
        Console.WriteLine(Inv($"window: creeps {creeps} towers {towers} fps {median:F1} low {low:F1}"));
        return 0;
    }

    /// <summary>
    /// Closing the window early returns 0 and keeps the frames gathered so far.
    /// </summary>
    static int Measure(GameRuntime game, StressStage stage, double seconds, string? shot, List<double> frameMs)
    {
        var clock = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        bool measuring = false;
        double measureStart = 0;
        while (!Raylib.WindowShouldClose())
        {
            stage.Hold();
            // The shot falls on the 31st measured frame, when 30 times are already stored, so it
            // is taken at most once.
            Frame(game, shot is not null && measuring && frameMs.Count == 30 ? shot : null);
            long now = Stopwatch.GetTimestamp();
            // Timed from the end of one frame to the end of the next, so the spawning in Hold is
            // included.
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            double t = clock.Elapsed.TotalSeconds;
            // The frame that crosses the warm-up mark only starts the measured period; its own
            // time is not stored.
            if (!measuring && t >= WarmupSeconds) { measuring = true; measureStart = t; continue; }
            if (measuring) frameMs.Add(ms);
            if (measuring && t - measureStart >= seconds) break;
            if (GameControl.IsGameOver()) { Console.Error.WriteLine("window: the stress level ended"); return 1; }
        }
        return 0;
    }

    // Wall milliseconds per part of the frame (update, scene, widgets, present), summed over the run.
    static readonly double[] parts = new double[4];
    /// <summary>
    /// Counts each call of Frame, warm-up included, so it is the divisor for both arrays of sums.
    /// </summary>
    static long partsFrames;
    static readonly double[] presentParts = new double[3];

    static void Frame(GameRuntime game, string? shot)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Update(Raylib.GetFrameTime());
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        game.Scene.Draw(game.World);
        // Flushes what the scene left in the batch, so its cost is charged to the scene and not to
        // the widgets.
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        game.DrawOverlay();
        long t3 = Stopwatch.GetTimestamp();
        if (shot is not null)
        {
            // Without this flush the overlay shapes still waiting in the batch would be missing
            // from the image.
            Rlgl.DrawRenderBatchActive();
            Image img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, shot);
            Raylib.UnloadImage(img);
        }
        // Present, split: the widgets' 2D batch reaching the GL, the swap (which waits for rasterising), the frame's end.
        Rlgl.DrawRenderBatchActive();
        long p1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long p2 = Stopwatch.GetTimestamp();
        game.EndFrame();
        long t4 = Stopwatch.GetTimestamp();
        double f = 1000.0 / Stopwatch.Frequency;
        parts[0] += (t1 - t0) * f; parts[1] += (t2 - t1) * f; parts[2] += (t3 - t2) * f; parts[3] += (t4 - t3) * f;
        // The three pieces share their end points, so together they equal parts[3]. A screenshot's
        // time falls in the first.
        presentParts[0] += (p1 - t3) * f; presentParts[1] += (p2 - p1) * f; presentParts[2] += (t4 - p2) * f;
        partsFrames++;
    }

    static string ContentFolder() => Vm.Engine.Hosting.HeadlessHost.FindContentRoot();

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a plain string
    /// parameter would receive text already formatted in the machine's culture.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
