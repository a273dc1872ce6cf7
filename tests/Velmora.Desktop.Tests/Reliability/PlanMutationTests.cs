/*
 * Feeds damaged copies of each committed plan to the plan loader and sorts every copy into one of
 * three outcomes: clearly refused, played without trouble, or faulted. Each mutant is written to a
 * temporary folder, because HeadlessPlan.Load takes a path and its refusal must name that path.
 * Mutants that load go on to Play, which runs them on a fresh host. Faults are collected rather
 * than asserted one at a time, so a single run reports them together.
 */
using System.Text.RegularExpressions;
using Vm.Desktop.Headless;
using Vm.Desktop.Tests.Headless;
using Vm.Engine.Hosting;
using Vm.Game.Tests.Reliability;
using Xunit.Abstractions;

namespace Vm.Desktop.Tests.Reliability;

/// <summary>
/// The committed plans under content/plans/, mutated the way the game's content is: each mutant is refused with
/// one line naming the plan file and the place, or it plays a while without a component exception.
/// </summary>
[Collection(HeadlessRuns.Name)]
public class PlanMutationTests
{
    const double PlaySeconds = 5;
    readonly ITestOutputHelper output;

    public PlanMutationTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void Hostile_plans_are_refused_clearly_or_play_without_fault()
    {
        string root = HeadlessHost.FindContentRoot();
        string plans = Path.Combine(root, "plans");
        // With no plans folder there is nothing to mutate, and the test passes.
        if (!Directory.Exists(plans)) return;
        string dir = Path.Combine(Path.GetTempPath(), "velmora-planmutants-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int mutants = 0, clear = 0, played = 0;
        var faults = new List<string>();
        try
        {
            // Directory.GetFiles promises no order; the ordinal sort keeps the mutant numbers the
            // same from run to run.
            foreach (string file in Directory.GetFiles(plans, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                string level = Path.GetFileNameWithoutExtension(file);
                string rel = "plans/" + Path.GetFileName(file);
                // The last argument depends only on the path's length, so it is the same on every
                // run: "plans/Level1.json" has 17 characters and gives 134623. Plans with names of
                // equal length share it.
                foreach (ContentMutant m in ContentMutator.Mutate(rel, File.ReadAllBytes(file), rel.Length * 7919))
                {
                    mutants++;
                    // The count runs on across plans, so no mutant overwrites another.
                    string path = Path.Combine(dir, $"{level}-{mutants}.json");
                    File.WriteAllBytes(path, m.Bytes);
                    HeadlessPlan? plan = HeadlessPlan.Load(path, out string? error);
                    if (plan is null)
                    {
                        // "plan '/tmp/.../Level1-3.json': actions[2].at: expected ..." or the parser's line and position.
                        bool named = error!.Contains(path, StringComparison.Ordinal);
                        // A place is an indexed action, autoSpawn, the actions list as a whole, or
                        // the LineNumber that the JSON parser puts in its message when the text is
                        // not valid JSON.
                        bool placed = Regex.IsMatch(error, @"(actions\[\d+\]|autoSpawn|actions\b|LineNumber: \d+)");
                        if (named && placed) clear++;
                        else faults.Add($"{rel} ({m.What}): unclear: {error[..Math.Min(300, error.Length)]}");
                        continue;
                    }
                    string? fault = Play(root, level, plan);
                    if (fault is null) played++;
                    else faults.Add($"{rel} ({m.What}): {fault}");
                }
            }
        }
        finally
        {
            // An IOException thrown from here would replace the test's own result, so a folder
            // that cannot be deleted is left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        output.WriteLine($"{mutants} plan mutants: {clear} clear refusals, {played} played, {faults.Count} faults");
        foreach (string f in faults.Take(30)) output.WriteLine("FAULT " + f);
        Assert.True(faults.Count == 0, $"{faults.Count} plan mutants faulted; first: {faults.FirstOrDefault()}");
    }

    /// <summary>
    /// Returns null when the plan played cleanly, otherwise a description for the fault list.
    /// Exceptions become text too, so one crashing mutant does not stop the rest.
    /// </summary>
    static string? Play(string root, string level, HeadlessPlan plan)
    {
        try
        {
            var host = new HeadlessHost(root, 3, gameAssemblies: typeof(Vm.Game.Core.GameControl).Assembly);
            host.Log.Output = null;
            using var session = new HeadlessSession(host, plan, 1f);
            string? problem = session.Start(level);
            if (problem is not null) return "level did not start: " + problem;
            session.Run(PlaySeconds);
            // Run returning normally is not enough: component exceptions are counted by the world,
            // so the count is read afterwards. The host is new for each mutant, which keeps
            // earlier errors out of it.
            return host.World.ErrorCount == 0 ? null : $"{host.World.ErrorCount} component exception(s): {host.World.LastError?.Message}";
        }
        catch (Exception e)
        {
            return $"crash: {e.GetType().Name}: {e.Message}";
        }
    }
}
