/*
 * Builds a small playable level from JSON fragments so wave tests can run the real loading and
 * spawning code. Sub, Wave and WaveList nest into one string, which the constructor puts into the
 * SpawnManager component before writing the files, creating the host and loading the scene. Tests
 * then step Host, start waves through SpawnManager and read the outcome with LiveCreeps or
 * StepUntil. Numbers are formatted with the invariant culture, because a decimal comma would break
 * the JSON.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Waves;

/// <summary>
/// A throw-away content folder with the three databases, a plain test creep ("Creeps/Test"), the path line
/// templates and one level: game control with its resource manager, a build manager, a path and a spawn manager.
/// Disposing loads an empty scene so the level's components leave the static signals.
/// </summary>
internal sealed class WaveLevel : IDisposable
{
    /// <summary>A straight 10-unit path with no sideways offset.</summary>
    public const string StraightPath =
        """{ "name": "Path", "components": [ { "type": "PathTD", "wpList": ["Path/A", "Path/B"], "dynamicOffset": 0, "createPathLine": false } ], "children": [ { "name": "A", "position": [0, 0, 0] }, { "name": "B", "position": [10, 0, 0] } ] }""";

    /// <summary>
    /// Fields without surrounding braces, pasted in after the component's type. At speed 10 the
    /// creep walks the 10-unit path in about a second, and its 10 hit points make any larger hit
    /// deadly.
    /// </summary>
    public const string TestCreep = """ "defaultHP": 10, "moveSpeed": 10, "valueRscMin": [1, 0], "valueRscMax": [2, 1], "stats": [ {} ] """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder is ready for the first
    /// Write.
    /// </summary>
    readonly ScratchContent content = new("waves");

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// Reads the static instance, so it is usable only after a level with a spawn manager has
    /// loaded.
    /// </summary>
    public SpawnManager Spawner => SpawnManager.instance!;

    /// <summary>
    /// The string arguments are raw JSON. spawnManager and gameControl are field lists without
    /// braces, while path and extraObjects are whole objects. Keys in resources are paths below
    /// Resources without the extension. Pass expectLoad as false to examine a level that fails to
    /// load.
    /// </summary>
    public WaveLevel(string spawnManager, string gameControl = "", string path = StraightPath, string creep = TestCreep,
        string extraObjects = "", Dictionary<string, string>? resources = null, int seed = 1, bool expectLoad = true)
    {
        Write("Resources/DB_Velmora/ResourceDB.json",
            """{ "object": { "name": "ResourceDB", "components": [ { "type": "ResourceDB", "rscList": [ { "ID": 0, "name": "Gold" }, { "ID": 1, "name": "Crystal" } ] } ] } }""");
        Write("Resources/DB_Velmora/TowerDB.json", """{ "object": { "name": "TowerDB", "components": [ { "type": "TowerDB", "towerList": [] } ] } }""");
        Write("Resources/DB_Velmora/CreepDB.json", """{ "object": { "name": "CreepDB", "components": [ { "type": "CreepDB", "creepList": [] } ] } }""");
        Write("Resources/ScenePrefab/PathLine.json", """{ "object": { "name": "PathLine", "components": [ { "type": "LineRenderer" } ] } }""");
        Write("Resources/ScenePrefab/PathPoint.json", """{ "object": { "name": "PathPoint" } }""");
        Write("Resources/Creeps/Test.json", $$"""{ "object": { "name": "TestCreep", "components": [ { "type": "UnitCreep", {{creep}} } ] } }""");
        if (resources != null)
            foreach (var (p, json) in resources) Write("Resources/" + p + ".json", json);
        Write("Scenes/Empty.json", """{ "objects": [] }""");

        // Optional parts bring their own comma, so leaving one out keeps the JSON valid. The
        // path's comma comes after it, as the spawn manager always follows.
        string gc = gameControl == "" ? "" : ", " + gameControl;
        string pathObj = path == "" ? "" : path + ",";
        string extra = extraObjects == "" ? "" : ", " + extraObjects;
        Write("Scenes/Level.json", $$"""
            { "objects": [
              { "name": "GameControl", "components": [ { "type": "GameControl"{{gc}} },
                { "type": "ResourceManager", "rscList": [ { "ID": 0, "value": 0 }, { "ID": 1, "value": 0 } ] } ] },
              { "name": "BuildManager", "components": [ { "type": "BuildManager" } ] },
              {{pathObj}}
              { "name": "SpawnManager", "components": [ { "type": "SpawnManager", {{spawnManager}} } ] }
              {{extra}}
            ] }
            """);

        Host = new HeadlessHost(content.Root, seed, gameAssemblies: typeof(GameControl).Assembly);
        // Set before LoadScene so that it also covers errors raised during loading.
        World.RethrowErrors = true;
        bool loaded = Host.LoadScene("Level");
        if (expectLoad) Assert.True(loaded, World.LastSceneError);
    }

    /// <summary>A subwave of n test creeps.</summary>
    public static string Sub(int count = 1, float interval = 1, float delay = 0, string more = "") =>
        FormattableString.Invariant($$"""{ "unit": { "template": "Creeps/Test" }, "count": {{count}}, "interval": {{interval}}, "delay": {{delay}}{{(more == "" ? "" : ", " + more)}} }""");

    /// <summary>A wave of the given subwaves.</summary>
    public static string Wave(string subWaves, float duration = 10, string more = "") =>
        FormattableString.Invariant($$"""{ "subWaveList": [ {{subWaves}} ], "duration": {{duration}}{{(more == "" ? "" : ", " + more)}} }""");

    /// <summary>
    /// Gives a single named field rather than an object, ready to be joined with other spawn
    /// manager fields.
    /// </summary>
    public static string WaveList(params string[] waves) => "\"waveList\": [ " + string.Join(", ", waves) + " ]";

    /// <summary>Steps single frames until the condition holds; fails the test after the budget.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 120)
    {
        // Turns seconds into a frame count at 60 frames per second: 30 s allows 1800 steps.
        Assert.True(Host.StepUntil(condition, (int)(maxSeconds * 60)), "condition not reached in " + maxSeconds + " s");
    }

    /// <summary>
    /// Leaves out dead creeps and those without a path, which are not walking. The list is new on
    /// each call, so a caller can kill creeps while looping over it.
    /// </summary>
    public List<UnitCreep> LiveCreeps()
    {
        var list = new List<UnitCreep>();
        World.FindAll(list);
        list.RemoveAll(c => c.dead || c.path is null);
        return list;
    }

    void Write(string relative, string text) => content.Write(relative, text);

    /// <summary>
    /// The order matters: the empty scene is read from the content folder, so the folder is
    /// released last.
    /// </summary>
    public void Dispose()
    {
        World.RethrowErrors = false;
        Host.LoadScene("Empty");
        content.Dispose();
    }
}
