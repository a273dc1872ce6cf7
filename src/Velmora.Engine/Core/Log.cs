namespace Vm.Engine;

/// <summary>Plain and warning lines, written to standard error and kept for tests to read.</summary>
public sealed class Log
{
    readonly List<string> lines = new();

    /// <summary>Where lines go besides the kept list; null keeps them silent (tests).</summary>
    public TextWriter? Output { get; set; } = Console.Error;

    /// <summary>How many lines are kept in memory before the oldest are dropped.</summary>
    public int Capacity { get; set; } = 10000;

    public IReadOnlyList<string> Lines => lines;
    public int WarningCount { get; private set; }

    public event Action<string, bool>? LineWritten;

    public void Info(string message) => Write(message, false);

    public void Warning(string message) => Write(message, true);

    void Write(string message, bool warning)
    {
        string line = warning ? "warning: " + message : message;
        if (warning) WarningCount++;
        if (lines.Count >= Capacity) lines.RemoveRange(0, Capacity / 2);
        lines.Add(line);
        Output?.WriteLine(line);
        LineWritten?.Invoke(message, warning);
    }

    public bool Contains(string fragment)
    {
        foreach (var l in lines) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lines.Clear(); WarningCount = 0; }
}
