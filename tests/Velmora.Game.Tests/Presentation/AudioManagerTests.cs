/*
 * Tests the audio manager's ten-channel pool, its volume settings and its survival across scene
 * loads. Sounds go to the first free channel, so the channel index at which a clip turns up shows
 * the order of play. The manager is reached through a static Instance and outlives scenes, so
 * tests that create one remove it in a finally block. Clips for the pool test are built in memory,
 * while the level test names its sounds in a template.
 */
using System.Text;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.Presentation;
using Vm.Game.Tests.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Presentation;

public class AudioManagerTests
{
    /// <summary>
    /// Builds a silent 16-bit mono WAV at 1000 frames a second, so its length is easy to work out:
    /// 0.05 s gives 50 frames, or 100 bytes of samples.
    /// </summary>
    internal static SoundClip Clip(string name, float seconds)
    {
        const int rate = 1000;
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own field: 36 bytes of headers plus two bytes per
        // frame, 136 for the 0.05 s clip.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + frames * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((ushort)1); w.Write((ushort)1);
        // Bytes per second and bytes per frame must agree with one channel of 16 bits, hence rate
        // * 2 and 2.
        w.Write(rate); w.Write(rate * 2); w.Write((ushort)2); w.Write((ushort)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        w.Flush();
        return SoundClip.FromWav(ms.ToArray(), name);
    }

    /// <summary>
    /// Destroys the manager if there is one, then steps the world so that the removal is carried
    /// out before the test ends.
    /// </summary>
    static void RemoveManager(World world)
    {
        var m = AudioManager.Instance;
        if (m != null) world.Destroy(m.sceneObject);
        world.Step(0.01f);
    }

    [Fact]
    public void Ten_channels_take_sounds_in_order_and_the_eleventh_cuts_off_channel_0()
    {
        var host = new HeadlessHost(null, gameAssemblies: typeof(AudioManager).Assembly);
        try
        {
            AudioManager.Init();
            var m = AudioManager.Instance!;
            Assert.Equal("AudioManager", m.name);
            Assert.Equal(10, m.Channels.Count);
            for (int i = 0; i < 10; i++)
            {
                Assert.Equal("AudioSource" + (i + 1), m.Channels[i].name);
                Assert.Same(m.node, m.Channels[i].node.parent);
                Assert.Equal(Vec3.zero, m.Channels[i].node.localPosition);
            }

            var a = Clip("a", 1f);
            var b = Clip("b", 1f);
            for (int i = 0; i < 10; i++) AudioManager.PlaySound(a);
            Assert.All(m.Channels, c => Assert.True(c.isPlaying));
            // Index 0 is returned both when channel 0 is free and when no channel is, so the check
            // above that all are playing is what gives this result its meaning.
            Assert.Equal(0, m.GetUnusedAudioSourceID());
            AudioManager.PlaySound(b);
            Assert.Same(b, m.Channels[0].clip);
            Assert.Same(a, m.Channels[1].clip);

            // Once a channel's clip has played out in real time it is the first free one, even while paused.
            host.Clock.timeScale = 0;
            var shortClip = Clip("short", 0.05f);
            // The 1 s clips end within these 1.2 s although game time stands still, since playback
            // follows real time.
            host.StepSeconds(1.2f);
            Assert.Equal(0, m.GetUnusedAudioSourceID());
            // Three short clips fill channels 0 to 2, leaving 3 as the first free one; six frames
            // later they have run out and 0 is free again.
            for (int i = 0; i < 3; i++) AudioManager.PlaySound(shortClip);
            Assert.Equal(3, m.GetUnusedAudioSourceID());
            host.StepFrames(6);
            Assert.Equal(0, m.GetUnusedAudioSourceID());
        }
        finally { RemoveManager(host.World); }
    }

    [Fact]
    public void Sound_effect_volume_is_the_listener_volume_and_music_volume_stays()
    {
        var host = new HeadlessHost(null, gameAssemblies: typeof(AudioManager).Assembly);
        // The volume is remembered beyond this host, so the old value is kept here and put back in
        // the finally block.
        float before = AudioManager.GetSFXVolume();
        try
        {
            AudioManager.SetSFXVolume(0.3f);
            Assert.Equal(0.3f, AudioManager.GetSFXVolume());
            Assert.Equal(0.3f, AudioSystem.Of(host.World).listenerVolume);
            AudioManager.SetMusicVolume(0.1f);
            Assert.Equal(0.75f, AudioManager.GetMusicVolume());
            // Creating the manager after the volume was set must not reset the listener.
            AudioManager.Init();
            Assert.Equal(0.3f, AudioSystem.Of(host.World).listenerVolume);
        }
        finally
        {
            AudioManager.SetSFXVolume(before);
            RemoveManager(host.World);
        }
    }

    /// <summary>
    /// Clip names checked below are the file names without folder and extension, so
    /// Sounds/NewWave.wav becomes NewWave.
    /// </summary>
    const string Template = """
        { "object": { "name": "AudioManager", "components": [ { "type": "AudioManager",
          "newWaveSound": "Sounds/NewWave.wav", "waveClearedSound": "Sounds/WaveCleared.wav",
          "gameWonSound": "Sounds/GameWon.wav", "gameLostSound": "Sounds/GameLost.wav",
          "towerDestroyedSound": "Sounds/TowerDestroyed.wav" } ] } }
        """;

    [Fact]
    public void One_manager_survives_scene_loads_and_a_level_brings_no_second()
    {
        using var level = new PresentationLevel(gameControl: "\"loadAudioManager\": true", resources: new() { ["AudioManager"] = Template });
        var world = level.World;
        try
        {
            var first = AudioManager.Instance;
            Assert.NotNull(first);
            // Loading the level again runs its request for an audio manager a second time; the
            // existing one must be kept.
            Assert.True(level.Host.LoadScene("Level"));
            level.Host.Step();
            Assert.Same(first, AudioManager.Instance);
            // Inactive objects are included so that a duplicate which was only switched off would
            // still be counted.
            Assert.Single(world.FindAll<AudioManager>(includeInactive: true));
            Assert.Equal(10, first!.Channels.Count);

            // Its subscriptions carried over: the new level's signals still reach it.
            SpawnManager.onNewWaveE.Raise(1);
            // No time passes between the signals below, so earlier clips are still playing and
            // each new sound lands one channel further on.
            Assert.Equal("NewWave", first.Channels[0].clip!.name);
            // A creep's arrival plays the same clip as a new wave, so only the channel index tells
            // the two apart.
            UnitCreep.onDestinationE.Raise(world.CreateObject("Creep").AddComponent<UnitCreep>());
            Assert.Equal("NewWave", first.Channels[1].clip!.name);
            GameControl.onGameOverE.Raise(false);
            Assert.Equal("GameLost", first.Channels[2].clip!.name);
            SpawnManager.onWaveClearedE.Raise(1);
            Assert.Equal("WaveCleared", first.Channels[3].clip!.name);
            // A tower's sale has no clip in this template: silence, no channel taken.
            UnitTower.onSoldE.Raise(world.CreateObject("Tower").AddComponent<UnitTower>());
            Assert.Equal(4, first.GetUnusedAudioSourceID());
        }
        finally { RemoveManager(world); }
    }
}
