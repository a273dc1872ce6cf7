using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Desktop.Headless;

/// <summary>
/// <c>--headless --level NAME [--seed N] [--plan FILE] [--max-seconds S] [--speed X]</c>: plays a level without a
/// window and prints one JSON summary line last on standard output. The game's log goes to standard error.
/// </summary>
internal static class HeadlessCommand
{
    public const double DefaultMaxSeconds = 3600;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        if (string.IsNullOrEmpty(options.Level))
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: --headless needs --level NAME");
            return ExitCodes.Usage;
        }

        HeadlessPlan plan = HeadlessPlan.Empty();
        if (options.Plan is not null)
        {
            HeadlessPlan? loaded = HeadlessPlan.Load(options.Plan, out string? error);
            if (loaded is null)
            {
                stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
                return ExitCodes.Usage;
            }
            plan = loaded;
        }

        var host = new HeadlessHost(contentRoot, options.Seed ?? 0, gameAssemblies: typeof(GameControl).Assembly);
        // The log is held back while the level loads, so a refused level reports one line, not each refusal twice.
        host.Log.Output = null;
        using var session = new HeadlessSession(host, plan, options.Speed ?? 1f);
        string? problem = session.Start(options.Level);
        if (problem is not null)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {problem}");
            return ExitCodes.Usage;
        }
        foreach (string line in host.Log.Lines) stderr.WriteLine(line);
        host.Log.Output = stderr;

        HeadlessSummary summary = session.Run(options.MaxSeconds ?? DefaultMaxSeconds);
        if (host.World.ErrorCount > 0)
            stderr.WriteLine($"{CommandLine.ProgramName}: {host.World.ErrorCount} component error(s) during the run; last: {host.World.LastError?.Message}");
        stdout.WriteLine(summary.ToJson());
        return ExitCodes.Ok;
    }
}
