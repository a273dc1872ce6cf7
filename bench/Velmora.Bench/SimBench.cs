using System.Diagnostics;
using System.Globalization;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Bench;

/// <summary>
/// The stress scene played headless at 60 frames per simulated second, once per live creep count, with 300
/// towers firing. Per size: wall milliseconds per frame (median, 99th percentile), simulated seconds per wall
/// second, bytes allocated per frame and collections per generation over the measured stretch, and the mean
/// live count, and the process CPU milliseconds per frame (GC threads included; steadier than wall time on a busy machine). A warm-up (the count building up, the JIT and pools settling) precedes every measured stretch.
/// It is a minute by default: a crowd of 10,000 keeps adding HP bars, slows and crowded index columns for about
/// that long before its pools and tables stop growing, and allocation is to be measured once they have.
/// Options: --seconds N (simulated seconds measured per size, default 60), --sizes a,b,c, --warmup N (default 60).
/// </summary>
internal static class SimBench
{
    const int FramesPerSecond = 60;
    const float Frame = 1f / FramesPerSecond;
    /// <summary>A size counts as reached when the mean live count comes this close to it.</summary>
    const double ReachedShare = 0.98;

    public static int Run(string[] args)
    {
        double seconds = 60, warmup = 60;
        int[] sizes = [500, 1000, 2000, 4000, 10000];
        int towers = StressStage.DefaultTowers;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--towers": towers = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--sizes": sizes = Array.ConvertAll(v.Split(','), s => int.Parse(s, CultureInfo.InvariantCulture)); break;
                default: Console.Error.WriteLine($"sim: unknown option '{args[i]}'"); return 2;
            }
        }

        Console.WriteLine(Inv($"sim: stress scene, {towers} towers, {seconds:0.#} simulated s per size at {FramesPerSecond} frames/s (after {warmup:0.#} s warm-up)"));
        Console.WriteLine("  creeps   mean-live  ms/frame med    p99   sim-s/wall-s  bytes/frame  gen0  gen1  gen2  cpu-ms/frame");
        var results = new Dictionary<int, Result>();
        foreach (int n in sizes)
        {
            Result? r = RunSize(n, towers, seconds, warmup);
            if (r is null) return 1;
            results[n] = r;
            Console.WriteLine(Inv($"  {n,6}  {r.MeanLive,9:F0}{(r.Reached ? " " : "*")}  {r.Median,12:F3} {r.P99,7:F3}  {r.Realtime,12:F1}  {r.BytesPerFrame,11:F0}  {r.Gen0,4}  {r.Gen1,4}  {r.Gen2,4}  {r.CpuMs,12:F3}"));
        }
        if (results.Values.Any(r => !r.Reached)) Console.WriteLine("  * not reached: the mean live count stayed below its size");

        double ms4 = results.TryGetValue(4000, out var r4) ? r4.MeanMs : double.NaN;
        double ms1 = results.TryGetValue(1000, out var r1) ? r1.MeanMs : double.NaN;
        double scaling = ms4 / ms1;
        Console.WriteLine(Inv($"sim: cost 4000/1000 creeps = {scaling:F2} (mean ms per frame {ms4:F3} / {ms1:F3})"));
        double rt2 = results.TryGetValue(2000, out var a) ? a.Realtime : double.NaN;
        double rt10 = results.TryGetValue(10000, out var b) ? b.Realtime : double.NaN;
        double bytes = results.Values.Max(r => r.BytesPerFrame);
        long gen2 = results.Values.Sum(r => r.Gen2);
        Console.WriteLine(Inv($"sim: realtime@2000 {rt2:F1} realtime@10000 {rt10:F1} scaling4x {scaling:F2} bytes/frame {bytes:F0} gen2 {gen2}"));
        return 0;
    }

    sealed record Result(double MeanLive, bool Reached, double Median, double P99, double MeanMs, double Realtime,
        double BytesPerFrame, int Gen0, int Gen1, int Gen2, double CpuMs);

    static Result? RunSize(int creeps, int towers, double seconds, double warmup)
    {
        using var host = new HeadlessHost(null, seed: 1, gameAssemblies: typeof(GameControl).Assembly);
        World world = host.World;
        if (!host.LoadScene(StressStage.SceneName))
        {
            Console.Error.WriteLine($"sim: {world.LastSceneError}");
            return null;
        }
        host.Step(Frame);
        using var stage = new StressStage(world) { TargetCreeps = creeps };
        string? problem = stage.Setup(towers);
        if (problem is not null)
        {
            Console.Error.WriteLine($"sim: {problem}");
            return null;
        }

        int warmFrames = (int)Math.Round(warmup * FramesPerSecond);
        for (int f = 0; f < warmFrames; f++) { stage.Hold(); host.Step(Frame); }
        if (GameControl.IsGameOver()) { Console.Error.WriteLine("sim: the stress level ended during warm-up"); return null; }

        int frames = (int)Math.Round(seconds * FramesPerSecond);
        var ms = new double[frames];
        double liveSum = 0;
        // Setup garbage is not steady state: start the measured stretch with a clean heap.
        using var tally = Environment.GetEnvironmentVariable("VM_BENCH_ALLOC") is not null ? new AllocTally() : null;
        if (tally is not null) tally.on = true;
        // Twice: the first full collection leaves part of the warm-up's live data in generation 1, and its later
        // promotion would start a generation-2 collection that says nothing about steady state.
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            stage.Hold();
            host.Step(Frame);
            ms[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            liveSum += StressStage.LiveCreeps;
        }
        double wall = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        if (Environment.GetEnvironmentVariable("VM_BENCH_DEBUG") is not null)
        {
            // The last collection of each kind, with generation sizes before and after (to tell promotion from garbage).
            foreach (var kind in new[] { GCKind.Ephemeral, GCKind.Background, GCKind.FullBlocking })
            {
                var gi = GC.GetGCMemoryInfo(kind);
                Console.Error.WriteLine($"sim {creeps}: last {kind} collection #{gi.Index} gen {gi.Generation}, heap {gi.HeapSizeBytes / 1e6:F1} MB, promoted {gi.PromotedBytes / 1e6:F1} MB, generations " + string.Join(" | ", gi.GenerationInfo.ToArray().Select(g => $"{g.SizeBeforeBytes / 1e6:F1}->{g.SizeAfterBytes / 1e6:F1} MB")));
            }
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
        if (Environment.GetEnvironmentVariable("VM_BENCH_DEBUG") is not null)
        {
            Console.Error.WriteLine($"sim {creeps}: spawned {stage.Spawned} towers {stage.TowersPlaced} objects {world.CountObjects()} routines {world.RoutineCount} colliders {world.physics.ColliderCount} state {GameControl.GetGameState()}");
            foreach (var line in world.log.Lines.TakeLast(10)) Console.Error.WriteLine("  log: " + line);
        }
        if (tally is not null) { tally.on = false; tally.Print(); }
        if (world.ErrorCount > 0) Console.Error.WriteLine($"sim: {world.ErrorCount} component errors, last: {world.LastError?.Message}");

        if (Environment.GetEnvironmentVariable("VM_BENCH_DEBUG") is not null)
        {
            // Mean cost per 10 simulated seconds, to see whether a run slows down as it goes.
            int block = 10 * FramesPerSecond;
            for (int b0 = 0; b0 + block <= frames; b0 += block)
                Console.Error.WriteLine(Inv($"sim {creeps}: seconds {b0 / FramesPerSecond,3}-{(b0 + block) / FramesPerSecond,3} mean ms/frame {ms.AsSpan(b0, block).ToArray().Average():F3}"));
        }
        double meanMs = ms.Average();
        Array.Sort(ms);
        double meanLive = liveSum / frames;
        return new Result(meanLive, meanLive >= creeps * ReachedShare, ms[frames / 2], ms[Math.Min(frames - 1, (int)(frames * 0.99))], meanMs,
            seconds / wall, bytes / (double)frames, d0, d1, d2, cpuMs);
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
