using System.Globalization;
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.UI;

/// <summary>
/// The build buttons: one per buildable tower. In point mode they open as a pie menu around the chosen build
/// point, offering the towers the platform allows, with a preview on hover; in drag mode they are a permanent row
/// whose press starts dragging the tower's sample.
/// </summary>
public class UIBuildButton : Component
{
    const float StartSpacing = 55f;
    const float AddedSpacing = 60f;
    const float PieCutoff = 120f;
    const int PieButtonSize = 45;
    static readonly Vec3 OffScreen = new(0, 9999, 0);

    public List<NexoButton> buttonList = new() { new NexoButton() };
    List<NexoButton> activeButtonList = new();
    BuildInfo? buildInfo;

    public static UIBuildButton? instance;
    SceneObject thisObj = null!;
    public static bool isOn = true;
    static Node? piePosDummyT;

    readonly List<Vec3> piePositions = new();

    /// <summary>The buttons offered at the current build point, in the platform's order.</summary>
    public IReadOnlyList<NexoButton> ActiveButtons => activeButtonList;

    protected override void OnCreate()
    {
        instance = this;
        thisObj = sceneObject;
        isOn = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart()
    {
        if (buttonList.Count == 0)
        {
            Log.Warning($"UIBuildButton on '{name}': no template button in buttonList");
            _Hide();
            return;
        }
        List<UnitTower> towers = TowerList();
        for (int i = 0; i < towers.Count; i++)
        {
            if (i == 0) buttonList[0].Init();
            else buttonList.Add(buttonList[0].Clone("button" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vec3(StartSpacing * i, 0, 0)));
            SetIcon(buttonList[i], towers[i]);
        }
        if (UI.UseDragNDrop()) FitRow();
        Hide();
    }

    // The drag-mode row sits on a bar; size it so the last button has the same margin as the first, keeping
    // the bar's anchored edge where it was authored.
    void FitRow()
    {
        Node? first = buttonList[0].rootT;
        Node? barT = first?.parent;
        UIRect? bar = barT?.sceneObject.GetComponent<UIRect>();
        if (first == null || barT == null || bar == null || barT == node) return;
        float margin = first.localPosition.x;
        if (margin <= 0) return;
        Vec2 size = bar.size;
        float width = 2 * margin + StartSpacing * (buttonList.Count - 1);
        Vec3 pos = barT.localPosition;
        pos.x += (width - size.x) * (0.5f - bar.anchor.x);
        size.x = width;
        bar.size = size;
        barT.localPosition = pos;
    }

    protected override void OnUpdate()
    {
        if (!UI.UseDragNDrop()) LayoutPie();
    }

    public static void Show()
    {
        if (instance.IsAlive()) instance!._Show();
    }

    public static void Hide()
    {
        if (instance.IsAlive()) instance!._Hide();
    }

    public static void AddNewTower(UnitTower newTower)
    {
        if (instance.IsAlive()) instance!._AddNewTower(newTower);
    }

    public void _AddNewTower(UnitTower newTower)
    {
        if (buttonList.Count == 0) return;
        int n = buttonList.Count;
        NexoButton button = buttonList[0].Clone("button" + n.ToString(CultureInfo.InvariantCulture), new Vec3(AddedSpacing * n, 0, 0));
        SetIcon(button, newTower);
        buttonList.Add(button);
    }

    public void _Show()
    {
        buildInfo = BuildManager.GetBuildInfo();
        UpdateActiveBuildButtonList();
        if (!UI.UseDragNDrop()) LayoutPie();
        isOn = true;
        thisObj.SetActive(true);
    }

    public void _Hide()
    {
        if (UI.UseDragNDrop()) return;
        BuildManager.ClearBuildPoint();
        isOn = false;
        thisObj.SetActive(false);
    }

    public void UpdateActiveBuildButtonList()
    {
        if (buildInfo == null) return;
        activeButtonList = new List<NexoButton>();
        foreach (int k in buildInfo.availableTowerIDList)
            if (k >= 0 && k < buttonList.Count) activeButtonList.Add(buttonList[k]);
        foreach (NexoButton b in buttonList) b.SetActive(activeButtonList.Contains(b));
    }

    // The container maps local positions to screen pixels, so the ring follows the build point as the camera moves.
    void LayoutPie()
    {
        if (buildInfo == null) return;
        Camera? cam = Camera.Main(world);
        if (!cam.IsAlive()) return;
        Vec3 screenPos = cam!.WorldToScreen(buildInfo.position);
        GetPieMenuPos(activeButtonList.Count, screenPos, PieCutoff, PieButtonSize, piePositions);
        for (int k = 0; k < activeButtonList.Count; k++)
        {
            Node? t = activeButtonList[k].rootT;
            if (t == null) continue;
            t.localPosition = k < piePositions.Count ? piePositions[k] : OffScreen;
        }
    }

    public void OnTowerButton(SceneObject butObj)
    {
        bool drag = UI.UseDragNDrop();
        if (drag && GameControl.GetSelectedTower().IsAlive())
        {
            UI.ClearSelectedTower();
            return;
        }
        List<UnitTower> towers = TowerList();
        int i = GetButtonID(butObj);
        if (i >= towers.Count) return;
        UnitTower tower = towers[i];
        string result = drag ? BuildManager.BuildTowerDragNDrop(tower) : BuildManager.BuildTower(tower);
        if (result != "") UIGameMessage.DisplayMessage(result);
        UITrace.Write(Log, $"build {tower.unitName}: {(result == "" ? "ok" : result)}");
        if (!drag) OnExitHoverButton(butObj);
        Hide();
    }

    public void OnHoverTowerButton(SceneObject butObj)
    {
        if (GameControl.GetSelectedTower().IsAlive()) return;
        int i = GetButtonID(butObj);
        UnitTower? sample = BuildManager.GetSampleTower(i);
        if (!UI.UseDragNDrop()) BuildManager.ShowSampleTower(i);
        if (!sample.IsAlive()) return;
        UITowerInfo.Show(sample!, false);
        UITrace.Write(Log, $"preview {sample!.unitName} cost {string.Join(",", sample.GetCost())}");
    }

    public void OnExitHoverButton(SceneObject butObj)
    {
        UnitTower? selected = GameControl.GetSelectedTower();
        if (selected.IsAlive() && !selected!.IsSampleTower()) return;
        BuildManager.ClearSampleTower();
        UITowerInfo.Hide();
    }

    public int GetButtonID(SceneObject butObj)
    {
        for (int i = 0; i < buttonList.Count; i++)
            if (buttonList[i].rootObj.IsAlive() && buttonList[i].rootObj == butObj) return i;
        return 0;
    }

    /// <summary>
    /// Screen positions of a pie menu of <paramref name="num"/> buttons around <paramref name="screenPos"/>: one
    /// button 50 px above, two at (±50, +10), more on a ring of radius num × 0.35 × size with a gap of
    /// <paramref name="cutoff"/> degrees centred straight down, running counterclockwise from its edge.
    /// </summary>
    public static List<Vec3> GetPieMenuPos(float num, Vec3 screenPos, float cutoff, int size)
    {
        var list = new List<Vec3>();
        GetPieMenuPos(num, screenPos, cutoff, size, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> with the pie positions (cleared first); used every frame without allocating.</summary>
    public static void GetPieMenuPos(float num, Vec3 screenPos, float cutoff, int size, List<Vec3> results)
    {
        results.Clear();
        if (num == 1)
        {
            results.Add(screenPos + new Vec3(0, 50, 0));
            return;
        }
        if (num <= 2)
        {
            results.Add(screenPos + new Vec3(50, 10, 0));
            results.Add(screenPos + new Vec3(-50, 10, 0));
            return;
        }
        EnsurePieDummy();
        float r = num * 0.35f * size;
        float gap = cutoff > 0 ? 1 : 0;
        float step = (360f - cutoff) / (num - gap);
        for (int k = 0; k < num; k++)
        {
            float theta = cutoff / 2f + k * step;
            float rad = theta * MathUtil.Deg2Rad;
            // The downward vector (0, -r) turned counterclockwise by theta.
            results.Add(new Vec3(screenPos.x + r * MathF.Sin(rad), screenPos.y - r * MathF.Cos(rad), screenPos.z));
        }
        if (piePosDummyT != null) piePosDummyT.localPosition = screenPos;
    }

    // The helper node that marks the current pie centre; made again if its object went away with a scene.
    static void EnsurePieDummy()
    {
        if (piePosDummyT.IsAlive()) return;
        World? w = World.Current;
        if (w == null) return;
        piePosDummyT = w.CreateObject("PiePosDummy").node;
    }

    static readonly List<UnitTower> NoTowers = new();

    static List<UnitTower> TowerList() => BuildManager.instance.IsAlive() ? BuildManager.instance!.GetTowerList() : NoTowers;

    static void SetIcon(NexoButton button, UnitTower tower)
    {
        if (button.imageIcon.IsAlive() && tower.IsAlive()) button.imageIcon!.texture = tower.iconSprite;
    }
}
