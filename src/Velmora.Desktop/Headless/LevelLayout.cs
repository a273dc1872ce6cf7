using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Desktop.Headless;

/// <summary>
/// What the random player needs to know of a level before it plays: where its build platforms lie (their
/// ground rectangles) and which towers it offers. Read once per level from a throw-away world.
/// </summary>
internal sealed class LevelLayout
{
    public LevelLayout(string level) { Level = level; }

    public string Level { get; }
    public readonly List<(float minX, float maxX, float minZ, float maxZ)> platforms = new();
    public readonly List<string> towers = new();
    public readonly List<int> towerIDs = new();

    /// <summary>Loads the level in its own world and reads its layout; null with the reason when it cannot be played.</summary>
    public static LevelLayout? Probe(string? contentRoot, string level, out string? error)
    {
        error = null;
        using var host = new HeadlessHost(contentRoot, 0, gameAssemblies: typeof(GameControl).Assembly);
        host.Log.Output = null;
        if (!host.World.assets.SceneExists(level)) { error = $"no level named '{level}'"; return null; }
        if (!host.LoadScene(level)) { error = $"level '{level}' cannot be loaded: {host.World.LastSceneError}"; return null; }
        if (GameControl.IsLevelRefused()) { error = $"level '{level}' is refused: {string.Join("; ", GameControl.GetLevelRefusals())}"; return null; }
        var layout = new LevelLayout(level);
        BuildManager? bm = BuildManager.instance;
        if (bm.IsAlive())
        {
            foreach (PlatformTD p in bm!.buildPlatforms)
            {
                if (!p.IsAlive()) continue;
                Collider? c = p.GetComponent<Collider>();
                if (c is null) continue;
                c.GetBounds(out Vec3 min, out Vec3 max);
                layout.platforms.Add((min.x, max.x, min.z, max.z));
            }
            foreach (UnitTower t in bm.GetTowerList())
            {
                if (!t.IsAlive()) continue;
                layout.towers.Add(t.unitName);
                layout.towerIDs.Add(t.prefabID);
            }
        }
        return layout;
    }
}
