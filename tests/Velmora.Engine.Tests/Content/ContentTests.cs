/*
 * Checks how JSON under Resources and Scenes turns into objects, and what is reported when it
 * can't. A test writes files into its own TestWorld, loads them by name, and compares the resolved
 * fields or the error text. Loadable and StatRecord offer a spread of field types, from numbers
 * and enums to references and nested records, for that JSON to fill. A bad template throws
 * ContentException, while a bad scene makes LoadSceneNow return false and leaves its message in
 * LastSceneError.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Content;

public sealed class StatRecord
{
    public int cost;
    public List<float> values = new();
    public SceneObject? target;
}

public sealed class Loadable : Component
{
    public int count = 7;
    public float speed;
    public string label = "";
    public Vec3 offset;
    public Color4 tint = Color4.white;
    public Space mode;
    public SceneObject? prefab;
    public Node? pivot;
    public Loadable? peer;
    public List<StatRecord> stats = new();
    /// <summary>
    /// Content may not set this field: JSON that names it is refused as if the field did not exist.
    /// An instantiated copy starts at 3 whatever its source holds.
    /// </summary>
    [Runtime] public int runtimeOnly = 3;
    public enum Space { Local, World }
}

public class ContentTests
{
    /// <summary>
    /// Reference paths start below the root object, and the field's type decides what a path
    /// yields: Turret/Barrel gives a node for pivot, Turret a component for peer and a scene object
    /// for target. The text names these children before it defines them, so references can't be
    /// resolved in one pass from top to bottom.
    /// </summary>
    const string Tower = """
    { "object": { "name": "Tower", "layer": 29, "components": [
        { "type": "Loadable", "count": 2, "label": "cannon", "offset": [1, 2, 3], "tint": "#ff0000", "mode": "World",
          "pivot": "Turret/Barrel", "peer": "Turret", "prefab": { "template": "Shell" },
          "stats": [ { "cost": 5, "values": [1.5, 2], "target": "Turret" } ] } ],
      "children": [ { "name": "Turret", "components": [ { "type": "Loadable" } ],
                      "children": [ { "name": "Barrel", "position": [0, 0.5, 1] } ] } ] } }
    """;

    [Fact]
    public void Template_fields_and_references_resolve()
    {
        using var t = new TestWorld();
        t.WriteFile("Resources/Tower.json", Tower);
        // Loading Tower also needs this file, because the prefab entry names it by resource path.
        t.WriteFile("Resources/Shell.json", """{ "object": { "name": "Shell" } }""");
        var tower = t.World.assets.LoadTemplate("Tower");
        var l = tower.GetComponent<Loadable>()!;
        // The expected values differ from the initialisers, count 2 against 7 and World against
        // the enum's zero value Local, so a field that was skipped would show.
        Assert.Equal((2, "cannon", Loadable.Space.World, 29), (l.count, l.label, l.mode, tower.layer));
        Assert.Equal(new Vec3(1, 2, 3), l.offset);
        Assert.Equal(Color4.red, l.tint);
        Assert.Same(tower.node.Find("Turret/Barrel"), l.pivot);
        Assert.Same(tower.node.Find("Turret")!.sceneObject.GetComponent<Loadable>(), l.peer);
        Assert.Equal("Shell", l.prefab!.name);
        Assert.Equal(5, l.stats[0].cost);
        Assert.Same(tower.node.Find("Turret")!.sceneObject, l.stats[0].target);
        Assert.Same(tower, t.World.assets.LoadTemplate("Tower")); // cached per path
    }

    /// <summary>
    /// A row pairs a broken file with a fragment of its message. Places are written as a path with
    /// indexes from zero, so the bad key in the first stats entry of the first component is
    /// object.components[0].stats[0].bogus. In the last row Bad names itself as a prefab, which
    /// must end in an error and not in endless loading.
    /// </summary>
    [Theory]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "count": "two" } ] } }""", "object.components[0].count: expected a number, found a string")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "count": 1.5 } ] } }""", "object.components[0].count: expected a whole number")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "nope": 1 } ] } }""", "object.components[0].nope: Loadable has no field 'nope'")]
    [InlineData("""{ "object": { "components": [ { "type": "Missing" } ] } }""", "object.components[0].type: unknown component type 'Missing'")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "pivot": "No/Such" } ] } }""", "object.components[0].pivot: no object at path 'No/Such' in this file")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "prefab": { "template": "../../etc/passwd" } } ] } }""", "leaves the content folder")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "prefab": { "template": "Absent" } } ] } }""", "no template at resource path 'Absent'")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "mode": "Sideways" } ] } }""", "expected one of Local, World")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "stats": [ { "cost": 1, "bogus": 2 } ] } ] } }""", "object.components[0].stats[0].bogus: StatRecord has no field 'bogus'")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "runtimeOnly": 1 } ] } }""", "has no field 'runtimeOnly'")]
    [InlineData("""{ "object": { "layer": 40 } }""", "object.layer: expected a layer from 0 to 31")]
    [InlineData("""{ "object": { "position": [1, 2] } }""", "object.position: expected 3 numbers, found 2")]
    [InlineData("""{ "object": { "name": "Cut" """, "Resources/Bad.json: line")]
    [InlineData("""{ "object": { "components": [ { "type": "Loadable", "prefab": { "template": "Bad" } } ] } }""", "refers to itself")]
    public void Bad_content_names_file_place_and_expectation(string json, string expected)
    {
        using var t = new TestWorld();
        t.WriteFile("Resources/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => t.World.assets.LoadTemplate("Bad"));
        Assert.Contains(expected, e.Message);
        // The file name has to open the message, while the expected fragment may stand anywhere in
        // it.
        Assert.StartsWith("Resources/Bad.json", e.Message);
    }

    [Fact]
    public void A_scene_that_fails_to_load_keeps_the_current_one_and_reports()
    {
        using var t = new TestWorld();
        t.WriteFile("Scenes/Good.json", """{ "objects": [ { "name": "A" } ] }""");
        t.WriteFile("Scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Loadable", "count": [] } ] } ] }""");
        Assert.True(t.World.LoadSceneNow("Good"));
        Assert.False(t.World.LoadSceneNow("Broken"));
        Assert.False(t.World.LoadSceneNow("Nowhere"));
        Assert.Equal("Good", t.World.ActiveSceneName);
        // Broken also defines an object named A, so this check needs the scene name above to show
        // that Good is the one still loaded.
        Assert.NotNull(t.World.FindObject("A"));
        Assert.Contains("Scenes/Nowhere.json: no scene named 'Nowhere'", t.World.LastSceneError);
    }
}
