using System.Reflection;
using Vm.Game.Core;

namespace Vm.Desktop.Headless;

/// <summary>
/// Counts the subscriptions held by the game's static signals. A finished game's world must let go of all of
/// them: a listener left behind answers for the next level (and keeps the old world alive).
/// </summary>
internal static class StaticSignals
{
    static List<(string name, PropertyInfo count, object signal)>? signals;

    public static int TotalSubscriptions() => Each().Sum(s => s.count);

    /// <summary>Subscriptions per signal, for the message when the total grew.</summary>
    public static Dictionary<string, int> Snapshot() => Each().ToDictionary(s => s.name, s => s.count);

    static IEnumerable<(string name, int count)> Each()
    {
        signals ??= Find();
        foreach (var (name, count, signal) in signals) yield return (name, (int)count.GetValue(signal)!);
    }

    static List<(string, PropertyInfo, object)> Find()
    {
        var found = new List<(string, PropertyInfo, object)>();
        foreach (Type t in typeof(GameControl).Assembly.GetTypes())
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.GetValue(null) is not object value) continue;
                PropertyInfo? count = value.GetType().GetProperty("Count");
                if (count is null || !IsSignal(value.GetType())) continue;
                found.Add(($"{t.Name}.{f.Name}", count, value));
            }
        }
        return found;
    }

    static bool IsSignal(Type t)
    {
        for (Type? b = t; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Vm.Engine.SignalBase<>)) return true;
        return false;
    }
}
