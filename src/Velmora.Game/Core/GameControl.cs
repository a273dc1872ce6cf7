using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Core;

/// <summary>
/// The controller of one level: start-up order, game state, life with its cap and regeneration, loss and win,
/// pause, scene loading and the tower selection with its range indicator. Other components reach it through
/// the static operations, which act on <see cref="instance"/>.
/// </summary>
public class GameControl : Component
{
    public static readonly Signal<string> onGameMessageE = new();
    public static readonly Signal<bool> onGameOverE = new();
    public static readonly Signal<int> onLifeE = new();

    bool gameStarted = false;
    [Runtime] public _GameState gameState = _GameState.Play;
    [Runtime] public bool playerWon = false;

    public int levelID = 1;
    public bool capLife = false;
    public int playerLifeCap = 0;
    public int playerLife = 10;
    public bool enableLifeGen = false;
    public int lifeRegenRate = 0;
    public float sellTowerRefundRatio = 0.5f;

    /// <summary>Authored as the indicator's template; replaced by the live instance at start-up.</summary>
    public Node? rangeIndicator;
    SceneObject? rangeIndicatorObj;

    public string nextScene = "";
    public string mainMenu = "";
    public bool loadAudioManager = false;

    [Authored] float timeStep = 0.015f;

    public static GameControl? instance;
    [Runtime] public Node? thisT;
    [Runtime] public UnitTower? selectedTower;

    // Set when the level's authoring was refused at start-up; the level then stays frozen.
    bool levelRefused;
    readonly List<string> refusals = new();

    const string AudioManagerPath = "AudioManager";

    readonly Action<UnitCreep> onDestinationHandler;
    readonly Action<Unit> onDestroyedHandler;
    readonly List<PathTD> pathBuffer = new();
    readonly List<UnitTower> towerBuffer = new();

    public GameControl()
    {
        onDestinationHandler = OnUnitReachDestination;
        onDestroyedHandler = OnUnitDestroyed;
    }

    protected override void OnCreate()
    {
        if (timeStep > 0f) Clock.fixedDeltaTime = timeStep;
        else Log.Info($"timeStep on {name} must be above 0, keeping {Clock.fixedDeltaTime}");
        instance = this;
        thisT = node;

        RefuseIfInvalid();

        ObjectPoolManager.Init();

        BuildManager? buildManager = world.FindFirst<BuildManager>();
        if (buildManager.IsAlive()) buildManager!.Init();

        pathBuffer.Clear();
        world.FindAll(pathBuffer);
        foreach (PathTD path in pathBuffer) path.Init();

        if (buildManager.IsAlive())
        {
            foreach (PlatformTD platform in buildManager!.buildPlatforms)
                if (platform.IsAlive()) platform.Init();
        }

        ResourceManager? rscManager = GetComponent<ResourceManager>();
        if (rscManager.IsAlive()) rscManager!.Init();

        if (loadAudioManager) CreateAudioManager();

        if (rangeIndicator.IsAlive())
        {
            SceneObject indicator = world.Instantiate(rangeIndicator!.sceneObject);
            rangeIndicator = indicator.node;
            rangeIndicator.SetParent(thisT);
            rangeIndicatorObj = indicator;
        }
        else
        {
            rangeIndicator = null;
        }

        _ClearSelectedTower();

        Clock.timeScale = levelRefused ? 0f : 1f;
    }

    protected override void OnStart()
    {
        towerBuffer.Clear();
        world.FindAll(towerBuffer);
        foreach (UnitTower tower in towerBuffer) BuildManager.PreBuildTower(tower);

        Physics.IgnoreLayerCollision(LayerManager.LayerShootObject(), LayerManager.LayerShootObject(), true);

        if (capLife) playerLife = Math.Min(playerLife, playerLifeCap);

        if (enableLifeGen) StartRoutine(LifeRegenRoutine());

        // By now every screen has subscribed, so the message display can show why the level will not run.
        foreach (string message in refusals) DisplayMessage(message);
    }

    protected override void OnEnable()
    {
        UnitCreep.onDestinationE.Subscribe(onDestinationHandler);
        Unit.onDestroyedE.Subscribe(onDestroyedHandler);
    }

