/*
 * Writes JSON and WAV files under a TestWorld's root and loads templates that refer to them,
 * checking that component fields holding paths become loaded content. The first test carries good
 * files through LoadTemplate and Instantiate, and the second expects LoadTemplate itself to throw.
 */
using Vm.Engine;
using Vm.Engine.Tests.Audio;

namespace Vm.Engine.Tests.Animation;

public class AnimationContentTests
{
    [Fact]
    public void Template_fields_load_clips_graphs_and_sounds_by_path_and_instances_share_them()
    {
        using var tw = new TestWorld();
        // No length or name is given: the last key, at 0.5 s, sets the length asserted below, and
        // the file name supplies "Walk".
        tw.WriteFile("Animations/Walk.json", """{ "wrapMode": "Loop", "curves": [ { "path": "", "position": [ { "t": 0, "v": [0,0,0] }, { "t": 0.5, "v": [0,1,0] } ] } ] }""");
        tw.WriteFile("Animations/Graph.json", """{ "states": [ { "name": "Walk", "clipPath": "Animations/Walk.json", "loop": true } ] }""");
        // File.WriteAllBytes does not create missing folders, so this must come first.
        Directory.CreateDirectory(Path.Combine(tw.Root, "Sounds"));
        // 4000 samples at 8000 per second make the 0.5 s asserted below.
        File.WriteAllBytes(Path.Combine(tw.Root, "Sounds/Beep.wav"), SoundTests.Wav(8000, 1, 16, 4000));
        tw.WriteFile("Resources/Thing.json", """
            { "object": { "name": "Thing", "components": [
                { "type": "ClipPlayer", "clips": [ "Animations/Walk.json" ] },
                { "type": "Animator", "controller": "Animations/Graph.json" },
                { "type": "SoundChannel", "clip": "Sounds/Beep.wav" } ] } }
            """);
        var t = tw.World.assets.LoadTemplate("Thing");
        var a = tw.World.Instantiate(t);
        var b = tw.World.Instantiate(t);
        var pa = a.GetComponent<ClipPlayer>()!;
        Assert.Equal(0.5f, pa["Walk"]!.length);
        // The graph and the ClipPlayer name the same path separately, so one shared object shows
        // the clip was not loaded twice.
        Assert.Same(a.GetComponent<Animator>()!.GetStateClip("Walk"), pa["Walk"]!.clip);
        Assert.Same(a.GetComponent<SoundChannel>()!.clip, b.GetComponent<SoundChannel>()!.clip);
        Assert.Equal(0.5f, b.GetComponent<SoundChannel>()!.clip!.length);
        Assert.Equal("Beep", b.GetComponent<SoundChannel>()!.clip!.name);
    }

    [Fact]
    public void A_broken_clip_file_is_a_content_error_naming_the_field()
    {
        using var tw = new TestWorld();
        tw.WriteFile("Animations/Bad.json", """{ "curves": [ { "path": "", "position": [ { "t": -1, "v": [0,0,0] } ] } ] }""");
        tw.WriteFile("Resources/Bad.json", """{ "object": { "name": "Bad", "components": [ { "type": "ClipPlayer", "clips": [ "Animations/Bad.json" ] } ] } }""");
        var e = Assert.Throws<ContentException>(() => tw.World.assets.LoadTemplate("Bad"));
        Assert.Contains("clips", e.Message);
        // The message must also lead into the clip file, down to the key whose time is -1.
        Assert.Contains("curves[0].position[0].t", e.Message);
    }
}
