namespace Vm.Engine;

/// <summary>
/// Plays one clip at a time. It reports playing from its <see cref="Play"/> call for the clip's length in
/// unscaled (real) time, whether or not a device makes the sound, so pausing the game does not hold sounds.
/// Disabling or destroying the channel stops it.
/// </summary>
public sealed class SoundChannel : Component
{
    public SoundClip? clip;
    /// <summary>Play <see cref="clip"/> when the channel is enabled.</summary>
    public bool playOnStart;
    public bool loop;
    /// <summary>This channel's loudness in [0, 1], under the listener volume.</summary>
    public float volume = 1f;

    SoundClip? playingClip;
    double startedAt;
    bool sounding;

    /// <summary>From the play call until the clip's length has passed in real time (always, while looping).</summary>
    public bool isPlaying
    {
        get
        {
            if (!sounding || playingClip == null) return false;
            if (loop && playingClip.length > 0f) return true;
            return Clock.realTime - startedAt < playingClip.length;
        }
    }

    /// <summary>Starts <see cref="clip"/> from its beginning, cutting off whatever this channel played.</summary>
    public void Play()
    {
        if (clip == null) { Stop(); return; }
        if (sceneObject?.world == null) return;
        playingClip = clip;
        startedAt = Clock.realTime;
        sounding = true;
        AudioSystem.Of(world).backend?.Play(this, clip, Math.Clamp(volume, 0f, 1f), loop);
    }

    public void Stop()
    {
        bool was = sounding;
        sounding = false;
        playingClip = null;
        if (was && sceneObject?.world != null) AudioSystem.Of(world).backend?.Stop(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnStart && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
