/*
 * Plays the HUD, pause and game-over screens in a small level and checks what the player would see
 * and press. Each test builds a ScreenLevel from the screens it needs, steps two frames so they
 * start and are laid out, and then clicks widgets, presses keys or calls handlers. Results are
 * read from the widgets and from state reached statically, such as the GameControl game state and
 * the menus' isOn flags. The world clock's time scale ties the tests together, since fast-forward,
 * pause and countdown all act through it.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.UI;

namespace Vm.Game.Tests.UI;

public class HudScreenTests
{
    /// <summary>
    /// Both constants are JSON members handed to ScreenLevel, this one as its gameControl argument
    /// and Stock as its resourceManager argument. Life 20 under cap 20 gives the "20/20" expected
    /// below.
    /// </summary>
    const string CappedLife = "\"capLife\": true, \"playerLifeCap\": 20, \"playerLife\": 20";
    const string Stock = """ "rscList": [ { "ID": 0, "name": "Gold", "value": 150 }, { "ID": 1, "name": "Crystal", "value": 20 } ] """;

    [Fact]
    public void Hud_shows_life_with_its_cap_the_first_wave_and_one_entry_per_resource()
    {
        using var l = new ScreenLevel(["HUD", "PauseMenu"], CappedLife, Stock);
        l.Host.StepFrames(2);
        var hud = l.Find<UIHUD>("HUD", "");

        Assert.Equal("20/20", hud.txtLife!.text);
        // The bare "1" is the form WaveText gives when the wave total is zero.
        Assert.Equal("1", hud.txtWave!.text);
        Assert.Equal(2, hud.rscObjList.Count);
        // Entry names carry the zero-based index, so the second entry is RscObj1, one spacing to
        // the right of the first.
        Assert.Equal("RscObj1", hud.rscObjList[1].rootObj!.name);
        Assert.Equal(hud.rscObjList[0].rootT!.localPosition + new Vec3(UIHUD.ResourceEntrySpacing, 0, 0), hud.rscObjList[1].rootT!.localPosition);
        Assert.Equal(["150", "20"], hud.rscObjList.Select(r => r.label!.text).ToArray());
        Assert.Equal("", hud.txtTimer!.text);
    }

    [Fact]
    public void Countdown_runs_in_game_time_and_stands_still_while_paused()
    {
        using var l = new ScreenLevel(["HUD", "PauseMenu"]);
        l.Host.StepFrames(2);
        var hud = l.Find<UIHUD>("HUD", "");

        // After one frame about 2.48 seconds remain, which is rounded up to 3 in the text.
        hud.OnSpawnTimer(2.5f);
        l.Host.Step();
        Assert.Equal("Next Wave in 3s", hud.txtTimer!.text);

        l.World.clock.timeScale = 0;
        float left = hud.GetTimerDuration();
        // A second of real frames at scale 0 must leave the remaining time exactly as it was.
        l.Host.StepFrames(60);
        Assert.Equal(left, hud.GetTimerDuration());

        l.World.clock.timeScale = 1;
        // Three seconds outlast the remaining time of under 2.5, after which the text is empty
        // again.
        l.Host.StepSeconds(3);
        Assert.Equal("", hud.txtTimer.text);
    }

    [Fact]
    public void Pause_turns_fast_forward_off_and_the_backdrop_keeps_the_hud_from_being_pressed()
    {
        using var l = new ScreenLevel(["HUD", "PauseMenu"]);
        l.Host.StepFrames(2);
        var ff = l.Find<UIToggle>("HUD", "Controls/FastForward");
        var pause = l.Find<UIButton>("HUD", "Controls/PauseButton");
        var menu = l.Screens["PauseMenu"];
        Assert.False(menu.activeSelf);

        l.Click(ff);
        Assert.True(ff.isOn);
        Assert.Equal(4f, l.World.clock.timeScale);

        // Pausing has to reset the toggle as well as the clock; otherwise the toggle would show
        // fast-forward on a stopped game.
        l.Click(pause);
        Assert.False(ff.isOn);
        Assert.Equal(_GameState.Pause, GameControl.GetGameState());
        Assert.Equal(0f, l.World.clock.timeScale);
        Assert.True(menu.activeSelf && UIPauseMenu.isOn);

        // Both clicks aim at HUD widgets while the pause menu is up. The toggle staying off and
        // the state staying Pause show that neither press got through.
        l.Click(ff);
        l.Click(pause);
        Assert.False(ff.isOn);
        Assert.Equal(_GameState.Pause, GameControl.GetGameState());

        l.Click(l.Find<UIButton>("PauseMenu", "PausePanel/ResumeButton"));
        Assert.Equal(_GameState.Play, GameControl.GetGameState());
        // Play resumes at scale 1 and not at the 4 that was in force before the pause.
        Assert.Equal(1f, l.World.clock.timeScale);
        Assert.False(menu.activeSelf);
    }

    [Fact]
    public void Escape_pauses_and_resumes_like_the_pause_button_but_not_once_the_game_is_over()
    {
        using var l = new ScreenLevel(["HUD", "PauseMenu"]);
        l.Host.StepFrames(2);
        var menu = l.Screens["PauseMenu"];
        // The key is held for one frame and released for one, so a second call counts as a new
        // press and not as a key still held.
        void Escape()
        {
            l.World.input.SetKey(Key.Escape, true);
            l.Host.StepFrames(1);
            l.World.input.SetKey(Key.Escape, false);
            l.Host.StepFrames(1);
        }

        Escape();
        Assert.Equal(_GameState.Pause, GameControl.GetGameState());
        Assert.True(menu.activeSelf && UIPauseMenu.isOn);
        Escape();
        Assert.Equal(_GameState.Play, GameControl.GetGameState());
        Assert.False(menu.activeSelf);

        // The state is set directly, without raising the game-over event, so the state alone must
        // make Escape do nothing.
        GameControl.instance!.gameState = _GameState.Over;
        Escape();
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.False(menu.activeSelf);
    }

    [Fact]
    public void Pause_does_nothing_once_the_game_is_over()
    {
        using var l = new ScreenLevel(["HUD", "PauseMenu"]);
        l.Host.StepFrames(2);
        GameControl.instance!.gameState = _GameState.Over;
        // Calling the handler directly puts the refusal in OnPauseButton itself, independent of
        // clicks, layout or a backdrop.
        l.Find<UIHUD>("HUD", "").OnPauseButton();
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.False(l.Screens["PauseMenu"].activeSelf);
    }

    [Fact]
    public void Volume_sliders_write_back_only_after_the_first_half_second()
    {
        using var l = new ScreenLevel(["PauseMenu"]);
        l.Host.StepFrames(2);
        var sfx = l.Find<UISlider>("PauseMenu", "OptionPanel/SFXSlider");
        float before = Vm.Game.Presentation.AudioManager.GetSFXVolume();
        // The slider runs in percent while the volume is a fraction, hence the factor of 100.
        Assert.Equal(before * 100, sfx.value, 3);

        // Only two frames have passed, so this change must move the slider without touching the
        // volume. The later change to 40, made after a further half second, must arrive as 0.4.
        sfx.value = 10;
        Assert.Equal(before, Vm.Game.Presentation.AudioManager.GetSFXVolume());

        l.Host.StepSeconds(0.5f);
        sfx.value = 40;
        Assert.Equal(0.4f, Vm.Game.Presentation.AudioManager.GetSFXVolume(), 4);
        // The volume is reached through static methods and not through the level, so the earlier
        // value is put back for whatever runs next.
        Vm.Game.Presentation.AudioManager.SetSFXVolume(before);
    }

    [Theory]
    [InlineData(true, "Level Completed!")]
    [InlineData(false, "Game Over")]
    public void Game_over_menu_titles_the_result_and_offers_continue_only_after_a_win(bool won, string title)
    {
        using var l = new ScreenLevel(["GameOverMenu"]);
        l.Host.StepFrames(2);
        Assert.False(l.Screens["GameOverMenu"].activeSelf);

        // No frame is stepped between this call and the checks, so Show must activate the screen,
        // set the title and switch the continue button by itself.
        UIGameOverMenu.Show(won);

        Assert.True(l.Screens["GameOverMenu"].activeSelf && UIGameOverMenu.isOn);
        Assert.Equal(title, l.Find<UIText>("GameOverMenu", "Panel/Title").text);
        Assert.Equal(won, l.Screens["GameOverMenu"].node.Find("Panel/ContinueButton")!.sceneObject.activeSelf);
    }

    [Fact]
    public void Game_over_panel_closes_up_below_the_last_button_it_shows()
    {
        using var l = new ScreenLevel(["GameOverMenu"]);
        l.Host.StepFrames(2);
        UIRect panel = l.Find<UIRect>("GameOverMenu", "Panel");
        // Steps a frame so the layout catches up with Show, then subtracts the panel's bottom edge
        // from the button's. Screen y grows upwards, so a bottom edge is the centre minus half the
        // height: a button centred at 100 and 40 high in a panel centred at 200 and 300 high gives
        // 80 - 50 = 30.
        float MarginBelow(string button)
        {
            l.Host.StepFrames(1);
            UIRect b = l.Find<UIRect>("GameOverMenu", "Panel/" + button);
            return (b.screenCenter.y - b.screenSize.y / 2) - (panel.screenCenter.y - panel.screenSize.y / 2);
        }

        UIRect restart = l.Find<UIRect>("GameOverMenu", "Panel/RestartButton");
        UIGameOverMenu.Show(true);
        float won = MarginBelow("ContinueButton");
        // These values must be read after MarginBelow has stepped the layout and before the loss
        // is shown.
        float wonHeight = panel.screenSize.y;
        Vec2 restartWon = restart.screenCenter;
        UIGameOverMenu.Show(false);
        float lost = MarginBelow("MainMenuButton");

        // A loss leaves no empty slot where the continue button stood; no button moves and the title stays inside.
        Assert.Equal(won, lost, 0.01);
        Assert.True(panel.screenSize.y < wonHeight);
        Assert.True(restartWon == restart.screenCenter);
        UIRect title = l.Find<UIRect>("GameOverMenu", "Panel/Title");
        Assert.True(title.screenCenter.y + title.screenSize.y / 2 <= panel.screenCenter.y + panel.screenSize.y / 2);

        // Showing a win again must grow the panel back, so the shrinking may not build up over
        // repeated shows.
        UIGameOverMenu.Show(true);
        Assert.Equal(won, MarginBelow("ContinueButton"), 0.01);
    }
}
