namespace Vm.Engine;

/// <summary>
/// Runs a state graph on its object's node tree. Each frame (scaled delta, so pausing freezes it) it takes
/// at most one transition (any-state transitions first, then the current state's, in list order; a taken
/// transition clears the triggers it tested), advances the current state (and the one it fades from) and
/// writes the blended pose. Unused triggers stay set until a transition takes them.
/// </summary>
public sealed class Animator : Component, IPoseOwner
{
    /// <summary>The graph controller, authored as a resource path; replace it through <see cref="runtimeAnimatorController"/>.</summary>
    public RuntimeAnimatorController? controller;

    /// <summary>Overall playback rate.</summary>
    public float speed
    {
        get => rate;
        set
        {
            if (BitConverter.SingleToInt32Bits(rate) == BitConverter.SingleToInt32Bits(value)) return;
            Rouse();
            rate = value;
        }
    }

    float rate = 1f;

    RuntimeAnimatorController? bound;
    int boundVersion;
    // The arrays and the pose below are kept for a pooled copy's next life, which binds them afresh.
    [KeptOnReuse] AnimationClip?[] resolved = Array.Empty<AnimationClip?>();
    // Per state, the float parameter its speed follows (-1: none), found once per bind like the transitions' indices.
    [KeptOnReuse] int[] speedParams = Array.Empty<int>();
    // The last parameter looked up by name: callers set the same one every frame with the same string.
    string? lastParamName;
    AnimatorParameterType lastParamType;
    int lastParamIndex;
    [KeptOnReuse] float[] floats = Array.Empty<float>();
    [KeptOnReuse] bool[] flags = Array.Empty<bool>();
    // The state whose transitions all came out false against the parameters as they stand (-1: none). Those
    // transitions read nothing else (none of them waits for an exit time), so until a parameter changes or
    // the state does they stay false and a frame need not test them again. Kept with the parameters it was
    // found on, as is the controller whose graph it was found in.
    [KeptOnReuse] int settled = -1;
    [KeptOnReuse] RuntimeAnimatorController? settledOn;
    readonly HashSet<string> warned = new();
    [KeptOnReuse] AnimationPose? pose;
    // The frame the pose holds back; kept for a pooled copy's next life, as the pose is (it holds the life it is of).
    [KeptOnReuse] HeldFrame held;
    ref HeldFrame IPoseOwner.Held => ref held;
    int IPoseOwner.Life => life;
    int current = -1, previous = -1;
    float currentTime, previousTime, fadeElapsed, fadeDuration;
    // Asleep: settled in a state it does not fade from, with its frames held back, every frame would only move the
    // time on by the frame's delta times the state's speed. It leaves the update loop and works those frames out
    // when something looks at the time or the pose, or changes what the frames are made of (see Rouse).
    bool asleep;
    float asleepSpeed;
    // The last frame whose advance the time includes, while asleep.
    long advancedThrough;

    /// <summary>Out of the update loop for now (see the fields above).</summary>
    internal bool isAsleep => asleep;

