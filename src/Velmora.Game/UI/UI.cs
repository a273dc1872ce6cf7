/*
 * Turns each press of button 0 into one outcome: select a tower, drop the selection, or open or
 * close the build menu. The component registers itself in a static field when created, and the
 * static getters read its settings through that field, with fixed fallbacks when no live one
 * exists. Game over, destroyed units, upgrades and new towers arrive as signals, subscribed only
 * while the component is enabled. The selected tower is recorded both here and in GameControl, so
 * code that changes one has to consider the other. When tracing is on, the update also logs
 * changes in game state, time scale and selection.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.UI;

/// <summary>
/// The level's UI controller: turns presses on the battlefield into tower selection and build-menu opening, keeps
/// the hover indicator under the pointer, closes everything at game over and shows the game-over menu a second
/// later. Presses over widgets are left to the widgets. Also carries the level's UI settings.
/// </summary>
public class UI : Component
{
    const float GameOverMenuDelay = 1f;

    public _BuildMode buildMode = _BuildMode.PointNBuild;
    UnitTower? selectedTower;
    public float fastForwardTimeScale = 4;
    public bool disableTextOverlay = false;
    public bool pauseGameInPerkMenu = true;
    public static UI? instance;

    /// <summary>
    /// Kept in fields so that OnDisable hands back the same delegates OnEnable subscribed; a lambda
    /// written out again there would be a different delegate and would not match.
    /// </summary>
    readonly Action<bool> onGameOver;
    readonly Action<Unit> onUnitDestroyed;
    readonly Action<UnitTower> onUpgraded;
    readonly Action<UnitTower> onNewTower;
    readonly Action<UnitTower> traceConstructionStart, traceConstructionComplete, traceSold;
    /// <summary>
    /// Last values written to the trace, so TraceGameState logs changes only; a level that starts
    /// in the default state at time scale 1 logs no first state line.
    /// </summary>
    _GameState tracedState;
    float tracedTimeScale = 1;
    UnitTower? tracedSelection;

    public UI()
    {
        onGameOver = OnGameOver;
        onUnitDestroyed = OnUnitDestroyed;
        onUpgraded = OnTowerUpgraded;
        onNewTower = OnNewTower;
        traceConstructionStart = t => UITrace.Write(Log, $"construction start {t.unitName} lvl{t.level} {(t.construction == UnitTower._Construction.Deconstructing ? "sale" : "build")}");
        traceConstructionComplete = t => UITrace.Write(Log, $"construction complete {t.unitName} lvl{t.level}");
        traceSold = t => UITrace.Write(Log, $"sold {t.unitName}");
    }

    public static bool UseDragNDrop() => instance.IsAlive() && instance!.buildMode != _BuildMode.PointNBuild;

    public static float GetFFTime() => instance.IsAlive() ? instance!.fastForwardTimeScale : 4;

    public static bool DisableTextOverlay() => instance.IsAlive() && instance!.disableTextOverlay;

    /// <summary>
    /// Without a live UI the answer is true, the same as the field's initial value.
    /// </summary>
    public static bool PauseGameInPerkMenu() => !instance.IsAlive() || instance!.pauseGameInPerkMenu;

    public static UnitTower? GetSelectedTower() => instance.IsAlive() && instance!.selectedTower.IsAlive() ? instance.selectedTower : null;

    /// <summary>
    /// The field is emptied before the panel and GameControl are told, so a call that comes back
    /// here during either returns at the check.
    /// </summary>
    public static void ClearSelectedTower()
    {
        if (!instance.IsAlive() || instance!.selectedTower == null) return;
        instance.selectedTower = null;
        UITowerInfo.Hide();
        GameControl.ClearSelectedTower();
    }

    protected override void OnCreate()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        // If another UI registered itself before this one is destroyed, the field already points
        // to that one and must stay.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart() => UITrace.Write(Log, $"level {world.ActiveSceneName} {buildMode}");

    protected override void OnEnable()
    {
        GameControl.onGameOverE.Subscribe(onGameOver);
        Unit.onDestroyedE.Subscribe(onUnitDestroyed);
        UnitTower.onUpgradedE.Subscribe(onUpgraded);
        BuildManager.onAddNewTowerE.Subscribe(onNewTower);
        // Decided at enable time: tracing switched on later adds these three handlers only at the
        // next enable.
        if (UITrace.enabled)
        {
            UnitTower.onConstructionStartE.Subscribe(traceConstructionStart);
            UnitTower.onConstructionCompleteE.Subscribe(traceConstructionComplete);
            UnitTower.onSoldE.Subscribe(traceSold);
        }
    }

    protected override void OnDisable()
    {
        GameControl.onGameOverE.Unsubscribe(onGameOver);
        Unit.onDestroyedE.Unsubscribe(onUnitDestroyed);
        UnitTower.onUpgradedE.Unsubscribe(onUpgraded);
        BuildManager.onAddNewTowerE.Unsubscribe(onNewTower);
        // Removed without asking whether tracing is on, since that may have changed since enable;
        // Unsubscribe therefore also receives handlers that were never added.
        UnitTower.onConstructionStartE.Unsubscribe(traceConstructionStart);
        UnitTower.onConstructionCompleteE.Unsubscribe(traceConstructionComplete);
        UnitTower.onSoldE.Unsubscribe(traceSold);
    }

    protected override void OnUpdate()
    {
        if (UITrace.enabled) TraceGameState();
        // The trace runs before this return, so the change to Over is still logged.
        if (GameControl.GetGameState() == _GameState.Over || UIUtilities.IsCursorOnUI()) return;

        Vec2 p = Input.pointerPosition;
        var pointer = new Vec3(p.x, p.y, 0);
        bool pointMode = buildMode == _BuildMode.PointNBuild;

        // The indicator stops following the pointer while the build menu is on.
        if (pointMode && !UIBuildButton.isOn) BuildManager.SetIndicator(pointer);

        if (!Input.GetButtonDown(0)) return;

        // The order of the checks decides the press: with a tower selected, a press on a free
        // build point only deselects, and a second press there opens the menu.
        UnitTower? tower = GameControl.Select(pointer);
        if (tower.IsAlive())
        {
            SelectTower(tower!);
            UIBuildButton.Hide();
            UITrace.Write(Log, $"select {tower!.unitName} lvl{tower.level}");
            return;
        }
        if (selectedTower != null)
        {
            ClearSelectedTower();
            UITrace.Write(Log, "deselect");
            return;
        }
        if (!pointMode) return;

        if (BuildManager.CheckBuildPoint(pointer, -1, -1) == _TileStatus.Available)
        {
            UIBuildButton.Show();
            if (UITrace.enabled)
            {
                // Read only after CheckBuildPoint answered Available; the code relies on build
                // info being present then.
                Vec3 at = BuildManager.GetBuildInfo()!.position;
                UITrace.Write(Log, $"menu open {(UIBuildButton.instance.IsAlive() ? UIBuildButton.instance!.ActiveButtons.Count : 0)} at {UITrace.F1(at.x)},{UITrace.F1(at.z)}");
            }
        }
        else
        {
            UIBuildButton.Hide();
            UITrace.Write(Log, "menu closed");
        }
    }

    // Pause, resume and fast forward are the HUD's; the trace reports what they did to the clock and state.
    void TraceGameState()
    {
        UnitTower? selection = GameControl.GetSelectedTower();
        // A selection that is no longer alive counts as none, so a tower destroyed while selected
        // logs "selection none" once.
        if (!ReferenceEquals(selection.IsAlive() ? selection : null, tracedSelection))
        {
            tracedSelection = selection.IsAlive() ? selection : null;
            UITrace.Write(Log, tracedSelection == null ? "selection none"
                : $"selection {tracedSelection.unitName}{(tracedSelection.IsSampleTower() ? " sample" : "")}");
        }
        _GameState state = GameControl.GetGameState();
        float scale = Clock.timeScale;
        if (state == tracedState && scale == tracedTimeScale) return;
        tracedState = state;
        tracedTimeScale = scale;
        UITrace.Write(Log, $"state {state} timescale {UITrace.F1(scale)}");
    }

    /// <summary>
    /// Updates only this class's record and the panel; GameControl's selection is left to the
    /// caller. The screen position is taken once, at the call, and is zero without a live main
    /// camera.
    /// </summary>
    public void SelectTower(UnitTower tower)
    {
        selectedTower = tower;
        Camera? cam = Camera.Main(world);
        Vec3 screenPos = cam.IsAlive() ? cam!.WorldToScreen(tower.node.position) : Vec3.zero;
        UITowerInfo.SetScreenPos(screenPos);
        UITowerInfo.Show(tower, true);
    }

    // An upgraded tower is selected again so the panel shows its new level; the level controller's range indicator,
    // sized when the tower was picked, is sized again for the new level's range.
    void OnTowerUpgraded(UnitTower tower)
    {
        SelectTower(tower);
        if (GameControl.GetSelectedTower() == tower) GameControl.SelectTower(tower);
    }

    public void OnGameOver(bool playerWon) => StartRoutine(GameOverRoutine(playerWon));

    /// <summary>
    /// The build menu closes at once and the rest runs after the wait; meanwhile the Over check in
    /// OnUpdate keeps presses from reopening it.
    /// </summary>
    IEnumerator<Wait> GameOverRoutine(bool playerWon)
    {
        UIBuildButton.Hide();
        UITrace.Write(Log, $"game over won={playerWon}");
        yield return Wait.Seconds(GameOverMenuDelay);
        UIGameOverMenu.Show(playerWon);
        UITrace.Write(Log, $"game-over menu shown {UIGameOverMenu.isOn}");
    }

    public void OnUnitDestroyed(Unit unit)
    {
        // The signal carries units of other kinds too; only the loss of the selected tower clears
        // the selection and hides its panel.
        if (unit is UnitTower tower && selectedTower != null && tower == selectedTower) ClearSelectedTower();
    }

    public void OnNewTower(UnitTower newTower) => UIBuildButton.AddNewTower(newTower);
}
