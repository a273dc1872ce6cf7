namespace Vm.Engine;

/// <summary>
/// A world's audio: the one global listener volume and the backend that makes sound (none when headless).
/// Reach it with <see cref="Of"/>.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    float volume = 1f;
    IAudioBackend? output;

    /// <summary>The world's audio system, added on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var s = world.GetSystem<AudioSystem>();
        if (s == null) { s = new AudioSystem(); world.AddSystem(s); }
        return s;
    }

    /// <summary>Global loudness in [0, 1] (values outside are clamped), applied to every channel.</summary>
    public float listenerVolume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            output?.SetListenerVolume(volume);
        }
    }

    /// <summary>The sound output; null runs silent.</summary>
    public IAudioBackend? backend
    {
        get => output;
        set { output = value; output?.SetListenerVolume(volume); }
    }
}