    /// <summary>The controller in use; setting it restarts the graph at its default state and resets the parameters.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set { Rouse(); controller = value; Bind(); }
    }

    /// <summary>Name of the current state, or "" with no graph.</summary>
    public string currentStateName => current >= 0 && bound != null ? bound.graph.states[current].name : "";

    /// <summary>Seconds spent in the current state (before speed is applied to its clip: this is clip time).</summary>
    public float currentStateTime
    {
        get
        {
            CatchUp();
            return currentTime;
        }
    }

    public bool isInTransition => previous >= 0;

    /// <summary>The clip the named state plays after overrides, or null.</summary>
    public AnimationClip? GetStateClip(string stateName)
    {
        EnsureBound();
        int i = bound?.graph.StateIndex(stateName) ?? -1;
        return i >= 0 ? resolved[i] : null;
    }

    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) SetFlag(i, true); }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) SetFlag(i, false); }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) SetFlag(i, value); }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && flags[i]; }
    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        // Callers set the same value most frames; only a change of its bits can change a transition's outcome.
        if (i >= 0 && BitConverter.SingleToInt32Bits(floats[i]) != BitConverter.SingleToInt32Bits(value)) { Rouse(); floats[i] = value; settled = -1; }
    }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && flags[i]; }

    void SetFlag(int i, bool value)
    {
        if (flags[i] == value) return;
        Rouse();
        flags[i] = value;
        settled = -1;
    }

    protected internal override void OnCreate() => EnsureBound();

    protected internal override void OnUpdate()
    {
        Advance(Clock.deltaTime);
        // A held-back frame reads nothing of the pose.
        if (held.clip is not null)
        {
            poseLines = default;
            if (MaySleep()) Sleep();
        }
        else pose?.NoteLines(ref poseLines);
    }

    // Frames to come would only move the time on: no transition can be taken until a parameter changes (the
    // state's own are settled and none waits for an exit time), nothing fades, the bound graph is the one set,
    // and the next frame's lone sample would be held back in place of this one.
    bool MaySleep() =>
        previous < 0 && settled == current && bound is not null && ReferenceEquals(settledOn, bound) && ReferenceEquals(bound, controller)
        && bound.version == boundVersion && held.Continues(resolved[current], 1f, life);

    void Sleep()
    {
        asleepSpeed = StateSpeed(bound!.graph, current);
        advancedThrough = Clock.frameCount;
        asleep = SleepUpdates();
    }

    // The frames slept through so far, each as its update would have moved the time on (and the held frame with it).
    void CatchUp()
    {
        if (!asleep) return;
        long before = advancedThrough;
        currentTime = world.CatchUpFrames(this, ref advancedThrough, currentTime, asleepSpeed);
        if (advancedThrough != before)
            held.time = resolved[current]!.WrapTime(currentTime, bound!.graph.states[current].loop ? WrapMode.Loop : WrapMode.ClampForever);
    }

    // Before anything changes what the frames are made of, or the held frame is written: the frames slept through
    // are worked out, and the animator updates every frame again.
    void Rouse()
    {
        if (!asleep) return;
        CatchUp();
        asleep = false;
        WakeUpdates();
    }

    void IPoseOwner.BeforeHeldWrite() => Rouse();

    bool IPoseOwner.CatchUpAsleep(out long frame)
    {
        CatchUp();
        frame = advancedThrough;
        return asleep;
    }

    // A disabled animator's time stands still: the frames before are worked out now.
    protected internal override void OnDisable() => Rouse();

    // A frame reads this animator's state from several small objects: the update loop has them asked for a
    // couple of calls ahead, so their loads overlap other components' work instead of stalling this one.
    internal override void PrefetchForUpdate()
    {
        // While frames are held back the update reads neither the object nor the pose.
        if (held.clip is null)
        {
            PrefetchWhole(sceneObject);
            if (pose is not null) PrefetchWhole(pose);
        }
        if (bound is not null) MemoryHint.Prefetch(bound);
        // Settled transitions read no flag.
        if (settled != current) MemoryHint.Prefetch(flags);
        MemoryHint.Prefetch(floats);
        MemoryHint.Prefetch(speedParams);
        MemoryHint.Prefetch(resolved);
        poseLines.Prefetch();
    }

    // Where this frame's sample read, asked for again at the next frame's read-ahead.
    PoseLines poseLines;

    // The object (its generation is read every frame) and the pose span a few cache lines each.
    internal static void PrefetchWhole(object o)
    {
        MemoryHint.Prefetch(o);
        MemoryHint.PrefetchRest(o, 2);
    }

    /// <summary>Takes a transition if one is due, moves the states on by <paramref name="dt"/> seconds and writes the pose.</summary>
    internal void Advance(float dt)
    {
        // Woken by the world (or called directly) while asleep: the frames slept through come first.
        Rouse();
        EnsureBound();
        if (bound == null || current < 0) return;
        var g = bound.graph;
        TryTransition(g);

        currentTime += dt * StateSpeed(g, current);
        if (previous >= 0)
        {
            previousTime += dt * StateSpeed(g, previous);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration) previous = -1;
        }
        Sample();
    }

    void TryTransition(AnimatorController g)
    {
        if (settled == current && ReferenceEquals(settledOn, bound)) return;
        // Any-state transitions first, then the current state's own.
        bool timed = false;
        if (TryTransitions(g.anyTransitions, true, ref timed)) return;
        if (current < g.transitionsFrom.Length && TryTransitions(g.transitionsFrom[current], false, ref timed)) return;
        if (!timed) { settled = current; settledOn = bound; }
    }

    // Sets timed when a transition tested depends on the state's time.
    bool TryTransitions(AnimatorTransition[] list, bool any, ref bool timed)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            int to = t.toIndex;
            if (to < 0 || (any && to == current && !t.canTransitionToSelf)) continue;
            if (t.hasExitTime)
            {
                timed = true;
                if (NormalizedTime(current, currentTime) < t.exitTime) continue;
            }
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            Enter(to, t.duration);
            return true;
        }
        return false;
    }

    void Enter(int state, float duration)
    {
        if (duration > 0f) { previous = current; previousTime = currentTime; fadeElapsed = 0f; fadeDuration = duration; }
        else previous = -1;
        current = state;
        currentTime = 0f;
        settled = -1;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            int i = c.parameterIndex;
            if (i < 0) return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => flags[i],
                AnimatorConditionMode.IfNot => !flags[i],
                AnimatorConditionMode.Greater => floats[i] > c.threshold,
                AnimatorConditionMode.Less => floats[i] < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (c.isTrigger) flags[c.parameterIndex] = false;
    }

    float StateSpeed(AnimatorController g, int state)
    {
        float v = g.states[state].speed * rate;
        int i = speedParams[state];
        if (i >= 0) v *= floats[i];
        return v;
    }

    float NormalizedTime(int state, float time)
    {
        var clip = resolved[state];
        float len = clip?.length ?? 0f;
        // A state with nothing to play is over as soon as it is entered.
        return len > 0f ? time / len : 1f;
    }

    void Sample()
    {
        if (bound == null || current < 0) return;
        var g = bound.graph;
        float w = previous >= 0 && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
        // At full weight the state faded from adds nothing: the current state alone, as the pose holds it back.
        var clip = resolved[current];
        if (held.Continues(clip, w, life))
        {
            held.time = clip!.WrapTime(currentTime, g.states[current].loop ? WrapMode.Loop : WrapMode.ClampForever);
            return;
        }
        pose ??= new AnimationPose(node, sceneObject.world?.log, this);
        pose.Begin(sceneObject.generation);
        pose.BeginLayer();
        AddState(g, current, currentTime, w);
        if (previous >= 0) AddState(g, previous, previousTime, 1f - w);
        pose.Apply();
    }

    void AddState(AnimatorController g, int state, float time, float weight)
    {
        var clip = resolved[state];
        if (clip == null || clip.curveList.Count == 0) return;
        pose!.Add(clip, clip.WrapTime(time, g.states[state].loop ? WrapMode.Loop : WrapMode.ClampForever), weight);
    }

    void EnsureBound()
    {
        if (!ReferenceEquals(bound, controller)) Bind();
        else if (bound != null && bound.version != boundVersion) Resolve();
    }

    void Bind()
    {
        bound = controller;
        lastParamName = null;
        settled = -1;
        previous = -1;
        currentTime = 0f;
        if (bound == null) { current = -1; resolved = Array.Empty<AnimationClip?>(); speedParams = Array.Empty<int>(); return; }
        var g = bound.graph;
        g.ResolveIndices();
        if (floats.Length != g.parameters.Count) floats = new float[g.parameters.Count];
        if (flags.Length != g.parameters.Count) flags = new bool[g.parameters.Count];
        for (int i = 0; i < g.parameters.Count; i++) { floats[i] = g.parameters[i].defaultFloat; flags[i] = g.parameters[i].type == AnimatorParameterType.Bool && g.parameters[i].defaultBool; }
        current = g.DefaultStateIndex;
        Resolve();
    }

    void Resolve()
    {
        var g = bound!.graph;
        if (resolved.Length != g.states.Count) resolved = new AnimationClip?[g.states.Count];
        for (int i = 0; i < g.states.Count; i++) resolved[i] = bound.Resolve(g.states[i].clip);
        if (speedParams.Length != g.states.Count) speedParams = new int[g.states.Count];
        for (int i = 0; i < speedParams.Length; i++)
        {
            string sp = g.states[i].speedParameter;
            speedParams[i] = sp.Length > 0 ? g.ParameterIndex(sp, AnimatorParameterType.Float) : -1;
        }
        boundVersion = bound.version;
        settled = -1;
    }

    int Param(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (ReferenceEquals(name, lastParamName) && type == lastParamType) return lastParamIndex;
        int i = bound?.graph.ParameterIndex(name, type) ?? -1;
        if (i >= 0) { lastParamName = name; lastParamType = type; lastParamIndex = i; }
        else if (warned.Add(name))
            sceneObject?.world?.log.Warning($"Animator on '{sceneObject.name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return i;
    }
}
