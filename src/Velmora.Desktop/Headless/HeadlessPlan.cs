using System.Text.Json;

namespace Vm.Desktop.Headless;

/// <summary>
/// A scripted player: a timed list of actions, run in time order (file order among equal times).
/// File form: <c>{"autoSpawn": true, "actions": [{"at": 0, "action": "spawn"}, {"at": 30, "action": "speed", "value": 4}]}</c>,
/// or the bare action list. "at" is game seconds since the level loaded at the chosen speed, running on while
/// paused (so a pause can be resumed): the same plan plays out alike at any --speed.
/// </summary>
internal sealed class HeadlessPlan
{
    /// <summary>Press the spawn button whenever the HUD would show it.</summary>
    public bool autoSpawn = true;
    public readonly List<PlanStep> steps = new();

    public static HeadlessPlan Empty() => new();

    /// <summary>Reads and checks a plan file; on failure returns null with one line naming the file and place.</summary>
    public static HeadlessPlan? Load(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read plan '{path}': {e.Message}";
            return null;
        }

        return Parse(text, $"plan '{path}'", out error);
    }

    /// <summary>A plan from its JSON text (the soak's generated plans); <paramref name="name"/> starts any error line.</summary>
    public static HeadlessPlan? Parse(string text, string name, out string? error)
    {
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var plan = new HeadlessPlan();
            string? problem = plan.Read(doc.RootElement);
            if (problem is not null)
            {
                error = $"{name}: {problem}";
                return null;
            }
            return plan;
        }
        catch (JsonException e)
        {
            error = $"{name} is not valid JSON: {e.Message}";
            return null;
        }
    }

    string? Read(JsonElement root)
    {
        JsonElement actions;
        if (root.ValueKind == JsonValueKind.Array)
        {
            actions = root;
        }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            actions = default;
            bool haveActions = false;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "autoSpawn":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "autoSpawn must be true or false";
                        autoSpawn = p.Value.GetBoolean();
                        break;
                    case "actions":
                        if (p.Value.ValueKind != JsonValueKind.Array) return "actions must be a list";
                        actions = p.Value.Clone();
                        haveActions = true;
                        break;
                    default:
                        return $"unknown key \"{p.Name}\" (a plan holds \"autoSpawn\" and \"actions\")";
                }
            }
            if (!haveActions) return null;
        }
        else
        {
            return "expected an object with \"actions\" or a list of actions";
        }

        int i = 0;
        foreach (JsonElement a in actions.EnumerateArray())
        {
            string place = $"actions[{i}]";
            if (a.ValueKind != JsonValueKind.Object) return $"{place}: expected an object like {{\"at\": 0, \"action\": \"spawn\"}}";
            if (!a.TryGetProperty("at", out JsonElement atE) || atE.ValueKind != JsonValueKind.Number || !atE.TryGetDouble(out double at)
                || !double.IsFinite(at) || at < 0)
                return $"{place}.at: expected a number of seconds, 0 or more";
            if (!a.TryGetProperty("action", out JsonElement nameE) || nameE.ValueKind != JsonValueKind.String)
                return $"{place}.action: expected an action name ({PlanActions.Names()})";
            string name = nameE.GetString() ?? "";
            PlanAction? action = PlanActions.Find(name);
            if (action is null) return $"{place}.action: unknown action \"{name}\" (known: {PlanActions.Names()})";
            var step = new PlanStep(i, at, name, a.Clone());
            string? problem = action.Check(step);
            if (problem is not null) return $"{place}: {problem}";
            steps.Add(step);
            i++;
        }
        // Stable: equal times keep file order.
        var ordered = steps.OrderBy(s => s.At).ToList();
        steps.Clear();
        steps.AddRange(ordered);
        return null;
    }
}
