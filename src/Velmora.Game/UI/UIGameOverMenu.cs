using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.UI;

/// <summary>The end-of-level menu: a title, and continue (after a win only), restart and main-menu buttons.</summary>
public class UIGameOverMenu : Component
{
    SceneObject? thisObj;
    static UIGameOverMenu? instance;
    public UIText? txtTitle;
    public SceneObject? butContinueObj;
    public static bool isOn = true;

    // The panel behind the buttons, its authored top edge and the space it leaves below the lowest one.
    UIRect? panelRect;
    float panelTop, panelMargin;

    protected override void OnCreate()
    {
        instance = this;
        thisObj = sceneObject;
        isOn = true;
        node.localPosition = Vec3.zero;

        Node? panel = butContinueObj.IsAlive() ? butContinueObj!.node.parent : null;
        panelRect = panel?.sceneObject.GetComponent<UIRect>();
        if (panelRect == null) return;
        panelTop = panel!.localPosition.y + panelRect.size.y / 2;
        panelMargin = panelRect.size.y - ContentDepth(panel);
    }

    protected override void OnStart() => Hide();

    public static void Show(bool playerWon)
    {
        if (!instance.IsAlive()) return;
        var m = instance!;
        if (m.txtTitle != null) m.txtTitle.text = playerWon ? "Level Completed!" : "Game Over";
        if (m.butContinueObj.IsAlive()) m.butContinueObj!.SetActive(playerWon);
        m.FitPanel();
        isOn = true;
        if (m.thisObj.IsAlive()) m.thisObj!.SetActive(true);
    }

    // After a loss the continue button is hidden: the panel ends below the last button it still shows instead of
    // leaving an empty slot. It keeps its top edge and its children hang from it, so no button moves.
    void FitPanel()
    {
        if (panelRect == null || !panelRect.IsAlive()) return;
        Node panel = panelRect.node;
        float height = ContentDepth(panel) + panelMargin;
        panelRect.size = new Vec2(panelRect.size.x, height);
        Vec3 p = panel.localPosition;
        panel.localPosition = new Vec3(p.x, panelTop - height / 2, p.z);
    }

    // How far below the panel's top edge its lowest shown child reaches, in pixels.
    static float ContentDepth(Node panel)
    {
        float depth = 0f;
        for (int i = 0; i < panel.childCount; i++)
        {
            Node child = panel.GetChild(i);
            UIRect? rect = child.sceneObject.activeSelf ? child.sceneObject.GetComponent<UIRect>() : null;
            if (rect != null) depth = MathF.Max(depth, rect.size.y * 0.5f - child.localPosition.y);
        }
        return depth;
    }

    public static void Hide()
    {
        isOn = false;
        if (instance.IsAlive() && instance!.thisObj.IsAlive()) instance.thisObj!.SetActive(false);
    }

    public void OnContinueButton()
    {
        Clock.timeScale = 1;
        GameControl.LoadNextScene();
    }

    /// <summary>Reloads the active scene; the reloaded level resets the time scale itself.</summary>
    public void OnRestartButton() => world.LoadScene(world.ActiveSceneName);

    public void OnMainMenuButton()
    {
        Clock.timeScale = 1;
        GameControl.LoadMainMenu();
    }
}
