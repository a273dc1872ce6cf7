using System.Diagnostics.CodeAnalysis;

namespace Vm.Engine;

/// <summary>
/// Plays clips by name on its object's node tree: each added clip becomes a <see cref="ClipState"/> with
/// a layer, wrap mode and speed; states play, cross-fade over seconds and stop. Advances by the scaled
/// frame delta, so pausing the game freezes it. A Once state stops itself at its end.
/// </summary>
public sealed class ClipPlayer : Component, IPoseOwner
{
    /// <summary>Clips added under their own names when the player is created.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Clip to play when the player is enabled, if any (added under its name).</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    readonly List<ClipState> states = new();
    readonly List<ClipState> byLayer = new();
    readonly Dictionary<string, ClipState> byName = new();
    // Kept for a pooled copy's next life, which takes its rest poses again (the pose sees the new generation).
    [KeptOnReuse] AnimationPose? pose;
    // The frame the pose holds back; kept for a pooled copy's next life, as the pose is (it holds the life it is of).
    [KeptOnReuse] HeldFrame held;
    ref HeldFrame IPoseOwner.Held => ref held;
    int IPoseOwner.Life => life;
    void IPoseOwner.BeforeHeldWrite() => Rouse();

    bool IPoseOwner.CatchUpAsleep(out long frame)
    {
        CatchUp();
        frame = advancedThrough;
        return asleep;
    }
    bool layersDirty;
    // The playing states in layer order, so a frame visits only those: rebuilt when a state starts or stops,
    // changes layer, or is added or removed. A pooled copy's next life keeps the array and starts its count over.
    [KeptOnReuse] ClipState[] playing = Array.Empty<ClipState>();
    int playingCount;
    // The first of them again, so the frame's prefetch reaches it without waiting for the array.
    ClipState? firstPlaying;
    bool playingDirty;
    // The last state found by name: a creep adjusts the same state through the same string every frame.
    string? lastName;
    ClipState? lastState;

    public int stateCount => states.Count;

    /// <summary>The state added under a name, or null.</summary>
    public ClipState? this[string name] => Find(name, out var s) ? s : null;

    /// <summary>Whether any state is playing.</summary>
    public bool isPlaying
    {
        get { foreach (var s in states) if (s.enabled) return true; return false; }
    }

    public bool IsPlaying(string name) => Find(name, out var s) && s.enabled;

