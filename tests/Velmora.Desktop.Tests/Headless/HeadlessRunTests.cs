using System.Text.Json;
using System.Text.RegularExpressions;
using Vm.Desktop.Headless;

namespace Vm.Desktop.Tests.Headless;

/// <summary>What the in-process headless command tests share: a scratch folder for plans, a run, its summary line.</summary>
public abstract class HeadlessRunTests : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-headless-" + Guid.NewGuid().ToString("N"));

    protected HeadlessRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static (int code, string stdout, string stderr) Run(params string[] args)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HeadlessCommand.Run(parsed.Options, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    protected static string LastLine(string stdout) => stdout.TrimEnd().Split('\n')[^1];

    protected static JsonElement Summary(string stdout) => JsonDocument.Parse(LastLine(stdout)).RootElement.Clone();

    protected static string WithoutWallTime(string stdout) => Regex.Replace(LastLine(stdout), "\"wallSeconds\":[0-9.]+", "");

    /// <summary>Writes a plan file into the scratch folder and returns its path.</summary>
    protected string WritePlan(string json)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>A plan made of these actions (JSON objects separated by commas).</summary>
    protected string PlanOf(string actions) => WritePlan($$"""{ "actions": [ {{actions}} ] }""");
}
