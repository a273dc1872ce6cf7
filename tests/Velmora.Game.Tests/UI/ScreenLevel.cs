using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Tests.Core;

namespace Vm.Game.Tests.UI;

/// <summary>
/// A small level (level controller, resources, a camera) with the game's own screen templates from content/
/// copied in and instanced, so the tests play the screens a player sees.
/// </summary>
internal sealed class ScreenLevel : IDisposable
{
    public const string Camera = """{ "name": "Main Camera", "position": [0, 20, -20], "rotation": [45, 0, 0], "components": [ { "type": "Camera" } ] }""";

    readonly CoreLevel level;

    public ScreenLevel(string[] screens, string gameControl = "", string resourceManager = "", string extraObjects = "")
    {
        var resources = new Dictionary<string, string>();
        string content = HeadlessHost.FindContentRoot();
        foreach (var s in screens)
            resources["UI/" + s] = File.ReadAllText(Path.Combine(content, "Resources", "UI", s + ".json"));
        level = new CoreLevel(gameControl, resourceManager, extraObjects == "" ? Camera : Camera + ", " + extraObjects, resources: resources);
        foreach (var s in screens) Screens[s] = World.Instantiate(World.assets.LoadTemplate("UI/" + s));
    }

    public Dictionary<string, SceneObject> Screens { get; } = new();
    public HeadlessHost Host => level.Host;
    public World World => level.World;

    public T Find<T>(string screen, string path) where T : Component =>
        (path == "" ? Screens[screen] : Screens[screen].node.Find(path)!.sceneObject).GetComponent<T>()!;

    /// <summary>Clicks the centre of a widget as it was laid out last frame.</summary>
    public void Click(UIWidget w) => Host.Click(w.screenCenter);

    public void Dispose() => level.Dispose();
}
