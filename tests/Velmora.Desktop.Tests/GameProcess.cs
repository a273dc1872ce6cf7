using System.Diagnostics;
using System.Text;

namespace Vm.Desktop.Tests;

/// <summary>
/// The real program, started as `dotnet Velmora.Desktop.dll` from the build next to the tests,
/// with its standard output and error collected.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Stdout { get { lock (_out) return _out.ToString(); } }
    public string Stderr { get { lock (_err) return _err.ToString(); } }

    /// <summary>The built program's dll: copied next to the tests by the project reference.</summary>
    public static string ProgramDll()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("Velmora.Desktop.dll is not next to the tests; build the solution", path);
        return path;
    }

    /// <summary>Starts the program; env entries with a null value are removed from its environment.</summary>
    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot(),
        };
        info.ArgumentList.Add(ProgramDll());
        foreach (string a in args) info.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }

        var p = new Process { StartInfo = info };
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._out) game._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._err) game._err.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the program to its end (killing it after the timeout) and returns it for inspection.</summary>
    public static GameProcess Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        GameProcess game = Start(args, env);
        game.WaitForExit(timeoutMs);
        return game;
    }

    public void WaitForExit(int timeoutMs)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            Kill();
            Assert.Fail($"the program did not exit within {timeoutMs} ms; stderr:\n{Stderr}");
        }
        _process.WaitForExit(); // drains the output readers
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The folder holding Velmora.slnx, so the program finds content/ as it does when run from the repo.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
