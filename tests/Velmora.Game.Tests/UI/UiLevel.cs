/*
 * Builds the level that the UI tests play in, on top of BuildLevel. The constructor writes the
 * screen templates into the build level's content folder, adds the UI objects as JSON, loads the
 * level and steps one frame, so a test starts with the screens in place. Tests then drive it with
 * ClickAt and PointAt, which turn world points into pixels where needed, and dispose of it at the
 * end.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Tests.Build;
using Vm.Game.Units;

namespace Vm.Game.Tests.UI;

/// <summary>
/// The build test level (camera straight down over a 3 × 3 platform, towers 1, 3 and 5) with the UI controller
/// and the game's own build-button and tower-panel screens, played through the pointer.
/// </summary>
internal sealed class UiLevel : IDisposable
{
    public readonly BuildLevel Build = new();

    /// <summary>
    /// Everything set on Build here must come before Build.Load, which reads it. Each entry of
    /// extraObjects is the JSON of one further scene object.
    /// </summary>
    public UiLevel(string buildMode = "PointNBuild", int gold = 100, int crystal = 100, bool rangeIndicator = false,
        params string[] extraObjects)
    {
        Build.gold = gold;
        Build.crystal = crystal;
        if (rangeIndicator)
        {
            string path = Path.Combine(Build.Root, "Resources", "Test", "RangeIndicator.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, """{ "object": { "name": "RangeIndicator", "components": [ { "type": "MeshRenderer", "mesh": "Cylinder" } ] } }""");
            // The text starts with a comma because it is spliced in after existing fields of a
            // JSON object.
            Build.gameControlFields = """, "rangeIndicator": { "template": "Test/RangeIndicator" }""";
        }
        // Any mode other than DragNDrop gets the pie menu screen.
        string buttons = buildMode == "DragNDrop" ? "UI/BuildButtonsRow" : "UI/BuildButtons";
        foreach (string t in new[] { buttons, "UI/TowerInfo" })
        {
            string path = Path.Combine(Build.Root, "Resources", t + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, UiContent.Template(t));
        }
        // In this raw string single braces are plain JSON and only double braces insert a value.
        Build.extraObjects.Add($$"""
            { "name": "UI", "components": [ { "type": "UI", "buildMode": "{{buildMode}}" } ], "children": [
              { "name": "Buttons", "components": [ { "type": "ScreenInstance", "template": { "template": "{{buttons}}" } } ] },
              { "name": "Panel", "components": [ { "type": "ScreenInstance", "template": { "template": "UI/TowerInfo" } } ] } ] }
            """);
        Build.extraObjects.AddRange(extraObjects);
        Build.Load();
        Host.Step();
    }

    public HeadlessHost Host => Build.Host;
    public World World => Build.World;

    public Vec2 ScreenOf(Vec3 world)
    {
        Vec3 p = Build.ScreenOf(world);
        return new Vec2(p.x, p.y);
    }

    /// <summary>Moves the pointer there and presses and releases the primary button over two frames.</summary>
    public void ClickAt(Vec2 screen) => Host.Click(screen);

    /// <summary>
    /// The argument's type decides its meaning: a Vec3 is a world point and gets projected, a Vec2
    /// is already in pixels.
    /// </summary>
    public void ClickAt(Vec3 world) => Host.Click(ScreenOf(world));

    /// <summary>Moves the pointer and steps a frame, so hover events arrive.</summary>
    public void PointAt(Vec2 screen)
    {
        Host.MovePointer(screen);
        Host.Step();
    }

    public Vec2 CentreOf(SceneObject widget) => widget.GetComponent<UIRect>()!.screenCenter;

    /// <summary>
    /// Fails the test if the first placed tower isn't finished within 600 frames. Later towers are
    /// not looked at.
    /// </summary>
    public UnitTower BuiltTower()
    {
        Assert.True(Host.StepUntil(() => Build.PlacedTowers().Count > 0 && !Build.PlacedTowers()[0].IsInConstruction(), 600));
        return Build.PlacedTowers()[0];
    }

    public void Dispose()
    {
        Host.Dispose();
        Build.Dispose();
    }
}
