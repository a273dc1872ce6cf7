using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop.Audio;

/// <summary>
/// Plays the engine's sound channels through Raylib. Each clip is decoded once; each channel plays through
/// its own alias of the clip's sound, so ten channels can sound the same clip at once. Without a device
/// (see <see cref="AudioDevice"/>) every call is a no-op and the engine's channels still keep their time.
/// Looping channels sound once on the device; nothing in the game loops a sound.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly bool ready;
    readonly Dictionary<SoundClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SoundChannel, (SoundClip clip, Sound alias)> channels = new(ReferenceEqualityComparer.Instance);

    public RaylibAudioBackend(bool deviceReady) { ready = deviceReady; }

    public void Play(SoundChannel channel, SoundClip clip, float volume, bool loop)
    {
        if (!ready) return;
        if (channels.TryGetValue(channel, out var held))
        {
            Raylib.StopSound(held.alias);
            if (!ReferenceEquals(held.clip, clip)) { Raylib.UnloadSoundAlias(held.alias); channels.Remove(channel); }
        }
        if (!channels.TryGetValue(channel, out held))
        {
            if (!TryLoad(clip, out var source)) return;
            held = (clip, Raylib.LoadSoundAlias(source));
            channels[channel] = held;
        }
        Raylib.SetSoundVolume(held.alias, volume);
        Raylib.PlaySound(held.alias);
    }

    public void Stop(SoundChannel channel)
    {
        if (ready && channels.TryGetValue(channel, out var held)) Raylib.StopSound(held.alias);
    }

    public void SetListenerVolume(float volume)
    {
        if (ready) Raylib.SetMasterVolume(volume);
    }

    bool TryLoad(SoundClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return Raylib.IsSoundValid(sound);
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.fileData);
        sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        if (Raylib.IsWaveValid(wave)) Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        return Raylib.IsSoundValid(sound);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var (_, held) in channels) { Raylib.StopSound(held.alias); Raylib.UnloadSoundAlias(held.alias); }
        foreach (var (_, s) in sounds) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        channels.Clear();
        sounds.Clear();
    }
}
