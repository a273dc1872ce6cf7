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

    readonly Action<bool> onGameOver;
    readonly Action<Unit> onUnitDestroyed;
    readonly Action<UnitTower> onUpgraded;
    readonly Action<UnitTower> onNewTower;

    public UI()
    {
        onGameOver = OnGameOver;
        onUnitDestroyed = OnUnitDestroyed;
        onUpgraded = SelectTower;
        onNewTower = OnNewTower;
    }

    public static bool UseDragNDrop() => instance.IsAlive() && instance!.buildMode != _BuildMode.PointNBuild;

    public static float GetFFTime() => instance.IsAlive() ? instance!.fastForwardTimeScale : 4;

    public static bool DisableTextOverlay() => instance.IsAlive() && instance!.disableTextOverlay;

    public static bool PauseGameInPerkMenu() => !instance.IsAlive() || instance!.pauseGameInPerkMenu;

    public static UnitTower? GetSelectedTower() => instance.IsAlive() && instance!.selectedTower.IsAlive() ? instance.selectedTower : null;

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
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        GameControl.onGameOverE.Subscribe(onGameOver);
        Unit.onDestroyedE.Subscribe(onUnitDestroyed);
        UnitTower.onUpgradedE.Subscribe(onUpgraded);
        BuildManager.onAddNewTowerE.Subscribe(onNewTower);
    }

    protected override void OnDisable()
    {
        GameControl.onGameOverE.Unsubscribe(onGameOver);
        Unit.onDestroyedE.Unsubscribe(onUnitDestroyed);
        UnitTower.onUpgradedE.Unsubscribe(onUpgraded);
        BuildManager.onAddNewTowerE.Unsubscribe(onNewTower);
    }

    protected override void OnUpdate()
    {
        if (GameControl.GetGameState() == _GameState.Over || UIUtilities.IsCursorOnUI()) return;

        Vec2 p = Input.pointerPosition;
        var pointer = new Vec3(p.x, p.y, 0);
        bool pointMode = buildMode == _BuildMode.PointNBuild;

        if (pointMode && !UIBuildButton.isOn) BuildManager.SetIndicator(pointer);

        if (!Input.GetButtonDown(0)) return;

        UnitTower? tower = GameControl.Select(pointer);
        if (tower.IsAlive())
        {
            SelectTower(tower!);
            UIBuildButton.Hide();
            return;
        }
        if (selectedTower != null)
        {
            ClearSelectedTower();
            return;
        }
        if (!pointMode) return;

        if (BuildManager.CheckBuildPoint(pointer, -1, -1) == _TileStatus.Available) UIBuildButton.Show();
        else UIBuildButton.Hide();
    }

    public void SelectTower(UnitTower tower)
    {
        selectedTower = tower;
        Camera? cam = Camera.Main(world);
        Vec3 screenPos = cam.IsAlive() ? cam!.WorldToScreen(tower.node.position) : Vec3.zero;
        UITowerInfo.SetScreenPos(screenPos);
        UITowerInfo.Show(tower, true);
    }

    public void OnGameOver(bool playerWon) => StartRoutine(GameOverRoutine(playerWon));

    IEnumerator<Wait> GameOverRoutine(bool playerWon)
    {
        UIBuildButton.Hide();
        yield return Wait.Seconds(GameOverMenuDelay);
        UIGameOverMenu.Show(playerWon);
    }

    public void OnUnitDestroyed(Unit unit)
    {
        if (unit is UnitTower tower && selectedTower != null && tower == selectedTower) ClearSelectedTower();
    }

    public void OnNewTower(UnitTower newTower) => UIBuildButton.AddNewTower(newTower);
}
