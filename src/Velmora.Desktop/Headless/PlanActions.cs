/*
 * Maps the action names a plan may use to a check and a handler. A check sees only the plan step,
 * so it judges keys and argument shapes; a handler also gets the session and judges whether the
 * game allows the action at that moment. Both answer null for acceptance or a message that
 * explains the refusal. Handlers read arguments without testing them again, so a step has to pass
 * its check before its handler runs.
 */
using System.Globalization;
using Vm.Game.Core;
using Vm.Game.Waves;

namespace Vm.Desktop.Headless;

/// <summary>
/// The dispatch table of plan actions, keyed by action name; the runner knows only this table, so a new action
/// is one row here and its handler.
/// </summary>
internal static partial class PlanActions
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Spawn" does not find "spawn". The initializer runs
    /// before the static constructor's body, so the table exists when the first row is registered.
    /// </summary>
    static readonly Dictionary<string, PlanAction> table = new(StringComparer.Ordinal);

    static PlanActions()
    {
        Register(new PlanAction("spawn", "press the spawn button (only while the HUD shows it)", NoArgs, Spawn));
        Register(new PlanAction("pause", "pause the game, as the HUD's pause button", NoArgs, Pause));
        Register(new PlanAction("resume", "resume a paused game at the chosen speed", NoArgs, Resume));
        Register(new PlanAction("speed", "set the time scale: {\"value\": X}, X > 0", CheckSpeed, Speed));
        // Building, upgrading and selling: one Register line each here, their handlers in PlanActions.<Concern>.cs.
        Register(new PlanAction("build", "build in point mode: {\"tower\": name or prefab ID, \"tile\": [x, z]}", CheckBuild, Build));
        Register(new PlanAction("drag-build", "drag a tower onto a tile: {\"tower\": name or prefab ID, \"tile\": [x, z]}", CheckBuild, DragBuild));
        // The lambda is needed because CheckTowerStep has a params array, which keeps it from
        // converting directly to a delegate that takes only a step.
        Register(new PlanAction("upgrade", "upgrade a placed tower: {\"tower\": instance ID} or {\"tile\": [x, z]}", s => CheckTowerStep(s), Upgrade));
        Register(new PlanAction("sell", "sell a placed tower: {\"tower\": instance ID} or {\"tile\": [x, z]}", s => CheckTowerStep(s), Sell));
        Register(new PlanAction("priority", "switch a tower's target priority once, or to {\"value\": Nearest|Weakest|Toughest|First|Random}: {\"tower\": instance ID} or {\"tile\": [x, z]}", CheckPriority, Priority));
    }

    public static IReadOnlyDictionary<string, PlanAction> Table => table;

    /// <summary>
    /// Registering a name that is already present replaces its row without an error.
    /// </summary>
    public static void Register(PlanAction action) => table[action.Name] = action;

    public static PlanAction? Find(string name) => table.GetValueOrDefault(name);

    public static string Names() => string.Join(", ", table.Keys.OrderBy(k => k, StringComparer.Ordinal));

    /// <summary>For actions that take no arguments beyond "at" and "action".</summary>
    public static string? NoArgs(PlanStep step) => OnlyKeys(step);

    /// <summary>Refuses keys an action does not read, so a misspelt argument is not silently ignored.</summary>
    public static string? OnlyKeys(PlanStep step, params string[] allowed)
    {
        // Stops at the first unknown key. With "tower", "tile" and "value" allowed, a step holding
        // "vaule" is refused by that name and told the three it may use.
        foreach (var p in step.Args.EnumerateObject())
        {
            if (p.Name is "at" or "action") continue;
            if (Array.IndexOf(allowed, p.Name) < 0)
                return $"unknown key \"{p.Name}\" for action \"{step.Action}\"" +
                       (allowed.Length > 0 ? $" (it takes {string.Join(", ", allowed)})" : " (it takes no arguments)");
        }
        return null;
    }

    static string? Spawn(HeadlessSession session, PlanStep step) => session.PressSpawnButton();

    static string? Pause(HeadlessSession session, PlanStep step)
    {
        _GameState state = GameControl.GetGameState();
        if (state == _GameState.Over) return "the game is over";
        if (state == _GameState.Pause) return "the game is already paused";
        GameControl.PauseGame();
        return null;
    }

    static string? Resume(HeadlessSession session, PlanStep step)
    {
        // Tested first because a running game has nothing to resume; a finished one gets the same
        // message.
        if (GameControl.GetGameState() != _GameState.Pause) return "the game is not paused";
        GameControl.ResumeGame();
        // A speed step taken during the pause only stored its value, so this is where that value
        // takes effect.
        session.ApplySpeed();
        return null;
    }

    static string? CheckSpeed(PlanStep step)
    {
        string? keys = OnlyKeys(step, "value");
        if (keys is not null) return keys;
        // The finite test matters because a JSON number too large for a double, such as 1e999, can
        // be read as infinity and would pass the test against 0.
        if (!step.TryGetNumber("value", out double v) || !double.IsFinite(v) || v <= 0)
            return "\"speed\" needs \"value\": a number above 0";
        return null;
    }

    static string? Speed(HeadlessSession session, PlanStep step)
    {
        step.TryGetNumber("value", out double v);
        session.speed = (float)v;
        // While the game is paused the new speed is only remembered; Resume applies it later.
        if (GameControl.GetGameState() != _GameState.Pause) session.ApplySpeed();
        return null;
    }

    /// <summary>
    /// At most three decimals and always a point, whatever the machine's culture: 2.5 gives "2.5"
    /// and 3 gives "3".
    /// </summary>
    internal static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
