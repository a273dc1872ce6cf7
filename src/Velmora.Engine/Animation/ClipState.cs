namespace Vm.Engine;

/// <summary>One clip added to a <see cref="ClipPlayer"/> under a name: its layer, wrap mode, speed, time and weight.</summary>
public sealed class ClipState
{
    internal float fadeTarget, fadeRate;
    internal bool stopWhenFaded;
    int layerValue;
    bool enabledValue;

    internal ClipState(ClipPlayer owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
    }

    internal readonly ClipPlayer owner;

    /// <summary>Back to how a new state of the same clip and name starts (a pooled player hands it out again).</summary>
    internal void ResetAsNew()
    {
        fadeTarget = fadeRate = 0f;
        stopWhenFaded = false;
        layerValue = 0;
        enabledValue = false;
        wrapMode = WrapMode.Default;
        speed = 1f;
        time = 0f;
        weight = 0f;
    }

    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Higher layers override lower ones where they animate the same node.</summary>
    public int layer
    {
        get => layerValue;
        set { if (layerValue != value) { layerValue = value; owner.MarkLayersChanged(); } }
    }

    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Playback rate; 0 holds the pose, negative plays backwards.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds into the state (not wrapped).</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float length => clip.length;

    /// <summary>Blend weight in [0, 1].</summary>
    public float weight { get; set; }

    /// <summary>Whether the state is playing.</summary>
    public bool enabled
    {
        get => enabledValue;
        set { if (enabledValue != value) { enabledValue = value; owner.MarkPlayingChanged(); } }
    }

    internal WrapMode EffectiveWrap => wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode;

    internal void Stop()
    {
        enabled = false;
        time = 0f;
        weight = 0f;
        fadeRate = 0f;
        stopWhenFaded = false;
    }
}
