using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Presentation;

namespace Vm.Game.UI;

/// <summary>
/// The pause menu and its option panel with the music and sound-effect volume sliders (0 to 100). It lies over
/// a full-screen backdrop that takes the pointer, so nothing beneath can be pressed while the game is paused.
/// </summary>
public class UIPauseMenu : Component
{
    /// <summary>Slider changes this soon after the level loads (the values set on creation among them) are not written back.</summary>
    public const float VolumeWriteDelay = 0.5f;
    const float SliderScale = 100f;

    SceneObject? thisObj;
    static UIPauseMenu? instance;
    public UISlider? sliderMusicVolume;
    public UISlider? sliderSFXVolume;
    public SceneObject? pauseMenuObj;
    public SceneObject? optionMenuObj;
    public static bool isOn = true;

    protected override void OnCreate()
    {
        instance = this;
        thisObj = sceneObject;
        isOn = true;
        node.localPosition = Vec3.zero;
        if (sliderMusicVolume != null) sliderMusicVolume.value = AudioManager.GetMusicVolume() * SliderScale;
        if (sliderSFXVolume != null) sliderSFXVolume.value = AudioManager.GetSFXVolume() * SliderScale;
    }

    protected override void OnStart()
    {
        OnOptionBackButton();
        Hide();
    }

    public static void Show()
    {
        isOn = true;
        if (instance.IsAlive() && instance!.thisObj.IsAlive()) instance.thisObj!.SetActive(true);
    }

    public static void Hide()
    {
        isOn = false;
        if (instance.IsAlive() && instance!.thisObj.IsAlive()) instance.thisObj!.SetActive(false);
    }

    public void OnResumeButton()
    {
        Hide();
        GameControl.ResumeGame();
    }

    public void OnOptionButton()
    {
        if (pauseMenuObj.IsAlive()) pauseMenuObj!.SetActive(false);
        if (optionMenuObj.IsAlive()) optionMenuObj!.SetActive(true);
    }

    public void OnOptionBackButton()
    {
        if (pauseMenuObj.IsAlive()) pauseMenuObj!.SetActive(true);
        if (optionMenuObj.IsAlive()) optionMenuObj!.SetActive(false);
    }

    public void OnMainMenuButton()
    {
        Clock.timeScale = 1;
        GameControl.LoadMainMenu();
    }

    public void OnMusicVolumeSlider()
    {
        if (Clock.unscaledTime > VolumeWriteDelay && sliderMusicVolume != null)
            AudioManager.SetMusicVolume(sliderMusicVolume.value / SliderScale);
    }

    public void OnSFXVolumeSlider()
    {
        if (Clock.unscaledTime > VolumeWriteDelay && sliderSFXVolume != null)
            AudioManager.SetSFXVolume(sliderSFXVolume.value / SliderScale);
    }
}
