/*
 * Writes a small level into a scratch content folder and loads it in a headless host, so a test
 * gets the real sounds, animations and creeps in a scene of its own. The constructor puts assets,
 * databases and scene on disk before it creates the host, then fails the test if the scene does
 * not load. Tests work through Host and World until Dispose.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Game.Tests.Presentation;

/// <summary>
/// A throw-away content folder with the game's real sounds, animations and creep templates, a two-resource
/// database and a level scene built from the given objects. Disposing loads an empty scene.
/// </summary>
internal sealed class PresentationLevel : IDisposable
{
    readonly ScratchContent content = new("presentation");

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public PresentationLevel(string gameControl = "", string extraObjects = "", Dictionary<string, string>? resources = null, int seed = 1)
    {
        string real = HeadlessHost.FindContentRoot();
        foreach (var dir in new[] { "Sounds", "Animations", "Resources/Creeps" }) content.CopyFolder(Path.Combine(real, dir), dir);
        content.WriteDatabases(Vm.Game.Tests.Core.CoreLevel.TwoResources);
        if (resources != null)
            foreach (var (path, json) in resources) content.Write("Resources/" + path + ".json", json);
        // Callers pass bare JSON without a leading comma, which is added here; an empty argument
        // adds nothing, so the scene text stays valid.
        string gc = gameControl == "" ? "" : ", " + gameControl;
        string extra = extraObjects == "" ? "" : ", " + extraObjects;
        content.Write("Scenes/Level.json", $$"""
            { "objects": [
              { "name": "BuildManager", "components": [ { "type": "BuildManager" } ] },
              { "name": "GameControl", "components": [ { "type": "GameControl"{{gc}} },
                { "type": "ResourceManager", "rscList": [ { "ID": 0, "value": 0 }, { "ID": 1, "value": 0 } ] } ] }
              {{extra}}
            ] }
            """);

        Host = new HeadlessHost(content.Root, seed, gameAssemblies: typeof(GameControl).Assembly);
        World.RethrowErrors = true;
        Assert.True(Host.LoadScene("Level"), World.LastSceneError);
    }

    public void Dispose()
    {
        // Turned off first, so a component error while the level unloads is not rethrown past
        // content.Dispose.
        World.RethrowErrors = false;
        Host.LoadScene("Empty");
        content.Dispose();
    }
}
