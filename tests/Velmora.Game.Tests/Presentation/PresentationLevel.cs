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
    readonly string root;

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public PresentationLevel(string gameControl = "", string extraObjects = "", Dictionary<string, string>? resources = null, int seed = 1)
    {
        root = Path.Combine(Path.GetTempPath(), "velmora-presentation-" + Guid.NewGuid().ToString("N"));
        string real = HeadlessHost.FindContentRoot();
        foreach (var dir in new[] { "Sounds", "Animations", "Resources/Creeps" }) Copy(Path.Combine(real, dir), Path.Combine(root, dir));
        Write("Resources/DB_Velmora/ResourceDB.json", $$"""{ "object": { "name": "ResourceDB", "components": [ { "type": "ResourceDB", "rscList": {{Vm.Game.Tests.Core.CoreLevel.TwoResources}} } ] } }""");
        Write("Resources/DB_Velmora/TowerDB.json", """{ "object": { "name": "TowerDB", "components": [ { "type": "TowerDB", "towerList": [] } ] } }""");
        Write("Resources/DB_Velmora/CreepDB.json", """{ "object": { "name": "CreepDB", "components": [ { "type": "CreepDB", "creepList": [] } ] } }""");
        if (resources != null)
            foreach (var (path, json) in resources) Write("Resources/" + path + ".json", json);
        Write("Scenes/Empty.json", """{ "objects": [] }""");
        string gc = gameControl == "" ? "" : ", " + gameControl;
        string extra = extraObjects == "" ? "" : ", " + extraObjects;
        Write("Scenes/Level.json", $$"""
            { "objects": [
              { "name": "BuildManager", "components": [ { "type": "BuildManager" } ] },
              { "name": "GameControl", "components": [ { "type": "GameControl"{{gc}} },
                { "type": "ResourceManager", "rscList": [ { "ID": 0, "value": 0 }, { "ID": 1, "value": 0 } ] } ] }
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

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        World.RethrowErrors = false;
        Host.LoadScene("Empty");
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
