/*
 * Fills and places the panel for a single tower, held in currentTower. Outside callers use the
 * static Show, Hide and SetScreenPos, which forward to the live instance and do nothing until
 * OnStart has set it. OnStart also grows the two cost rows to match the resource list, and then
 * hides the panel. _Show stores the tower, fills the texts and calls Place, which OnUpdate repeats
 * while isOn is true so that buttons and frame follow the tower. Button handlers act on
 * currentTower, and game events refresh or hide the panel.
 */
using System.Globalization;
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.UI;

/// <summary>
/// The tower information panel: name, level, statistics and description of one tower, on the side of the screen
/// away from it. With controls (a selected tower) it adds floating upgrade/sell buttons at the tower, a cost or
/// refund tooltip and the target-priority switch; without (a build preview) it shows the build cost.
/// </summary>
public class UITowerInfo : Component
{
    /// <summary>
    /// Distance of the frame from its anchor: added as +170 on the left anchor and -170 on the
    /// right one.
    /// </summary>
    const float FrameOffset = 170f;
    const float CostEntrySpacing = 80f;
    const float TooltipEntrySpacing = 50f;
    // A price the player cannot pay yet reads in this colour instead of the row's own.
    static readonly Color4 ShortColor = new(1f, 0.42f, 0.38f, 1f);

    public UnitTower? currentTower;
    public static UITowerInfo? instance;
    SceneObject thisObj = null!;

    public Node? anchorLeft;
    public Node? anchorRight;
    public Node? frameT;

    public UIText? txtName;
    public UIText? txtLvl;
    public UIText? txtDesp1;
    public UIText? txtDesp2;

    SceneObject? rscObj;
    /// <summary>
    /// Must hold a single template entry at the start; OnStart clones it until there is one entry
    /// per resource, in resource order.
    /// </summary>
    public List<NexoButton> rscObjList = new() { new NexoButton() };

    public SceneObject? floatingButtons;
    public SceneObject? butUpgrade;
    public SceneObject? butSell;

    /// <summary>
    /// Above 0 shows the upgrade button. It is read from the tower by _Show with controls and again
    /// when construction completes, and drops to 0 after a successful upgrade; a build preview
    /// leaves it alone.
    /// </summary>
    int upgradeOption = 1;

    public SceneObject? rscTooltipObj;
    public List<NexoButton> rscTooltipObjList = new() { new NexoButton() };

    public SceneObject? controlObj;
    public SceneObject? priorityObj;
    public UIText? txtTargetPriority;
    public SceneObject? directionObj;
    public UISlider? sliderDirection;

    float currentX;
    /// <summary>
    /// Gates the per-frame placement in OnUpdate. Being static, it is shared across panels and must
    /// change together with the object's active state, as _Show and _Hide do.
    /// </summary>
    public static bool isOn = true;

    TimedRoutine? waitRoutine;
    /// <summary>
    /// Normal label colours, read from the first entry of each row in OnStart before MarkShort can
    /// tint anything, so there is always a colour to go back to.
    /// </summary>
    Color4 costColor = Color4.white, tooltipColor = Color4.white;

    /// <summary>
    /// Each handler is held as one delegate object made in the constructor, so OnDisable
    /// unsubscribes the very object OnEnable subscribed.
    /// </summary>
    readonly Action<bool> onGameOver;
    readonly Action<UnitTower> onConstructionComplete;
    readonly Action<Unit> onUnitDestroyed;

    public UITowerInfo()
    {
        onGameOver = OnGameOver;
        onConstructionComplete = OnConstructionComplete;
        onUnitDestroyed = OnUnitDestroyed;
    }

    /// <summary>1 while the shown tower can still be upgraded, else 0.</summary>
    public int UpgradeOption => upgradeOption;

    /// <summary>Screen x of the tower when the frame was last placed.</summary>
    public float CurrentX => currentX;

    protected override void OnEnable()
    {
        GameControl.onGameOverE.Subscribe(onGameOver);
        UnitTower.onConstructionCompleteE.Subscribe(onConstructionComplete);
        Unit.onDestroyedE.Subscribe(onUnitDestroyed);
    }

