using System.Globalization;
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Waves;

namespace Vm.Game.UI;

/// <summary>
/// The in-level HUD: life, wave counter, one entry per resource, the spawn button with the countdown to the
/// next wave, the fast-forward toggle and the pause button. Its widget handlers are bound in the scene. The
/// Escape key does what the pause button does, as a desktop player expects.
/// </summary>
public class UIHUD : Component
{
    /// <summary>Resource entries after the first stand this far apart to the right, in pixels.</summary>
    public const float ResourceEntrySpacing = 90f;
    const float SecondsPerMinute = 60f;

    public UIText? txtLife;
    public UIText? txtWave;
    public UIText? txtTimer;
    public NexoButton buttonSpawn = new();
    public List<NexoButton> rscObjList = new() { new NexoButton() };
    float timerDuration = 0;
    public UIToggle? toggleFastForward;

    readonly Action<int> onLife, onNewWave;
    readonly Action<List<int>> onResourceChanged;
    readonly Action onEnableSpawn;
    readonly Action<float> onSpawnTimer;
    static readonly List<int> NoChanges = new();

    // The countdown text is rebuilt only when the number or unit it shows changes, so the fixed step allocates nothing.
    int shownTimerValue = -1;
    readonly List<(int value, string? text)> shownRsc = new();
    bool shownTimerMinutes;

    public UIHUD()
    {
        onLife = OnLife;
        onNewWave = OnNewWave;
        onResourceChanged = OnResourceChanged;
        onEnableSpawn = OnEnableSpawn;
        onSpawnTimer = OnSpawnTimer;
    }

    /// <summary>Seconds left on the countdown.</summary>
    public float GetTimerDuration() => timerDuration;

    protected override void OnEnable()
    {
        GameControl.onLifeE.Subscribe(onLife);
        SpawnManager.onNewWaveE.Subscribe(onNewWave);
        SpawnManager.onEnableSpawnE.Subscribe(onEnableSpawn);
        SpawnManager.onSpawnTimerE.Subscribe(onSpawnTimer);
        ResourceManager.onRscChangedE.Subscribe(onResourceChanged);
    }

    protected override void OnDisable()
    {
        GameControl.onLifeE.Unsubscribe(onLife);
        SpawnManager.onNewWaveE.Unsubscribe(onNewWave);
        SpawnManager.onEnableSpawnE.Unsubscribe(onEnableSpawn);
        SpawnManager.onSpawnTimerE.Unsubscribe(onSpawnTimer);
        ResourceManager.onRscChangedE.Unsubscribe(onResourceChanged);
    }

    protected override void OnStart()
    {
        buttonSpawn.Init();
        if (txtTimer != null) txtTimer.text = "";

        var rscList = ResourceManager.instance.IsAlive() ? ResourceManager.GetResourceList() : null;
        int count = rscList?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (i == 0) rscObjList[0].Init();
            else rscObjList.Add(rscObjList[0].Clone("RscObj" + i.ToString(CultureInfo.InvariantCulture), new Vec3(ResourceEntrySpacing * i, 0, 0)));
            var icon = rscObjList[i].imageIcon;
            if (icon != null) icon.texture = rscList![i].icon;
        }

        OnLife(0);
        OnNewWave(1);
        OnResourceChanged(NoChanges);

        if (SpawnManager.AutoStart())
        {
            SetActive(buttonSpawn, false);
            timerDuration = SpawnManager.GetAutoStartDelay();
        }
    }

    protected override void OnUpdate()
    {
        if (world.input.GetKeyDown(Key.Escape)) OnPauseButton();
    }

    protected override void OnFixedUpdate()
    {
        if (timerDuration > 0)
        {
            if (txtTimer != null)
            {
                bool minutes = timerDuration >= SecondsPerMinute;
                int value = (int)TimerValue(timerDuration);
                if (value != shownTimerValue || minutes != shownTimerMinutes || txtTimer.text == "")
                {
                    txtTimer.text = TimerText(timerDuration);
                    shownTimerValue = value;
                    shownTimerMinutes = minutes;
                }
            }
            timerDuration -= Clock.fixedDeltaTime;
        }
        else if (txtTimer != null && txtTimer.text != "")
        {
            txtTimer.text = "";
        }
    }

    /// <summary>"Next Wave in Ns" below a minute (rounded up), else "Next Wave in Nm" (whole minutes, rounded down).</summary>
    public static string TimerText(float duration) =>
        "Next Wave in " + NumberText.F0(TimerValue(duration)) + (duration < SecondsPerMinute ? "s" : "m");

    static float TimerValue(float duration) =>
        duration < SecondsPerMinute ? MathF.Ceiling(duration) : MathF.Floor(duration / SecondsPerMinute);

    /// <summary>Life, with "/cap" when life is capped (cap of 1 or more).</summary>
    public static string LifeText(int life, int cap) =>
        cap >= 1 ? NumberText.Int(life) + "/" + NumberText.Int(cap) : NumberText.Int(life);

    /// <summary>The wave number, with "/total" when the level has waves.</summary>
    public static string WaveText(int waveID, int total) =>
        total >= 1 ? NumberText.Int(waveID) + "/" + NumberText.Int(total) : NumberText.Int(waveID);

    public void OnLife(int changedvalue)
    {
        if (txtLife != null) txtLife.text = LifeText(GameControl.GetPlayerLife(), GameControl.GetPlayerLifeCap());
    }

    public void OnNewWave(int waveID)
    {
        if (txtWave != null) txtWave.text = WaveText(waveID, SpawnManager.GetTotalWaveCount());
        if (GameControl.IsGameStarted()) SetActive(buttonSpawn, false);
    }

    public void OnResourceChanged(List<int> valueChangedList)
    {
        if (!ResourceManager.instance.IsAlive()) return;
        var rscList = ResourceManager.GetResourceList();
        for (int i = 0; i < rscList.Count && i < rscObjList.Count; i++)
        {
            var label = rscObjList[i].label;
            if (label == null) continue;
            int value = rscList[i].value;
            // Every kill pays out: only the counts that changed get a new text (the label still showing ours).
            while (shownRsc.Count <= i) shownRsc.Add((0, null));
            var (shownValue, shownText) = shownRsc[i];
            if (shownText != null && shownValue == value && ReferenceEquals(label.text, shownText)) continue;
            string text = NumberText.Int(value);
            label.text = text;
            shownRsc[i] = (value, text);
        }
    }

    public void OnEnableSpawn() => SetActive(buttonSpawn, true);

    public void OnSpawnTimer(float duration) => timerDuration = duration;

    public void OnSpawnButton()
    {
        timerDuration = 0;
        SpawnManager.Spawn();
        SetActive(buttonSpawn, false);
        if (buttonSpawn.label != null) buttonSpawn.label.text = "Next Wave";
    }

    public void ToggleFF()
    {
        bool on = toggleFastForward != null && toggleFastForward.isOn;
        Clock.timeScale = on ? UI.GetFFTime() : 1;
    }

    public void OnPauseButton()
    {
        _GameState state = GameControl.GetGameState();
        if (state == _GameState.Over) return;
        // Switching the toggle off runs its change handler, which puts the time scale back to 1.
        if (toggleFastForward != null && toggleFastForward.isOn) toggleFastForward.isOn = false;
        if (state == _GameState.Pause)
        {
            GameControl.ResumeGame();
            UIPauseMenu.Hide();
        }
        else
        {
            GameControl.PauseGame();
            UIPauseMenu.Show();
        }
    }

    static void SetActive(NexoButton b, bool active)
    {
        if (b.rootObj.IsAlive()) b.rootObj!.SetActive(active);
    }
}
