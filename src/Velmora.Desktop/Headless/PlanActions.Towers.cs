using System.Text.Json;
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Desktop.Headless;

/// <summary>
/// "upgrade", "sell" and "priority" on a placed tower, named by its instance ID ({"tower": 3}) or by its tile
/// ({"tile": [x, z]}). Each acts only where the tower panel would offer it and refuses with the game's message.
/// </summary>
internal static partial class PlanActions
{
    static string? CheckTowerStep(PlanStep step, params string[] extra)
    {
        string? keys = OnlyKeys(step, ["tower", "tile", .. extra]);
        if (keys is not null) return keys;
        bool hasTower = step.Args.TryGetProperty("tower", out JsonElement t);
        bool hasTile = step.Args.TryGetProperty("tile", out _);
        if (hasTower == hasTile)
            return $"\"{step.Action}\" needs either \"tower\": a tower instance ID, or \"tile\": a world point [x, z] on a build platform";
        if (hasTower && (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out _)))
            return $"\"{step.Action}\" \"tower\" must be a whole tower instance ID";
        if (hasTile && !TryGetTile(step, out _))
            return $"\"{step.Action}\" \"tile\" must be a world point [x, z] or [x, y, z]";
        return null;
    }

    static string? CheckPriority(PlanStep step)
    {
        string? refusal = CheckTowerStep(step, "value");
        if (refusal is not null) return refusal;
        if (step.Args.TryGetProperty("value", out JsonElement v) &&
            (v.ValueKind != JsonValueKind.String || Array.IndexOf(Enum.GetNames<_TargetPriority>(), v.GetString()) < 0))
            return $"\"priority\" \"value\" must be one of {string.Join(", ", Enum.GetNames<_TargetPriority>())}";
        return null;
    }

    /// <summary>The panel's upgrade button: offered once construction is over and while a next level exists.</summary>
    static string? Upgrade(HeadlessSession session, PlanStep step)
    {
        string? refusal = FindPlacedTower(session, step, out UnitTower? tower, out string label);
        if (refusal is not null) return refusal;
        if (tower!.IsInConstruction()) return $"{label} is {ConstructionWord(tower)}";
        string result = tower.Upgrade();
        return result == "" ? null : result;
    }

    /// <summary>The panel's sell button: offered once construction is over; the sale then runs its own deconstruction.</summary>
    static string? Sell(HeadlessSession session, PlanStep step)
    {
        string? refusal = FindPlacedTower(session, step, out UnitTower? tower, out string label);
        if (refusal is not null) return refusal;
        if (tower!.IsInConstruction()) return $"{label} is {ConstructionWord(tower)}";
        tower.UnBuild();
        if (GameControl.GetSelectedTower() == tower) GameControl.ClearSelectedTower();
        return null;
    }

    /// <summary>The panel's priority button, pressed once, or until it shows the asked priority.</summary>
    static string? Priority(HeadlessSession session, PlanStep step)
    {
        string? refusal = FindPlacedTower(session, step, out UnitTower? tower, out _);
        if (refusal is not null) return refusal;
        if (!step.TryGetString("value", out string name))
        {
            tower!.SwitchToNextTargetPriority();
            return null;
        }
        var wanted = Enum.Parse<_TargetPriority>(name);
        // Every value comes round within one full cycle of the button.
        for (int presses = 0; presses <= Enum.GetValues<_TargetPriority>().Length && tower!.targetPriority != wanted; presses++)
            tower.SwitchToNextTargetPriority();
        return null;
    }

    static string ConstructionWord(UnitTower tower) =>
        tower.construction == UnitTower._Construction.Deconstructing ? "being sold" : "under construction";

    /// <summary>The live placed tower a step names, while the level takes presses.</summary>
    static string? FindPlacedTower(HeadlessSession session, PlanStep step, out UnitTower? tower, out string label)
    {
        tower = null;
        label = "";
        _GameState state = GameControl.GetGameState();
        if (state == _GameState.Over) return "the game is over";
        if (state == _GameState.Pause) return "the game is paused";

        var towers = session.World.FindAll<UnitTower>();
        if (step.TryGetInt("tower", out int id))
        {
            label = $"tower {id}";
            foreach (UnitTower t in towers)
                if (!t.IsSampleTower() && t.instanceID == id) tower = t;
            if (tower is null) return $"no tower with instance ID {id}";
        }
        else
        {
            TryGetTile(step, out Vec3 tile);
            string where = $"({Num(tile.x)}, {Num(tile.z)})";
            int platformMask = 1 << LayerManager.LayerPlatform();
            var probe = new Vec3(tile.x, tile.y + TileProbeHeight, tile.z);
            if (!session.World.physics.Raycast(probe, Vec3.down, out RayHit hit, float.PositiveInfinity, platformMask))
                return $"no build platform at {where}";
            Vec3 centre = BuildManager.GetTilePos(hit.node, hit.point);
            float reach = BuildManager._gridSize * 0.5f;
            foreach (UnitTower t in towers)
            {
                if (t.IsSampleTower()) continue;
                Vec3 p = t.node.position;
                if (new Vec2(p.x - centre.x, p.z - centre.z).magnitude < reach) tower = t;
            }
            if (tower is null) return $"no tower at tile {where}";
            label = $"tower {tower.instanceID}";
        }
        if (tower.dead) return $"{label} is gone";
        return null;
    }
}
