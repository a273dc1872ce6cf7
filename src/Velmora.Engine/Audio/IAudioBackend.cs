namespace Vm.Engine;

/// <summary>
/// What the desktop backend implements to make sound. The engine keeps time and state itself, so a backend
/// that cannot play (no device, headless) just does nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> on <paramref name="channel"/>, cutting off what that channel played.</summary>
    void Play(SoundChannel channel, SoundClip clip, float volume, bool loop);

    void Stop(SoundChannel channel);

    /// <summary>Global loudness in [0, 1], applied to every channel.</summary>
    void SetListenerVolume(float volume);
}
