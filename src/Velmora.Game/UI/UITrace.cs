using System.Globalization;
using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>
/// Lines in the log that say what the player's screens did (menu opened, tower selected, panel shown, ...), so
/// window tests and bug reports can follow a session. Off unless the environment sets VELMORA_TRACE=1.
/// </summary>
public static class UITrace
{
    public static bool enabled = Environment.GetEnvironmentVariable("VELMORA_TRACE") == "1";

    public const string Prefix = "trace: ";

    public static void Write(Log log, string what)
    {
        if (enabled) log.Info(Prefix + what);
    }

    public static string F1(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
