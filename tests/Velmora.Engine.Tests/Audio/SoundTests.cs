/*
 * Checks reading WAV data, the time a sound channel plays, and the listener volume. Wav builds
 * small files in memory for SoundClip.FromWav, so no sound files are needed. RecordingBackend
 * takes the place of an audio device and notes the calls it gets, while World.Step moves the
 * playing time on.
 */
using System.Text;
using Vm.Engine;

namespace Vm.Engine.Tests.Audio;

public class SoundTests
{
    internal static byte[] Wav(int sampleRate, int channels, int bits, int frames, ushort format = 1, bool extraChunk = false)
    {
        // Bytes per frame over all channels: 2 channels of 24 bits make 6. The byte rate and the
        // data size both follow from it.
        int block = channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is not known yet; the 0 at offset 4 is replaced at the end by the file's
        // length less the 8 bytes of tag and size.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // RIFF chunks are padded to an even length, but the pad byte is not counted: the size says
        // 3 while 4 bytes follow. A reader that forgets the pad looks for "fmt " one byte too
        // early.
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write(format); w.Write((ushort)channels);
        w.Write(sampleRate); w.Write(sampleRate * block); w.Write((ushort)block); w.Write((ushort)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(frames * block); w.Write(new byte[frames * block]);
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The length is frames / rate, as in 11025 / 22050 = 0.5 s, whatever the channels and bits.
    /// The extra chunk in each file must be skipped.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 16, 11025, 0.5f)]
    [InlineData(44100, 2, 16, 44100, 1f)]
    [InlineData(8000, 1, 8, 2000, 0.25f)]
    [InlineData(48000, 2, 24, 12000, 0.25f)]
    public void Wav_length_is_frames_over_rate(int rate, int channels, int bits, int frames, float seconds)
    {
        var clip = SoundClip.FromWav(Wav(rate, channels, bits, frames, extraChunk: true), "s");
        Assert.Equal(seconds, clip.length, 5);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.sampleRate);
    }

    [Fact]
    public void Bad_wav_files_are_refused_with_a_reason()
    {
        Assert.Contains("RIFF", Assert.Throws<FormatException>(() => SoundClip.FromWav(new byte[] { 1, 2, 3 }, "x")).Message);
        Assert.Contains("format", Assert.Throws<FormatException>(() => SoundClip.FromWav(Wav(8000, 1, 16, 10, format: 2), "x")).Message);
        // 20 bytes are the 12 of the RIFF header and the 8 of the "fmt " tag and size, so the file
        // ends just before the format's content.
        var cut = Wav(8000, 1, 16, 10)[..20];
        Assert.Throws<FormatException>(() => SoundClip.FromWav(cut, "x"));
    }

    /// <summary>
    /// Plays nothing and keeps the calls as text in the order they came, so a test can look for one
    /// or read the last.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public void Play(SoundChannel channel, SoundClip clip, float volume, bool loop) => calls.Add($"play {channel.name} {clip.name}");
        public void Stop(SoundChannel channel) => calls.Add($"stop {channel.name}");
        public void SetListenerVolume(float volume) => calls.Add($"volume {volume}");
    }

    /// <summary>
    /// The clip lasts 5000 / 10000 = 0.5 s, so it plays through four steps of 0.1 s and ends on the
    /// fifth. The time scale of 0 shows that unscaled time is counted, and the case without a
    /// backend shows that the channel keeps time itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Channel_plays_for_clip_length_in_unscaled_time_with_or_without_a_device(bool withDevice)
    {
        var world = new World(".", new Log { Output = null });
        var backend = new RecordingBackend();
        if (withDevice) AudioSystem.Of(world).backend = backend;
        var ch = world.CreateObject("AudioSource1").AddComponent<SoundChannel>();
        ch.clip = SoundClip.FromWav(Wav(10000, 1, 16, 5000), "beep");
        world.clock.timeScale = 0f;
        world.Step(0.1f);
        ch.Play();
        Assert.True(ch.isPlaying);
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        Assert.True(ch.isPlaying);
        world.Step(0.1f);
        Assert.False(ch.isPlaying);
        if (withDevice) Assert.Contains("play AudioSource1 beep", backend.calls);
    }

    [Fact]
    public void Listener_volume_is_clamped_and_reaches_the_backend()
    {
        var world = new World(".", new Log { Output = null });
        var backend = new RecordingBackend();
        var audio = AudioSystem.Of(world);
        audio.backend = backend;
        audio.listenerVolume = 0.3f;
        Assert.Equal(0.3f, audio.listenerVolume);
        audio.listenerVolume = 2f;
        Assert.Equal(1f, audio.listenerVolume);
        Assert.Same(audio, AudioSystem.Of(world));
        // The backend gets the clamped 1, not the 2 that was asked for.
        Assert.Equal("volume 1", backend.calls[^1]);
    }

    [Fact]
    public void Deactivating_a_channel_stops_it()
    {
        var world = new World(".", new Log { Output = null });
        var o = world.CreateObject("c");
        var ch = o.AddComponent<SoundChannel>();
        // At 5 s long and with no step taken, the clip cannot have ended by itself.
        ch.clip = SoundClip.FromWav(Wav(10000, 1, 16, 50000), "long");
        ch.Play();
        o.SetActive(false);
        Assert.False(ch.isPlaying);
    }
}
