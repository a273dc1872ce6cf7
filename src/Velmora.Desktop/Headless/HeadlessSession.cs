using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;
using Vm.Game.UI;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Desktop.Headless;

/// <summary>
/// Plays one level through the headless host in frames of 1/60 simulated second, as a scripted player would:
/// runs the plan's actions when their time comes and, unless the plan turns it off, presses the spawn button
/// whenever the HUD would show it. Counts creeps killed and arrived for the summary.
/// </summary>
internal sealed class HeadlessSession : IDisposable
{
    public const int FramesPerSecond = 60;
    public const float FrameSeconds = 1f / FramesPerSecond;

    readonly HeadlessHost host;
    readonly HeadlessPlan plan;
    readonly Action onEnableSpawn;
    readonly Action<int> onNewWave;
    readonly Action<Unit> onDestroyed;
    readonly Action<UnitCreep> onDestination;
    bool subscribed;

    /// <summary>The fast-forward time scale the player keeps on (except while paused).</summary>
    public float speed;

    /// <summary>Told of every plan step run, with its refusal or null (the soak tallies them).</summary>
    public Action<PlanStep, string?>? StepRun;

    /// <summary>Called after every frame of play (the soak checks its invariants here).</summary>
    public Action? FrameStepped;
    bool spawnButtonShown;
    int creepsKilled;
    int creepsArrived;
    long frames;
    double planSeconds;

    public HeadlessSession(HeadlessHost host, HeadlessPlan plan, float speed)
    {
        this.host = host;
        this.plan = plan;
        this.speed = speed;
        onEnableSpawn = () => spawnButtonShown = true;
        // The HUD hides the button on each new wave once the game has started.
        onNewWave = _ => { if (GameControl.IsGameStarted()) spawnButtonShown = false; };
        onDestroyed = u => { if (u.IsCreep()) creepsKilled++; };
        onDestination = c => { if (c.dead) creepsArrived++; };
    }

    public HeadlessHost Host => host;
    public World World => host.World;
    public double SimSeconds => frames / (double)FramesPerSecond;

    /// <summary>
    /// The plan's clock: game seconds at the chosen speed, running on through pauses, so a plan plays out at the
    /// same moments of the game whatever --speed says and a pause can still be resumed.
    /// </summary>
    public double PlanSeconds => planSeconds;
    public bool SpawnButtonShown => spawnButtonShown;

    /// <summary>Loads the level; null when it is ready to play, else one line saying why not.</summary>
    public string? Start(string level)
    {
        if (!World.assets.SceneExists(level))
            return $"no level named '{level}' (looked for content/Scenes/{level}.json under {World.assets.ContentRoot})";
        Subscribe();
        if (!host.LoadScene(level))
            return $"level '{level}' cannot be loaded: {World.LastSceneError}";
        if (!GameControl.instance.IsAlive())
            return $"level '{level}' has no GameControl";
        if (GameControl.IsLevelRefused())
            return $"level '{level}' is refused: {string.Join("; ", GameControl.GetLevelRefusals())}";
        if (!SpawnManager.instance.IsAlive())
            return $"level '{level}' has no SpawnManager";

        // What the HUD shows on its first frame: the button, unless waves start by themselves.
        spawnButtonShown = !SpawnManager.AutoStart();
        ApplySpeed();
        return null;
    }

    /// <summary>Plays until the level is won or lost or <paramref name="maxSeconds"/> of simulated time have passed.</summary>
    public HeadlessSummary Run(double maxSeconds)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long maxFrames = (long)Math.Ceiling(maxSeconds * FramesPerSecond - 1e-6);
        int next = 0;
        List<PlanStep> steps = plan.steps;
        while (!GameControl.IsGameOver() && frames < maxFrames)
        {
            // A player acts from the first drawn frame on, once the level's components have started (the build
            // manager makes its drag samples then); an action due at 0 waits for that frame.
            while (frames > 0 && next < steps.Count && steps[next].At <= planSeconds + 1e-9)
            {
                PlanStep step = steps[next++];
                string? refusal = PlanActions.Find(step.Action)!.Run(this, step);
                StepRun?.Invoke(step, refusal);
                if (refusal is not null)
                    World.log.Info($"plan {step.Place} \"{step.Action}\" at {PlanActions.Num(step.At)}s refused: {refusal}");
            }
            // Not before the first frame: the spawn manager sets up (and generates) its waves as that frame starts,
            // and no player can press a button the window has not drawn yet.
            if (plan.autoSpawn && frames > 0 && spawnButtonShown && GameControl.GetGameState() == _GameState.Play) PressSpawnButton();
            StepFrame();
        }
        wall.Stop();
        return Summarise(wall.Elapsed.TotalSeconds);
    }

    /// <summary>One frame of play; actions that need the pointer over several frames (a drag) step through this too.</summary>
    public void StepFrame()
    {
        host.Step(FrameSeconds);
        frames++;
        planSeconds += FrameSeconds * (double)speed;
        FrameStepped?.Invoke();
    }

    /// <summary>The HUD's spawn button: only while it is shown and the game is neither paused nor over.</summary>
    public string? PressSpawnButton()
    {
        _GameState state = GameControl.GetGameState();
        if (state == _GameState.Over) return "the game is over";
        if (state == _GameState.Pause) return "the game is paused";
        if (!spawnButtonShown) return "the spawn button is not shown";
        spawnButtonShown = false;
        // Through the HUD when the level has one, so its button and countdown follow as on screen.
        UIHUD? hud = World.FindFirst<UIHUD>();
        if (hud.IsAlive()) hud!.OnSpawnButton();
        else SpawnManager.Spawn();
        return null;
    }

    public void ApplySpeed() => World.clock.timeScale = speed;

    HeadlessSummary Summarise(double wallSeconds)
    {
        var s = new HeadlessSummary
        {
            result = !GameControl.IsGameOver() ? "timeout" : GameControl.HasPlayerWon() ? "won" : "lost",
            life = GameControl.GetPlayerLife(),
            wavesCleared = SpawnManager.instance.IsAlive() ? SpawnManager.instance!.waveClearedCount : 0,
            waves = SpawnManager.GetTotalWaveCount(),
            creepsSpawned = SpawnManager.instance.IsAlive() ? SpawnManager.instance!.totalSpawnCount : 0,
            creepsKilled = creepsKilled,
            creepsArrived = creepsArrived,
            simSeconds = SimSeconds,
            wallSeconds = wallSeconds,
            seed = World.random.Seed,
        };
        if (ResourceManager.instance.IsAlive()) s.SetResources(ResourceManager.GetResourceList());
        return s;
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        SpawnManager.onEnableSpawnE.Subscribe(onEnableSpawn);
        SpawnManager.onNewWaveE.Subscribe(onNewWave);
        Unit.onDestroyedE.Subscribe(onDestroyed);
        UnitCreep.onDestinationE.Subscribe(onDestination);
    }

    /// <summary>
    /// The game's signals are static: a finished run must not keep listening, and neither may its level,
    /// so its objects are destroyed (their components unsubscribe as they are disabled).
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (!subscribed) return;
        subscribed = false;
        SpawnManager.onEnableSpawnE.Unsubscribe(onEnableSpawn);
        SpawnManager.onNewWaveE.Unsubscribe(onNewWave);
        Unit.onDestroyedE.Unsubscribe(onDestroyed);
        UnitCreep.onDestinationE.Unsubscribe(onDestination);
    }
}
