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

    protected override void OnCreate()
    {
        instance = this;
        thisObj = sceneObject;
        isOn = true;
        node.localPosition = Vec3.zero;
    }

    protected override void OnStart() => Hide();

    public static void Show(bool playerWon)
    {
        if (!instance.IsAlive()) return;
        var m = instance!;
        if (m.txtTitle != null) m.txtTitle.text = playerWon ? "Level Completed!" : "Game Over";
        if (m.butContinueObj.IsAlive()) m.butContinueObj!.SetActive(playerWon);
        isOn = true;
        if (m.thisObj.IsAlive()) m.thisObj!.SetActive(true);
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