    protected override void OnDisable()
    {
        GameControl.onGameOverE.Unsubscribe(onGameOver);
        UnitTower.onConstructionCompleteE.Unsubscribe(onConstructionComplete);
        Unit.onDestroyedE.Unsubscribe(onUnitDestroyed);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this panel; a newer panel that has already
        // registered itself stays reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart()
    {
        // Both assignments come before Hide below, which goes through instance and then uses
        // thisObj.
        instance = this;
        thisObj = sceneObject;

        List<Rsc> rscList = ResourceManager.GetResourceList();
        int n = rscList.Count;
        BuildRow(rscObjList, rscList, CostEntrySpacing);
        // The template's parent is taken as the whole cost row, so _Show can switch all entries
        // with one object.
        if (rscObjList.Count > 0 && rscObjList[0].rootT?.parent is Node row) rscObj = row.sceneObject;

        BuildRow(rscTooltipObjList, rscList, TooltipEntrySpacing);
        costColor = LabelColor(rscObjList, costColor);
        tooltipColor = LabelColor(rscTooltipObjList, tooltipColor);
        // Centre the tooltip entries on the tooltip and widen its background to hold them.
        Vec3 shift = new(-(n - 1) * TooltipEntrySpacing / 2f, 0, 0);
        foreach (NexoButton entry in rscTooltipObjList)
            if (entry.rootT != null) entry.rootT.localPosition += shift;
        UIRect? tooltipRect = rscTooltipObj.IsAlive() ? rscTooltipObj!.GetComponent<UIRect>() : null;
        // The authored width already fits one entry, so only the extra ones are added: three
        // resources widen it by 50 * 3 - 50 = 100, and the shift above is -50.
        if (tooltipRect != null) tooltipRect.size += new Vec2(TooltipEntrySpacing * n - TooltipEntrySpacing, 0);

        if (rscTooltipObj.IsAlive()) rscTooltipObj!.SetActive(false);
        Hide();
    }

    /// <summary>
    /// Entry 0 is initialised in place and then serves as the source for the clones, so entry i
    /// always matches resource i. With spacing 80 and three resources the offsets are 0, 80 and
    /// 160.
    /// </summary>
    static void BuildRow(List<NexoButton> row, List<Rsc> rscList, float spacing)
    {
        if (row.Count == 0) return;
        for (int i = 0; i < rscList.Count; i++)
        {
            if (i == 0) row[0].Init();
            else row.Add(row[0].Clone("RscObj" + i.ToString(CultureInfo.InvariantCulture), new Vec3(spacing * i, 0, 0)));
            if (row[i].imageIcon.IsAlive()) row[i].imageIcon!.texture = rscList[i].icon;
        }
    }

    protected override void OnUpdate()
    {
        if (isOn) Place();
    }

    public static void Show(UnitTower tower, bool showControl)
    {
        if (instance.IsAlive()) instance!._Show(tower, showControl);
    }

    public static void Hide()
    {
        if (instance.IsAlive()) instance!._Hide();
    }

    public static void SetScreenPos(Vec3 pos)
    {
        if (instance.IsAlive()) instance!._SetScreenPos(pos);
    }

    public void _Show(UnitTower tower, bool showControl)
    {
        isOn = true;
        // With controls the object must be active before the waiter is started below, because that
        // step checks activeInHierarchy.
        thisObj.SetActive(showControl);
        SetActive(floatingButtons, showControl);
        SetActive(controlObj, showControl);
        SetActive(rscObj, !showControl);

        // Set before the waiter starts and before Place, since both read this field and not the
        // parameter.
        currentTower = tower;

        if (showControl)
        {
            if (tower.IsInConstruction())
            {
                // One waiter at a time: showing the panel again restarts it for the new tower.
                waitRoutine?.Stop();
                waitRoutine = sceneObject.activeInHierarchy ? StartRoutine(WaitForConstruction()) : null;
                SetActive(floatingButtons, false);
            }
            upgradeOption = tower.ReadyToBeUpgrade();
            SetActive(butUpgrade, upgradeOption > 0);
        }
        else
        {
            List<int> cost = tower.GetCost();
            // Resources the cost list does not cover read "0".
            for (int i = 0; i < rscObjList.Count; i++)
                SetText(rscObjList[i].label, i < cost.Count ? cost[i].ToString(CultureInfo.InvariantCulture) : "0");
            MarkShort(rscObjList, cost, costColor);
        }

        Place();

        SetText(txtName, tower.unitName);
        SetText(txtLvl, "lvl" + tower.level.ToString(CultureInfo.InvariantCulture));
        SetText(txtDesp1, tower.GetDespStats());
        SetText(txtDesp2, tower.desp);
        // Show the shown tower's own priority, not whatever the switch last said for another tower.
        if (showControl) SetText(txtTargetPriority, tower.targetPriority.ToString());

        // A build preview was switched off at the top and comes back here, once its texts and
        // position are set.
        thisObj.SetActive(isOn);
        UITrace.Write(Log, $"panel {tower.unitName} {(showControl ? "controls" : "cost")} {(frameT?.parent == anchorLeft ? "left" : "right")}");
    }

    public void _Hide()
    {
        isOn = false;
        thisObj.SetActive(false);
    }

    // Keeps the floating buttons on the tower and flips the frame when the tower crosses the middle of the screen.
    void Place()
    {
        if (!currentTower.IsAlive()) return;
        Camera? cam = Camera.Main(world);
        if (!cam.IsAlive()) return;
        Vec3 p = cam!.WorldToScreen(currentTower!.node.position);
        // The screen point is used unscaled as a local position, so the buttons' parent has to
        // work in screen coordinates.
        if (floatingButtons.IsAlive()) floatingButtons!.node.localPosition = p;

        float x = p.x;
        int width = Screen.width, height = Screen.height;
        if (currentTower.IsSampleTower() && (p.x < 0 || p.y < 0 || p.x > width || p.y > height))
        {
            // A sample tower off the screen is treated as being at the right edge. On a 1920 wide
            // screen x = 1920 and currentX = 0 lie on either side of 960, so the test below passes
            // and the frame goes to the left anchor.
            x = width;
            currentX = 0;
        }
        int half = width / 2;
        // Moves the frame only on a crossing: from 700 to 1000 with half at 960 it flips, while x
        // at exactly 960 leaves it where it is.
        if ((currentX < half && x > half) || (currentX > half && x < half))
            _SetScreenPos(new Vec3(x, p.y, p.z));
    }

    public void _SetScreenPos(Vec3 pos)
    {
        if (frameT != null)
        {
            int half = Screen.width / 2;
            if (pos.x < half) PlaceFrame(anchorRight, -FrameOffset);
            else PlaceFrame(anchorLeft, FrameOffset);
        }
        // Remembered even without a frame, as the side Place compares against next time.
        currentX = pos.x;
    }

    void PlaceFrame(Node? anchor, float offsetX)
    {
        if (anchor == null) return;
        frameT!.SetParent(anchor, false);
        frameT.localPosition = new Vec3(offsetX, 0, 0);
    }

    /// <summary>
    /// Reads currentTower anew each frame, so it follows the panel if another tower is shown. If
    /// the tower is gone it ends without showing the buttons; otherwise it places them first, so
    /// they don't appear at an old spot.
    /// </summary>
    public IEnumerator<Wait> WaitForConstruction()
    {
        while (currentTower.IsAlive() && currentTower!.IsInConstruction()) yield return Wait.NextFrame;
        if (currentTower.IsAlive())
        {
            Place();
            SetActive(floatingButtons, true);
        }
    }

    void OnGameOver(bool playerWon) => Hide();

    void OnConstructionComplete(UnitTower tower)
    {
        // The event is raised for other towers too; only the shown one matters here.
        if (!currentTower.IsAlive() || tower != currentTower) return;
        SetActive(rscTooltipObj, false);
        upgradeOption = tower.ReadyToBeUpgrade();
        SetActive(butUpgrade, upgradeOption > 0);
    }

    void OnUnitDestroyed(Unit unit)
    {
        if (currentTower.IsAlive() && unit == currentTower) Hide();
    }

    public void OnUpgradeButton() => UpgradeTower(0);

    public void OnUpgradeButtonAlt() => UpgradeTower(1);

    /// <summary>
    /// Upgrade returns an empty string on success and otherwise a message for the player. A refusal
    /// leaves the panel as it was; success hides the buttons and zeroes upgradeOption.
    /// </summary>
    public void UpgradeTower(int upgradePath)
    {
        if (!currentTower.IsAlive()) return;
        string result = currentTower!.Upgrade(upgradePath);
        UITrace.Write(Log, $"upgrade {currentTower.unitName}: {(result == "" ? "ok lvl" + currentTower.level : result)}");
        if (result != "")
        {
            UIGameMessage.DisplayMessage(result);
            return;
        }
        upgradeOption = 0;
        SetActive(floatingButtons, false);
    }

    public void OnSellButton()
    {
        if (!currentTower.IsAlive()) return;
        currentTower!.UnBuild();
        UITrace.Write(Log, $"sell {currentTower.unitName} for {string.Join(",", currentTower.GetValue())}");
        UI.ClearSelectedTower();
    }

    public void OnHoverUpgradeButton()
    {
        if (!currentTower.IsAlive()) return;
        List<int> cost = currentTower!.GetCost();
        // Amounts are filled in first, then coloured against the player's stock.
        OnHoverUpgradeSellButton(cost);
        MarkShort(rscTooltipObjList, cost, tooltipColor);
    }

    public void OnHoverUpgradeButtonAlt() => OnHoverUpgradeButton();

    public void OnHoverSellButton()
    {
        if (!currentTower.IsAlive()) return;
        // The labels are shared with the upgrade hover, which may have left some of them red,
        // hence the colour reset below.
        OnHoverUpgradeSellButton(currentTower!.GetValue());
        // A refund is never short.
        for (int i = 0; i < rscTooltipObjList.Count; i++) SetColor(rscTooltipObjList[i].label, tooltipColor);
    }

    public void OnHoverUpgradeSellButton(List<int> cost)
    {
        // A cost list that does not match the resources (empty at the last level) shows no tooltip.
        if (cost.Count != rscTooltipObjList.Count) return;
        for (int i = 0; i < cost.Count; i++)
            SetText(rscTooltipObjList[i].label, cost[i].ToString(CultureInfo.InvariantCulture));
        SetActive(rscTooltipObj, true);
    }

    public void OnExitUpgradeSellButton() => SetActive(rscTooltipObj, false);

    public void OnTargetPrioritySwitch()
    {
        if (!currentTower.IsAlive()) return;
        currentTower!.SwitchToNextTargetPriority();
        // Read back from the tower after the switch, so the label shows the priority actually in
        // force.
        SetText(txtTargetPriority, currentTower.targetPriority.ToString());
    }

    // Amounts above the player's stock of that resource turn red, so a price that cannot be paid shows before the press.
    static void MarkShort(List<NexoButton> row, List<int> cost, Color4 normal)
    {
        List<Rsc> stock = ResourceManager.GetResourceList();
        for (int i = 0; i < row.Count; i++)
        {
            // Having exactly the price is enough: stock 100 against cost 100 stays normal, stock
            // 80 turns red. An entry without a matching cost or resource keeps the normal colour.
            bool shortOf = i < cost.Count && i < stock.Count && stock[i].value < cost[i];
            SetColor(row[i].label, shortOf ? ShortColor : normal);
        }
    }

    static Color4 LabelColor(List<NexoButton> row, Color4 fallback) =>
        row.Count > 0 && row[0].label.IsAlive() ? row[0].label!.color : fallback;

    static void SetColor(UIText? label, Color4 color)
    {
        if (label.IsAlive()) label!.color = color;
    }

    /// <summary>
    /// Like SetText and SetColor, skips a reference that is not alive, so callers need not check
    /// the optional parts of the panel.
    /// </summary>
    static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive()) obj!.SetActive(active);
    }

    static void SetText(UIText? label, string text)
    {
        if (label.IsAlive()) label!.text = text;
    }
}
