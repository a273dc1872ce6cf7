/*
 * Loads broken templates and a broken scene from a TestWorld's files and checks that each error
 * begins with the file and the path of the field at fault. Voiced supplies the two kinds of
 * reference that can fail, an asset and another template.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Content;

public sealed class Voiced : Component
{
    public SoundClip? clip;
    public SceneObject? prefab;
}

/// <summary>Errors met while following a reference still say which field of which file made it.</summary>
public class ContentErrorPlaceTests
{
    /// <summary>
    /// Far longer than the 1000 characters a message may have below.
    /// </summary>
    static readonly string LongPath = new('x', 5000);

    [Theory]
    [InlineData("""{ }""", "Resources/Bad.json: object: missing")]
    [InlineData("""{ "object": { "components": [ { "type": "Voiced", "prefab": { "template": "Bad" } } ] } }""",
        "Resources/Bad.json: object.components[0].prefab: template 'Bad' refers to itself")]
    [InlineData("""{ "object": { "components": [ { "type": "Voiced", "clip": "Sounds/None.wav" } ] } }""",
        "Resources/Bad.json: object.components[0].clip: asset 'Sounds/None.wav' cannot be loaded")]
    [InlineData("""{ "object": { "components": [ { "type": "Voiced", "clip": "LONG" } ] } }""",
        "Resources/Bad.json: object.components[0].clip: asset 'xxxxxxxxxx")]
    public void A_failing_reference_names_the_field_that_made_it(string json, string expected)
    {
        using var t = new TestWorld();
        // Attribute arguments must be constants, so the long path is put in here.
        t.WriteFile("Resources/Bad.json", json.Replace("LONG", LongPath, StringComparison.Ordinal));
        var e = Assert.Throws<ContentException>(() => t.World.assets.LoadTemplate("Bad"));
        Assert.StartsWith(expected, e.Message);
        // A runaway value is quoted by its start and length, never whole.
        Assert.True(e.Message.Length < 1000, $"message of {e.Message.Length} characters");
    }

    [Fact]
    public void Two_templates_that_refer_to_each_other_are_refused_at_the_closing_reference()
    {
        using var t = new TestWorld();
        t.WriteFile("Resources/A.json", """{ "object": { "components": [ { "type": "Voiced", "prefab": { "template": "B" } } ] } }""");
        t.WriteFile("Resources/B.json", """{ "object": { "components": [ { "type": "Voiced", "prefab": { "template": "A" } } ] } }""");
        // Loading A leads to B, whose field leads back to A, which is still loading. The message
        // starts with A's field and carries B's error inside it, so both steps of the circle can
        // be read.
        var e = Assert.Throws<ContentException>(() => t.World.assets.LoadTemplate("A"));
        Assert.StartsWith("Resources/A.json: object.components[0].prefab: template 'B' cannot be loaded: ", e.Message);
        Assert.Contains("Resources/B.json: object.components[0].prefab: template 'A' refers to itself", e.Message);
    }

    [Fact]
    public void A_scene_without_objects_names_the_missing_key()
    {
        using var t = new TestWorld();
        t.WriteFile("Scenes/Empty.json", """{ "objectz": [] }""");
        // A scene that fails gives false and leaves its message in LastSceneError, where a
        // template throws.
        Assert.False(t.World.LoadSceneNow("Empty"));
        Assert.StartsWith("Scenes/Empty.json: objects: missing", t.World.LastSceneError);
    }
}