    /// <summary>Adds (or replaces) a clip under a name; the new state starts stopped on layer 0.</summary>
    public ClipState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Rouse();
        if (byName.TryGetValue(name, out var old)) { states.Remove(old); byLayer.Remove(old); }
        lastName = null;
        lastState = null;
        var s = TakeSpare(clip, name) ?? new ClipState(this, clip, name);
        states.Add(s);
        byLayer.Add(s);
        byName[name] = s;
        layersDirty = true;
        playingDirty = true;
        return s;
    }

    // The states of a pooled copy's earlier life: its next life adds the same clips under the same names, and
    // gets those state objects back as new instead of new ones. Capped so a player fed ever new clips keeps few.
    [KeptOnReuse] readonly List<ClipState> spare = new();
    const int MaxSpare = 16;

    ClipState? TakeSpare(AnimationClip clip, string name)
    {
        for (int i = 0; i < spare.Count; i++)
        {
            var s = spare[i];
            if (!ReferenceEquals(s.clip, clip) || s.name != name) continue;
            spare[i] = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            s.ResetAsNew();
            return s;
        }
        return null;
    }

    protected internal override void OnDestroy()
    {
        // One array for the spares, sized once, rather than a few as the list grows.
        if (spare.Capacity < states.Count) spare.Capacity = Math.Min(MaxSpare, Math.Max(spare.Count + states.Count, 4));
        foreach (var s in states)
            if (spare.Count < MaxSpare) spare.Add(s);
    }

    public void RemoveClip(string name)
    {
        if (!byName.Remove(name, out var s)) return;
        Rouse();
        lastName = null;
        lastState = null;
        states.Remove(s);
        byLayer.Remove(s);
        playingDirty = true;
    }

    /// <summary>Plays a state at full weight at once, stopping the others of its layer (or all). False when the name is unknown.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!Find(name, out var target)) return Unknown(name);
        Rouse();
        foreach (var s in states)
            if (s != target && (mode == PlayMode.StopAll || s.layer == target.layer)) s.Stop();
        if (!target.enabled) target.timeValue = 0f;
        target.enabled = true;
        target.weightValue = 1f;
        target.fadeRate = 0f;
        target.stopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades a state in to full weight over <paramref name="fadeLength"/> seconds while the others of its layer (or all)
    /// fade out and stop. A state not playing starts from its beginning. False when the name is unknown.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!Find(name, out var target)) return Unknown(name);
        if (fadeLength <= 0f) return Play(name, mode);
        Rouse();
        foreach (var s in states)
        {
            if (s == target || !s.enabled || (mode != PlayMode.StopAll && s.layer != target.layer)) continue;
            s.fadeTarget = 0f;
            s.fadeRate = 1f / fadeLength;
            s.stopWhenFaded = true;
        }
        if (!target.enabled) { target.timeValue = 0f; target.weightValue = 0f; }
        target.enabled = true;
        target.fadeTarget = 1f;
        target.fadeRate = 1f / fadeLength;
        target.stopWhenFaded = false;
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        Rouse();
        foreach (var s in states) s.Stop();
    }

    public void Stop(string name)
    {
        if (!Find(name, out var s)) return;
        Rouse();
        s.Stop();
    }

    bool Find(string name, [NotNullWhen(true)] out ClipState? state)
    {
        if (lastState is not null && ReferenceEquals(name, lastName)) { state = lastState; return true; }
        if (!byName.TryGetValue(name, out state)) return false;
        lastName = name;
        lastState = state;
        return true;
    }

    protected internal override void OnCreate()
    {
        // Another component may have added (and set up) clips before this create ran; keep those.
        foreach (var c in clips) if (c != null && !byName.ContainsKey(c.name)) AddClip(c, c.name);
        if (clip != null && !byName.ContainsKey(clip.name)) AddClip(clip, clip.name);
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null) Play(clip.name);
    }

    protected internal override void OnUpdate()
    {
        for (int k = 1; k < playingCount && k < playing.Length; k++) MemoryHint.Prefetch(playing[k]);
        Advance(Clock.deltaTime);
        // A held-back frame reads nothing of the pose.
        if (held.clip is not null)
        {
            poseLines = default;
            if (MaySleep()) Sleep();
        }
        else pose?.NoteLines(ref poseLines);
    }

    // Asleep: one state playing, not fading and not one that stops at its end, with its frames held back: every
    // frame would only move its time on by the frame's delta times its speed. The player leaves the update loop and
    // works those frames out when something looks at the time or the pose, or changes a state (see Rouse).
    bool asleep;
    ClipState? asleepState;
    // The last frame whose advance the state's time includes, while asleep.
    long advancedThrough;

    /// <summary>Out of the update loop for now (see the fields above).</summary>
    internal bool isAsleep => asleep;

    bool MaySleep()
    {
        if (playingCount != 1 || layersDirty || playingDirty) return false;
        var only = playing[0];
        return only.enabled && only.fadeRate == 0f && only.EffectiveWrap != WrapMode.Once && held.Continues(only.clip, LoneWeight(only), life);
    }

    // A lone state's weight as the layer loop of Sample works it out.
    static float LoneWeight(ClipState only)
    {
        float sum = 0f + only.weightValue;
        return sum > 0f ? only.weightValue * (sum > 1f ? 1f / sum : 1f) : 0f;
    }

    void Sleep()
    {
        asleepState = playing[0];
        advancedThrough = Clock.frameCount;
        asleep = SleepUpdates();
    }

    /// <summary>The frames slept through so far, each as its update would have moved the state on (and the held frame with it).</summary>
    internal void CatchUp()
    {
        if (!asleep) return;
        var s = asleepState!;
        long before = advancedThrough;
        s.timeValue = world.CatchUpFrames(this, ref advancedThrough, s.timeValue, s.speedValue);
        if (advancedThrough != before) held.time = s.clip.WrapTime(s.timeValue, s.EffectiveWrap);
    }

    /// <summary>Before anything changes a state or the held frame is written: the frames slept through are worked out, and the player updates every frame again.</summary>
    internal void Rouse()
    {
        if (!asleep) return;
        CatchUp();
        asleep = false;
        asleepState = null;
        WakeUpdates();
    }

    // A disabled player's states stand still: the frames before are worked out now.
    protected internal override void OnDisable() => Rouse();

    // A frame reads this player's state from several small objects: the update loop has them asked for a
    // couple of calls ahead, so their loads overlap other components' work instead of stalling this one.
    internal override void PrefetchForUpdate()
    {
        // While frames are held back the update reads neither the object nor the pose.
        if (held.clip is null)
        {
            Animator.PrefetchWhole(sceneObject);
            if (pose is not null) Animator.PrefetchWhole(pose);
        }
        MemoryHint.Prefetch(playing);
        if (firstPlaying is not null) MemoryHint.Prefetch(firstPlaying);
        poseLines.Prefetch();
    }

    // Where this frame's sample read, asked for again at the next frame's read-ahead.
    PoseLines poseLines;

    /// <summary>Moves every playing state on by <paramref name="dt"/> seconds and writes the blended pose.</summary>
    internal void Advance(float dt)
    {
        // Woken by the world (or called directly) while asleep: the frames slept through come first.
        Rouse();
        if (layersDirty || playingDirty) UpdatePlaying();
        // Each state moves on by itself, so the order they are visited in does not matter.
        var list = playing;
        int count = playingCount;
        for (int k = 0; k < count; k++)
        {
            var s = list[k];
            if (!s.enabled) continue;
            if (s.fadeRate > 0f)
            {
                s.weightValue = s.weightValue < s.fadeTarget ? MathF.Min(s.fadeTarget, s.weightValue + s.fadeRate * dt) : MathF.Max(s.fadeTarget, s.weightValue - s.fadeRate * dt);
                if (s.weightValue == s.fadeTarget)
                {
                    s.fadeRate = 0f;
                    if (s.stopWhenFaded) { s.Stop(); continue; }
                }
            }
            s.timeValue += dt * s.speedValue;
            if (s.EffectiveWrap == WrapMode.Once && (s.speedValue >= 0f ? s.timeValue >= s.length : s.timeValue <= 0f))
                s.Stop();
        }
        Sample();
    }

    /// <summary>Puts the nodes in the current pose of the playing states (as they are next looked at).</summary>
    public void Sample()
    {
        if (sceneObject == null) return;
        Rouse();
        if (layersDirty || playingDirty) UpdatePlaying();
        if (playingCount == 1 && held.clip is not null)
        {
            // One state, weighed as the layer loop below would, still playing the clip the pose holds back.
            var only = playing[0];
            if (held.Continues(only.clip, LoneWeight(only), life))
            {
                held.time = only.clip.WrapTime(only.timeValue, only.EffectiveWrap);
                return;
            }
        }
        pose ??= new AnimationPose(node, sceneObject.world?.log, this);
        pose.Begin(sceneObject.generation);
        var list = playing;
        int count = playingCount;
        int i = 0;
        while (i < count)
        {
            int layer = list[i].layer, end = i;
            float sum = 0f;
            while (end < count && list[end].layer == layer)
            {
                sum += list[end].weightValue;
                end++;
            }
            if (sum > 0f)
            {
                pose.BeginLayer();
                float norm = sum > 1f ? 1f / sum : 1f;
                for (int k = i; k < end; k++)
                {
                    var s = list[k];
                    if (s.weightValue > 0f) pose.Add(s.clip, s.clip.WrapTime(s.timeValue, s.EffectiveWrap), s.weightValue * norm);
                }
            }
            i = end;
        }
        pose.Apply();
    }

    internal void MarkPlayingChanged() => playingDirty = true;

    void UpdatePlaying()
    {
        if (layersDirty) SortLayers();
        if (playing.Length < byLayer.Count) playing = new ClipState[Math.Max(4, byLayer.Count)];
        int n = 0;
        foreach (var s in byLayer) if (s.enabled) playing[n++] = s;
        // Drop references to states no longer playing, so a removed one is not kept alive here.
        Array.Clear(playing, n, playingCount > n ? playingCount - n : 0);
        playingCount = n;
        firstPlaying = n > 0 ? playing[0] : null;
        playingDirty = false;
    }

    internal void MarkLayersChanged() => layersDirty = true;

    void SortLayers()
    {
        // Highest layer first; insertion sort keeps attachment order within a layer and allocates nothing.
        for (int i = 1; i < byLayer.Count; i++)
        {
            var s = byLayer[i];
            int j = i - 1;
            while (j >= 0 && byLayer[j].layer < s.layer) { byLayer[j + 1] = byLayer[j]; j--; }
            byLayer[j + 1] = s;
        }
        layersDirty = false;
    }

    bool Unknown(string name)
    {
        sceneObject?.world?.log.Warning($"ClipPlayer on '{sceneObject.name}': no clip named '{name}'");
        return false;
    }
}
