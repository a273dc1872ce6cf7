/*
 * Tallies successes and refusals in memory by level and kind, then reports them as a list of gaps
 * or a padded text table. Add feeds both collections; the reports pair its levels with the kinds
 * the caller passes, so a recorded kind missing from that argument goes unreported.
 */
using System.Globalization;
using System.Text;

namespace Vm.Desktop.Headless;

/// <summary>How often each kind of plan action succeeded and was refused, per level, for the soak's closing table.</summary>
internal sealed class SoakTally
{
    /// <summary>
    /// First-seen order, which fixes the row order; a dictionary guarantees none.
    /// </summary>
    readonly List<string> levels = new();
    readonly Dictionary<(string level, string kind), (int ok, int refused)> counts = new();

    public void Add(string level, string kind, bool ok)
    {
        if (!levels.Contains(level)) levels.Add(level);
        // An unseen pair leaves c at (0, 0), so a first refusal stores (0, 1).
        counts.TryGetValue((level, kind), out var c);
        counts[(level, kind)] = ok ? (c.ok + 1, c.refused) : (c.ok, c.refused + 1);
    }

    public (int ok, int refused) Get(string level, string kind) => counts.GetValueOrDefault((level, kind));

    /// <summary>Kinds that never succeeded on a level (each should, in a long enough soak).</summary>
    public IEnumerable<(string level, string kind)> NeverSucceeded(IEnumerable<string> kinds)
    {
        // An untried kind reads as (0, 0), so it is reported like one that was only refused.
        foreach (string level in levels)
            foreach (string kind in kinds)
                if (Get(level, kind).ok == 0) yield return (level, kind);
    }

    public string ToTable(IEnumerable<string> kinds)
    {
        var sb = new StringBuilder();
        // Max throws on an empty list, hence the zero; 5 fits the "level" heading.
        int lw = Math.Max(5, levels.Count == 0 ? 0 : levels.Max(l => l.Length));
        sb.Append("level".PadRight(lw)).Append("  ").Append("action".PadRight(10)).Append("  ")
          .Append("ok".PadLeft(8)).Append("  ").Append("refused".PadLeft(8)).AppendLine();
        foreach (string level in levels)
            foreach (string kind in kinds)
            {
                var (ok, refused) = Get(level, kind);
                // PadRight never truncates, so a kind over 10 characters shifts its row's later
                // columns.
                sb.Append(level.PadRight(lw)).Append("  ").Append(kind.PadRight(10)).Append("  ")
                  .Append(ok.ToString(CultureInfo.InvariantCulture).PadLeft(8)).Append("  ")
                  .Append(refused.ToString(CultureInfo.InvariantCulture).PadLeft(8)).AppendLine();
            }
        return sb.ToString();
    }
}
