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
        wrap = WrapMode.Default;
        speedValue = 1f;
        timeValue = 0f;
        weightValue = 0f;
    }

    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Higher layers override lower ones where they animate the same node.</summary>
    public int layer
    {
        get => layerValue;
        set { if (layerValue != value) { owner.Rouse(); layerValue = value; owner.MarkLayersChanged(); } }
    }

    // The player's frames work on these directly. The properties below go through the player, which may have left
    // the update loop (see ClipPlayer.Rouse): a read works out the frames it slept through, a change wakes it first.
    internal WrapMode wrap = WrapMode.Default;
    internal float speedValue = 1f, timeValue, weightValue;

    public WrapMode wrapMode
    {
        get => wrap;
        set { if (wrap != value) { owner.Rouse(); wrap = value; } }
    }

    /// <summary>Playback rate; 0 holds the pose, negative plays backwards.</summary>
    public float speed
    {
        get => speedValue;
        set { if (!SameBits(speedValue, value)) { owner.Rouse(); speedValue = value; } }
    }

    /// <summary>Seconds into the state (not wrapped).</summary>
    public float time
    {
        get { owner.CatchUp(); return timeValue; }
        set { owner.Rouse(); timeValue = value; }
    }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float length => clip.length;

    /// <summary>Blend weight in [0, 1].</summary>
    public float weight
    {
        get => weightValue;
        set { if (!SameBits(weightValue, value)) { owner.Rouse(); weightValue = value; } }
    }

    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Whether the state is playing.</summary>
    public bool enabled
    {
        get => enabledValue;
        set { if (enabledValue != value) { owner.Rouse(); enabledValue = value; owner.MarkPlayingChanged(); } }
    }

    internal WrapMode EffectiveWrap => wrap != WrapMode.Default ? wrap : clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode;

    internal void Stop()
    {
        enabled = false;
        timeValue = 0f;
        weightValue = 0f;
        fadeRate = 0f;
        stopWhenFaded = false;
    }
}
