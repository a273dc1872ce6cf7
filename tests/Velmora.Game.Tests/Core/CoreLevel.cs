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

    readonly ScratchContent content = new("core");

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public CoreLevel(string gameControl = "", string resourceManager = "", string extraObjects = "",
        string rscDB = TwoResources, int seed = 1, bool withBuildManager = true, Dictionary<string, string>? resources = null,
        string firstObjects = "")
    {
        content.WriteDatabases(rscDB);
        if (resources != null)
            foreach (var (path, json) in resources) content.Write("Resources/" + path + ".json", json);

        string build = withBuildManager ? """{ "name": "BuildManager", "components": [ { "type": "BuildManager" } ] },""" : "";
        string gc = gameControl == "" ? "" : ", " + gameControl;
        string rm = resourceManager == "" ? "" : ", " + resourceManager;
        string extra = extraObjects == "" ? "" : ", " + extraObjects;
        string first = firstObjects == "" ? "" : firstObjects + ",";
        content.Write("Scenes/Level.json", $$"""
            { "objects": [
              {{first}}
              {{build}}
              { "name": "GameControl", "components": [ { "type": "GameControl"{{gc}} }, { "type": "ResourceManager"{{rm}} } ] }
              {{extra}}
            ] }
            """);

        Host = new HeadlessHost(content.Root, seed, gameAssemblies: typeof(GameControl).Assembly);
        World.RethrowErrors = true;
        Assert.True(Host.LoadScene("Level"), World.LastSceneError);
    }

    public void Dispose()
    {
        World.RethrowErrors = false;
        // A frame that threw is left half-done; the test has failed already and its own error is the one to show.
        try { Host.LoadScene("Empty"); } catch (InvalidOperationException) { }
        content.Dispose();
    }
}
