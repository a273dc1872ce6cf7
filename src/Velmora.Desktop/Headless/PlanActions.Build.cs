using System.Text.Json;
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Desktop.Headless;

/// <summary>
/// "build" and "drag-build": a tower (by name or prefab ID) at a tile (a world point [x, z] or [x, y, z] on a
/// platform), placed through the same calls a player's pointer makes, so every refusal is the game's own.
/// </summary>
internal static partial class PlanActions
{
    // Rays that find the platform under a plan's tile start this far above it.
    const float TileProbeHeight = 1000f;

    static string? CheckBuild(PlanStep step)
    {
        string? keys = OnlyKeys(step, "tower", "tile");
        if (keys is not null) return keys;
        if (!step.Args.TryGetProperty("tower", out JsonElement t) || t.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            return $"\"{step.Action}\" needs \"tower\": a tower name or prefab ID";
        if (t.ValueKind == JsonValueKind.Number && !t.TryGetInt32(out _))
            return $"\"{step.Action}\" \"tower\" must be a whole prefab ID";
        if (!TryGetTile(step, out _))
            return $"\"{step.Action}\" needs \"tile\": a world point [x, z] or [x, y, z] on a build platform";
        return null;
    }

    /// <summary>Point mode: the press on the tile opens the build menu, the tower's button builds, the menu closes.</summary>
    static string? Build(HeadlessSession session, PlanStep step)
    {
        string? refusal = PrepareBuild(session, step, out UnitTower? tower, out Vec3 screen, out string where);
        if (refusal is not null) return refusal;

        // A press there would land on a widget if one covers the tile.
        session.World.input.SetPointer(new Vec2(screen.x, screen.y));
        session.StepFrame();
        if (UIUtilities.IsCursorOnUI()) return $"tile {where} is under a screen widget";

        _TileStatus status = BuildManager.CheckBuildPoint(screen, -1, -1);
        if (status != _TileStatus.Available) return $"tile {where} is {status}";

        BuildInfo info = BuildManager.GetBuildInfo()!;
        int index = BuildManager.instance!.GetTowerList().IndexOf(tower!);
        string result = info.availableTowerIDList.Contains(index)
            ? BuildManager.BuildTower(tower!)
            : $"{TowerLabel(tower!)} cannot be built on this platform";
        // Pressing a build button closes the menu whatever it answered.
        BuildManager.ClearBuildPoint();
        return result == "" ? null : result;
    }

    /// <summary>Drag mode: pick the tower up, move the pointer over the tile, press there.</summary>
    static string? DragBuild(HeadlessSession session, PlanStep step)
    {
        string? refusal = PrepareBuild(session, step, out UnitTower? tower, out Vec3 screen, out string where);
        if (refusal is not null) return refusal;

        BuildManager bm = BuildManager.instance!;
        UnitTower? sample = BuildManager.GetSampleTower(tower!);
        int before = bm.GetTowerCount();
        string result = BuildManager.BuildTowerDragNDrop(tower!);
        if (result != "") return result;

        var message = new List<string>();
        Action<string> onMessage = message.Add;
        GameControl.onGameMessageE.Subscribe(onMessage);
        try
        {
            InputState input = session.World.input;
            input.SetPointer(new Vec2(screen.x, screen.y));
            session.StepFrame();
            // What the drag routine sees under the pointer as it is dropped.
            _TileStatus status = BuildManager.CheckBuildPoint(screen, -1, tower!.prefabID);
            input.SetButton(0, true);
            session.StepFrame();
            input.SetButton(0, false);
            session.StepFrame();

            if (sample.IsAlive() && sample!.sceneObject.activeSelf)
            {
                // The press landed on a widget and the drag goes on: cancel it as a player would.
                input.SetButton(1, true);
                session.StepFrame();
                input.SetButton(1, false);
                session.StepFrame();
                return $"tile {where} is under a screen widget; drag cancelled";
            }
            // In point mode the press on the tile also opened the build menu; the player closes it again.
            if (UIBuildButton.isOn && !UI.UseDragNDrop()) UIBuildButton.Hide();
            if (message.Count > 0) return message[^1];
            if (bm.GetTowerCount() == before) return $"tile {where} is {status}";
            return null;
        }
        finally
        {
            GameControl.onGameMessageE.Unsubscribe(onMessage);
        }
    }

    /// <summary>What both flows need first: a live level that takes presses, the tower, and the tile on screen.</summary>
    static string? PrepareBuild(HeadlessSession session, PlanStep step, out UnitTower? tower, out Vec3 screen, out string where)
    {
        tower = null;
        screen = Vec3.zero;
        TryGetTile(step, out Vec3 tile);
        where = $"({Num(tile.x)}, {Num(tile.z)})";

        _GameState state = GameControl.GetGameState();
        if (state == _GameState.Over) return "the game is over";
        if (state == _GameState.Pause) return "the game is paused";
        BuildManager? bm = BuildManager.instance;
        if (!bm.IsAlive()) return "the level has no build manager";

        tower = FindBuildableTower(bm!, step.Args.GetProperty("tower"));
        if (tower is null) return $"no buildable tower {step.Args.GetProperty("tower").GetRawText()} (buildable: {BuildableNames(bm!)})";

        World world = session.World;
        int platformMask = 1 << LayerManager.LayerPlatform();
        var probe = new Vec3(tile.x, tile.y + TileProbeHeight, tile.z);
        if (!world.physics.Raycast(probe, Vec3.down, out RayHit hit, float.PositiveInfinity, platformMask))
            return $"no build platform at {where}";
        Vec3 centre = BuildManager.GetTilePos(hit.node, hit.point);

        Camera? cam = Camera.Main(world);
        if (cam is null) return "the level has no main camera";
        screen = cam.WorldToScreen(centre);
        if (screen.z <= 0 || screen.x < 0 || screen.y < 0 || screen.x > world.screen.width || screen.y > world.screen.height)
            return $"tile {where} is not on screen";
        return null;
    }

    static bool TryGetTile(PlanStep step, out Vec3 tile)
    {
        tile = Vec3.zero;
        if (!step.Args.TryGetProperty("tile", out JsonElement e) || e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n is not (2 or 3)) return false;
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
            v[i++] = (float)d;
        }
        tile = n == 2 ? new Vec3(v[0], 0, v[1]) : new Vec3(v[0], v[1], v[2]);
        return true;
    }

    static UnitTower? FindBuildableTower(BuildManager bm, JsonElement key)
    {
        List<UnitTower> towers = bm.GetTowerList();
        if (key.ValueKind == JsonValueKind.Number)
        {
            key.TryGetInt32(out int id);
            return bm.GetTower(id);
        }
        string name = key.GetString() ?? "";
        foreach (UnitTower t in towers)
            if (string.Equals(t.unitName, name, StringComparison.OrdinalIgnoreCase)) return t;
        foreach (UnitTower t in towers)
            if (string.Equals(t.sceneObject.name, name, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    static string BuildableNames(BuildManager bm)
    {
        List<UnitTower> towers = bm.GetTowerList();
        if (towers.Count == 0) return "none";
        return string.Join(", ", towers.Select(TowerLabel));
    }

    static string TowerLabel(UnitTower t) => $"\"{t.unitName}\" (prefab ID {t.prefabID})";
}