    protected override void OnDisable()
    {
        UnitCreep.onDestinationE.Unsubscribe(onDestinationHandler);
        Unit.onDestroyedE.Unsubscribe(onDestroyedHandler);
    }

    /// <summary>
    /// A level missing its controllers, or authored so that it would hang or crash, is refused here: each message
    /// is logged, and the level is kept frozen (time scale 0) for the window to show <see cref="GetLevelRefusals"/>.
    /// </summary>
    void RefuseIfInvalid()
    {
        refusals.Clear();
        if (!world.FindFirst<BuildManager>().IsAlive())
            refusals.Add(LevelValidator.Message(this, "BuildManager", "is missing: the level holds no active BuildManager"));
        if (!GetComponent<ResourceManager>().IsAlive())
            refusals.Add(LevelValidator.Message(this, "ResourceManager", "is missing: no ResourceManager on the GameControl's object"));
        refusals.AddRange(LevelValidator.Run(world));

        levelRefused = refusals.Count > 0;
        foreach (string message in refusals) Log.Info(message);
    }

    void CreateAudioManager()
    {
        // The loader logs a missing template; the level then runs silent.
        SceneObject? template = Assets.TryLoadTemplate(AudioManagerPath);
        if (template.IsAlive()) world.Instantiate(template!);
    }

    public static bool IsLevelRefused() => instance.IsAlive() && instance!.levelRefused;

    /// <summary>The messages that refused the level; empty when it was accepted.</summary>
    public static IReadOnlyList<string> GetLevelRefusals() => instance.IsAlive() ? instance!.refusals : Array.Empty<string>();

    public static void DisplayMessage(string msg) => onGameMessageE.Raise(msg);

    public static bool IsGameStarted() => instance.IsAlive() && instance!.gameStarted;

    public static bool IsGameOver() => instance.IsAlive() && instance!.gameState == _GameState.Over;

    public static _GameState GetGameState() => instance.IsAlive() ? instance!.gameState : _GameState.Play;

    public static bool HasPlayerWon() => instance.IsAlive() && instance!.playerWon;

    public static int GetLevelID() => instance.IsAlive() ? instance!.levelID : 0;

    public static int GetPlayerLife() => instance.IsAlive() ? instance!.playerLife : 0;

    /// <summary>-1 tells the screens that life has no cap.</summary>
    public static int GetPlayerLifeCap()
    {
        if (!instance.IsAlive()) return -1;
        return instance!.capLife ? instance.playerLifeCap : -1;
    }

    public static float GetSellTowerRefundRatio() => instance.IsAlive() ? instance!.sellTowerRefundRatio : 0f;

    public static void LoadNextScene()
    {
        if (instance.IsAlive() && instance!.nextScene != "") Load(instance.nextScene);
    }

    public static void LoadMainMenu()
    {
        if (instance.IsAlive() && instance!.mainMenu != "") Load(instance.mainMenu);
    }

    /// <summary>Does not touch the time scale; the menus that call it reset it first.</summary>
    public static void Load(string levelName)
    {
        if (string.IsNullOrEmpty(levelName)) return;
        World.Current.LoadScene(levelName);
    }

    public static void StartGame()
    {
        if (instance.IsAlive()) instance!.gameStarted = true;
    }

    public static void GainLife(int value)
    {
        if (instance.IsAlive()) instance!._GainLife(value);
    }

    /// <summary>The signal carries the amount asked for, not what the cap let through.</summary>
    public void _GainLife(int value)
    {
        playerLife += value;
        if (capLife) playerLife = Math.Min(playerLife, playerLifeCap);
        onLifeE.Raise(value);
    }

    public static void PauseGame()
    {
        if (!instance.IsAlive()) return;
        instance!.gameState = _GameState.Pause;
        instance.Clock.timeScale = 0f;
    }

    public static void ResumeGame()
    {
        if (!instance.IsAlive()) return;
        instance!.gameState = _GameState.Play;
        // A refused level stays frozen whatever the menus do.
        instance.Clock.timeScale = instance.levelRefused ? 0f : 1f;
    }

    public static void GameWon()
    {
        if (instance.IsAlive()) instance!.StartRoutine(instance._GameWon());
    }

    bool IsLost() => gameState == _GameState.Over && !playerWon;

