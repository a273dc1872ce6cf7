namespace Vm.Engine;

public sealed partial class World
{
    double fixedAccumulator;
    string? pendingScene;
    bool inFrame;

    /// <summary>Name of the active scene; "" before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a scene cannot be loaded; the scene that was active stays.</summary>
    public event Action<string, string>? SceneLoadFailed;

    /// <summary>The last scene load error, or null.</summary>
    public string? LastSceneError { get; private set; }

    /// <summary>One whole frame: <see cref="RunFrame"/> then <see cref="EndFrame"/>, with nothing drawn between.</summary>
    public void Step(float deltaSeconds)
    {
        RunFrame(deltaSeconds);
        EndFrame();
    }

    /// <summary>
    /// Pending starts, input snapshot, widget and pointer events, fixed steps, updates, routines, layout.
    /// The backend draws after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        Current = this;
        inFrame = true;
        clock.BeginFrame(deltaSeconds);
        RunStarts();
        input.Snapshot();
        for (int i = 0; i < systems.Count; i++) systems[i].OnInput(this);
        hover.Update(this);

        fixedAccumulator += clock.unscaledDeltaTime * (double)clock.frameTimeScale;
        float step = clock.fixedDeltaTime;
        // Above what the delta clamp can need at this scale, so no scaled time is dropped.
        int cap = (int)Math.Ceiling(FrameClock.MaxDelta * clock.frameTimeScale / step) + 2;
        int steps = 0;
        while (fixedAccumulator >= step - 1e-9 && steps < cap)
        {
            fixedAccumulator -= step;
            steps++;
            clock.inFixedStep = true;
            clock.fixedTime += step;
            routines.BeginFixedStep();
            RunUpdates(fixedUpdaters, Hook.FixedUpdate, ref deadFixedUpdaters);
            routines.ResumeFixed();
            clock.inFixedStep = false;
            step = clock.fixedDeltaTime;
        }

        RunUpdates(updaters, Hook.Update, ref deadUpdaters);
        routines.ResumeFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].OnLayout(this);
    }

    /// <summary>Set by <see cref="RequestQuit"/>; the window closes after the frame that asked.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to end cleanly once this frame is over (hosts without a window ignore it).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The scene object under the pointer this frame (nearest collider on the main camera's ray), or null.</summary>
    public SceneObject? HoveredObject => hover.Hovered;

    /// <summary>
    /// Ends the world: every object, kept ones included, is disabled and destroyed (so static-signal subscriptions
    /// made in enable hooks go), and routines stop.
    /// </summary>
    public void Shutdown()
    {
        var live = roots.Live();
        for (int i = 0; i < live.Count; i++) Destroy(live[i]);
        ProcessDestructions();
        HeldTransforms.Sweep();
        routines.Clear();
        startQueue.Clear();
    }

    /// <summary>Destructions, then the scene load asked for during the frame.</summary>
    public void EndFrame()
    {
        ProcessDestructions();
        inFrame = false;
        if (pendingScene != null)
        {
            string name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    /// <summary>Loads a scene by name at the end of the current frame; loading the active name again reloads it.</summary>
    public void LoadScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        pendingScene = name;
    }

    public bool SceneLoadPending => pendingScene != null;

    /// <summary>
    /// Builds the scene in full, then replaces the current one: objects not kept across loads are disabled and
    /// destroyed, the new roots are attached and their create and enable hooks run in file order.
    /// Returns false (and keeps the current scene) when the scene's content cannot be loaded.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        if (inFrame) throw new InvalidOperationException("scenes load between frames; use LoadScene during a frame");
        List<SceneObject> built;
        try
        {
            built = assets.BuildScene(name);
        }
        catch (ContentException e)
        {
            LastSceneError = e.Message;
            log.Warning(e.Message);
            SceneLoadFailed?.Invoke(name, e.Message);
            return false;
        }

        var live = roots.Live();
        for (int i = 0; i < live.Count; i++) if (!live[i].keepAcrossLoads) Destroy(live[i]);
        ProcessDestructions();
        // The old scene's held-back transforms are not kept alive by the list of them.
        HeldTransforms.Sweep();
        for (int i = 0; i < systems.Count; i++) systems[i].OnSceneUnloaded(this);
        hover.Reset();
        startQueue.RemoveAll(static c => c.destroyed);

        foreach (var r in built) Register(r);
        foreach (var r in built) AddRoot(r);
        ActiveSceneName = name;
        LastSceneError = null;
        clock.ResetSceneTime();
        foreach (var r in built) if (!r.destroyed) ActivateTree(r);
        SceneLoaded?.Invoke(name);
        return true;
    }
}
