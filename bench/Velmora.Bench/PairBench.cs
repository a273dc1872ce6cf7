using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Vm.Bench;

/// <summary>
/// Two builds of the game compared in one process, for a machine whose speed swings from minute to minute: each
/// build's bench folder is loaded into a load context of its own, both play the stress scene on this checkout's
/// content, and frames go to one or the other at random, so a slow patch falls on both alike. Each size runs
/// twice, the second time with the builds loaded the other way round: a real difference keeps its sign when the
/// order changes, while a difference the order makes (the first build loaded can read a little apart) flips.
/// Usage: pair &lt;folderA&gt; &lt;folderB&gt; [--sizes a,b] [--warmup N] [--seconds N] (simulated seconds per build).
/// A folder is a build's <c>bench/Velmora.Bench/bin/Release/net10.0</c>.
/// </summary>
internal static class PairBench
{
    const float FrameSeconds = 1f / 60;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[0].StartsWith("--", StringComparison.Ordinal) || args[1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("pair: name two build folders (each a bench/Velmora.Bench/bin/Release/net10.0)");
            return 2;
        }
        string[] folders = [Path.GetFullPath(args[0]), Path.GetFullPath(args[1])];
        foreach (var f in folders)
            if (!File.Exists(Path.Combine(f, "Velmora.Bench.dll")))
            {
                Console.Error.WriteLine($"pair: no Velmora.Bench.dll in '{f}'");
                return 2;
            }
        int[] sizes = [2000, 10000];
        double warmup = 30, seconds = 20;
        for (int i = 2; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--sizes": sizes = Array.ConvertAll(v.Split(','), s => int.Parse(s, CultureInfo.InvariantCulture)); break;
                case "--warmup": warmup = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"pair: unknown option '{args[i]}'"); return 2;
            }
        }

        // Both builds play this checkout's content, so only their code differs.
        string content;
        try { content = Vm.Engine.Hosting.HeadlessHost.FindContentRoot(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"pair: {e.Message} (run it from a checkout's bench build)");
            return 1;
        }

        Console.WriteLine(Inv($"pair: A = {folders[0]}"));
        Console.WriteLine(Inv($"pair: B = {folders[1]}"));
        Console.WriteLine(Inv($"pair: {warmup:0.#} s warm-up and {seconds:0.#} s measured per build, frames alternating at random; B against A, ms a frame"));
        foreach (int n in sizes)
        {
            for (int order = 0; order < 2; order++)
            {
                // The second round loads B first.
                Build[] played;
                try
                {
                    played = order == 0
                        ? [new Build(folders[0], content, n), new Build(folders[1], content, n)]
                        : [new Build(folders[1], content, n), new Build(folders[0], content, n)];
                }
                catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or TypeLoadException or NullReferenceException or MissingMethodException)
                {
                    // An older build may lack what this one drives (the stress stage, the host's constructor).
                    Console.Error.WriteLine($"pair: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
                    return 1;
                }
                var (med, mean) = Alternate(played, warmup, seconds, seed: 7 + order);
                int a = order == 0 ? 0 : 1, b = 1 - a;
                Console.WriteLine(Inv($"  {n,6} {(order == 0 ? "A first" : "B first")}: A med {med[a]:F3} mean {mean[a]:F3} | B med {med[b]:F3} mean {mean[b]:F3} | B {Change(med[b], med[a])} med, {Change(mean[b], mean[a])} mean"));
            }
        }
        return 0;
    }

    static string Change(double b, double a) => Inv($"{100 * (b / a - 1):+0.0;-0.0;0.0} %");

    static (double[] med, double[] mean) Alternate(Build[] builds, double warmup, double seconds, int seed)
    {
        var rnd = new Random(seed);
        for (int f = 0; f < warmup * 60 * 2; f++) builds[rnd.Next(2)].Frame();
        var ms = new[] { new List<double>(), new List<double>() };
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        for (int f = 0; f < seconds * 60 * 2; f++)
        {
            int v = rnd.Next(2);
            long t0 = Stopwatch.GetTimestamp();
            builds[v].Frame();
            ms[v].Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        var med = new double[2];
        var mean = new double[2];
        for (int v = 0; v < 2; v++)
        {
            mean[v] = ms[v].Average();
            ms[v].Sort();
            med[v] = ms[v][ms[v].Count / 2];
        }
        return (med, mean);
    }

    /// <summary>One build's stress scene, reached by reflection: its types are not this build's.</summary>
    sealed class Build
    {
        readonly Action<float> step;
        readonly Action hold;

        public Build(string folder, string content, int creeps)
        {
            var ctx = new FolderContext(folder);
            Assembly engine = ctx.LoadFromAssemblyPath(Path.Combine(folder, "Velmora.Engine.dll"));
            Assembly game = ctx.LoadFromAssemblyPath(Path.Combine(folder, "Velmora.Game.dll"));
            Assembly bench = ctx.LoadFromAssemblyPath(Path.Combine(folder, "Velmora.Bench.dll"));
            Type hostType = engine.GetType("Vm.Engine.Hosting.HeadlessHost", throwOnError: true)!;
            Type controlType = game.GetType("Vm.Game.Core.GameControl", throwOnError: true)!;
            object host = Activator.CreateInstance(hostType, content, 1, 1280, 720, false, new[] { controlType.Assembly })!;
            object world = hostType.GetProperty("World")!.GetValue(host)!;
            if (!(bool)hostType.GetMethod("LoadScene")!.Invoke(host, [StressStage.SceneName])!)
                throw new InvalidOperationException($"pair: the stress scene does not load in '{folder}'");
            step = hostType.GetMethod("Step", [typeof(float)])!.CreateDelegate<Action<float>>(host);
            step(FrameSeconds);
            Type stageType = bench.GetType("Vm.Bench.StressStage", throwOnError: true)!;
            object stage = Activator.CreateInstance(stageType, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [world], null)!;
            stageType.GetField("TargetCreeps")!.SetValue(stage, creeps);
            if (stageType.GetMethod("Setup")!.Invoke(stage, [StressStage.DefaultTowers]) is string problem)
                throw new InvalidOperationException($"pair: {problem} in '{folder}'");
            hold = stageType.GetMethod("Hold")!.CreateDelegate<Action>(stage);
        }

        public void Frame()
        {
            hold();
            step(FrameSeconds);
        }
    }

    /// <summary>Loads a build's own assemblies from its folder and the runtime's from the default context.</summary>
    sealed class FolderContext : AssemblyLoadContext
    {
        readonly string folder;

        public FolderContext(string folder) : base(folder, isCollectible: false) { this.folder = folder; }

        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
