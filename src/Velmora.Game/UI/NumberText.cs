using System.Globalization;

namespace Vm.Game.UI;

/// <summary>Numbers as the screens write them: halves round away from zero, never the machine's culture.</summary>
public static class NumberText
{
    /// <summary>The fixed-point format without decimals ("f0").</summary>
    public static string F0(float v) => Fixed(v, 0);

    /// <summary>The fixed-point format with one decimal ("f1").</summary>
    public static string F1(float v) => Fixed(v, 1);

    static string Fixed(float v, int decimals)
    {
        // Adding 0.0 turns a rounded -0 into 0, so nothing reads "-0".
        double r = Math.Round((double)v, decimals, MidpointRounding.AwayFromZero) + 0.0;
        return r.ToString(decimals == 0 ? "F0" : "F1", CultureInfo.InvariantCulture);
    }

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