    /// <summary>
    /// Carries out the win one frame after the spawn manager announces it. A level already lost stays lost,
    /// checked before and after the wait: the last creep arriving at 0 life is a loss whichever listener hears it first.
    /// </summary>
    public IEnumerator<Wait> _GameWon()
    {
        if (IsLost()) yield break;
        ResumeGame();
        yield return Wait.Seconds(0f);
        if (IsLost()) yield break;
        gameState = _GameState.Over;
        playerWon = true;
        onGameOverE.Raise(true);
    }

    /// <summary>Never ends by itself; waits in scaled time, so it stands still while paused.</summary>
    public IEnumerator<Wait> LifeRegenRoutine()
    {
        float accumulated = 0f;
        while (true)
        {
            yield return Wait.Seconds(1f);
            accumulated += lifeRegenRate;
            int count = 0;
            while (accumulated >= 1f)
            {
                accumulated -= 1f;
                count++;
            }
            if (count >= 1) _GainLife(count);
        }
    }

    // The signals are static: a controller left behind in a world that is no longer the live one
    // (a headless run or test that was not unloaded) must not answer for the live level.
    bool InLiveWorld() => sceneObject.world == World.Current;

    /// <summary>The only way life is lost and the only loss condition; the game state is not consulted.</summary>
    public void OnUnitReachDestination(UnitCreep unit)
    {
        if (!InLiveWorld()) return;
        playerLife = Math.Max(0, playerLife - unit.lifeCost);
        onLifeE.Raise(-unit.lifeCost);
        if (playerLife <= 0)
        {
            gameState = _GameState.Over;
            onGameOverE.Raise(playerWon);
        }
    }

    public void OnUnitDestroyed(Unit unit)
    {
        if (!InLiveWorld()) return;
        if (unit.IsCreep())
        {
            UnitCreep? creep = unit.GetUnitCreep();
            if (creep.IsAlive() && creep!.lifeValue > 0) _GainLife(creep.lifeValue);
        }
        else if (unit.IsTower())
        {
            UnitTower? tower = unit.GetUnitTower();
            if (tower.IsAlive() && tower == selectedTower) _ClearSelectedTower();
        }
    }

    public static UnitTower? GetSelectedTower() => instance.IsAlive() ? instance!.selectedTower : null;

    /// <summary>Picks the tower under a screen point; a miss returns null and keeps the current selection.</summary>
    public static UnitTower? Select(Vec3 pointer)
    {
        if (!instance.IsAlive()) return null;
        World world = instance!.world;
        Camera? cam = Camera.Main(world);
        if (!cam.IsAlive()) return null;
        Ray ray = cam!.ScreenPointToRay(new Vec2(pointer.x, pointer.y));
        int towerMask = 1 << LayerManager.LayerTower();
        if (!world.physics.Raycast(ray, out RayHit hit, float.PositiveInfinity, towerMask)) return null;
        UnitTower? tower = hit.collider.sceneObject.GetComponent<UnitTower>();
        if (!tower.IsAlive()) return null;
        instance._SelectTower(tower!);
        return instance.selectedTower;
    }

    public static void SelectTower(UnitTower tower)
    {
        if (instance.IsAlive()) instance!._SelectTower(tower);
    }

    public void _SelectTower(UnitTower tower)
    {
        _ClearSelectedTower();
        selectedTower = tower;
        if (!rangeIndicator.IsAlive() || !tower.IsAlive()) return;

        Node towerT = tower.thisT.IsAlive() ? tower.thisT! : tower.node;
        rangeIndicator!.SetParent(towerT);
        rangeIndicator.position = towerT.position;
        // The indicator's mesh is authored one unit across, so the range is its radius after scaling.
        float diameter = 2f * tower.GetRange();
        rangeIndicator.localScale = new Vec3(diameter, 1f, diameter);
        rangeIndicatorObj!.SetActive(true);
    }

    public static void ClearSelectedTower()
    {
        if (instance.IsAlive()) instance!._ClearSelectedTower();
    }

    public void _ClearSelectedTower()
    {
        selectedTower = null;
        if (!rangeIndicator.IsAlive()) return;
        rangeIndicatorObj!.SetActive(false);
        rangeIndicator!.SetParent(thisT);
    }
}
