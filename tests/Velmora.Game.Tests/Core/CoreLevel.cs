using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Game.Tests.Core;

/// <summary>
/// A throw-away content folder holding a resource database and one level scene, played through the headless host.
/// Disposing loads an empty scene so that the level's components leave the static signals they joined.
/// </summary>
internal sealed class CoreLevel : IDisposable
{
    public const string TwoResources =
        """[ { "ID": 0, "name": "Gold", "value": 0 }, { "ID": 1, "name": "Crystal", "value": 0 } ]""";

    readonly string root;

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public CoreLevel(string gameControl = "", string resourceManager = "", string extraObjects = "",
        string rscDB = TwoResources, int seed = 1, bool withBuildManager = true, Dictionary<string, string>? resources = null,
        string firstObjects = "")
    {
        root = Path.Combine(Path.GetTempPath(), "velmora-core-" + Guid.NewGuid().ToString("N"));
        Write("Resources/DB_Velmora/ResourceDB.json", $$"""{ "object": { "name": "ResourceDB", "components": [ { "type": "ResourceDB", "rscList": {{rscDB}} } ] } }""");
        Write("Resources/DB_Velmora/TowerDB.json", """{ "object": { "name": "TowerDB", "components": [ { "type": "TowerDB", "towerList": [] } ] } }""");
        Write("Resources/DB_Velmora/CreepDB.json", """{ "object": { "name": "CreepDB", "components": [ { "type": "CreepDB", "creepList": [] } ] } }""");
        if (resources != null)
            foreach (var (path, json) in resources) Write("Resources/" + path + ".json", json);
        Write("Scenes/Empty.json", """{ "objects": [] }""");

        string build = withBuildManager ? """{ "name": "BuildManager", "components": [ { "type": "BuildManager" } ] },""" : "";
        string gc = gameControl == "" ? "" : ", " + gameControl;
        string rm = resourceManager == "" ? "" : ", " + resourceManager;
        string extra = extraObjects == "" ? "" : ", " + extraObjects;
        string first = firstObjects == "" ? "" : firstObjects + ",";
        Write("Scenes/Level.json", $$"""
            { "objects": [
              {{first}}
              {{build}}
              { "name": "GameControl", "components": [ { "type": "GameControl"{{gc}} }, { "type": "ResourceManager"{{rm}} } ] }
              {{extra}}
            ] }
            """);

        Host = new HeadlessHost(root, seed, gameAssemblies: typeof(GameControl).Assembly);
        World.RethrowErrors = true;
        Assert.True(Host.LoadScene("Level"), World.LastSceneError);
    }

    void Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        World.RethrowErrors = false;
        // A frame that threw is left half-done; the test has failed already and its own error is the one to show.
        try { Host.LoadScene("Empty"); } catch (InvalidOperationException) { }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
