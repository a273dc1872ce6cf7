using System.Text.Json;

namespace Vm.Desktop.Headless;

/// <summary>One timed player action of a plan: when (plan seconds, see <see cref="HeadlessPlan"/>), what, and its arguments.</summary>
internal sealed class PlanStep
{
    public PlanStep(int index, double at, string action, JsonElement args)
    {
        Index = index;
        At = at;
        Action = action;
        Args = args;
    }

    /// <summary>Position in the plan file's action list, for messages ("actions[3]").</summary>
    public int Index { get; }
    public double At { get; }
    public string Action { get; }
    /// <summary>The whole action object, so each action reads its own keys.</summary>
    public JsonElement Args { get; }

    public string Place => $"actions[{Index}]";

    public bool TryGetNumber(string key, out double value)
    {
        value = 0;
        return Args.TryGetProperty(key, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!Args.TryGetProperty(key, out JsonElement e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString() ?? "";
        return true;
    }

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return Args.TryGetProperty(key, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
