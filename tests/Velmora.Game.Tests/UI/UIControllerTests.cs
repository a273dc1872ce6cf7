/*
 * Plays the in-game UI through simulated pointer input and checks how the build menu, tower
 * selection and info panel affect one another. Most tests create a UiLevel, press tiles, buttons
 * or towers through it, and then read the static state of UIBuildButton, UITowerInfo, BuildManager
 * and GameControl. BuildThroughMenu is the usual way to get a finished tower before the part under
 * test begins. Where a pointer press can't produce the situation, a test raises the game's event
 * or calls the handler directly.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.UI;
using Vm.Game.Units;
using UIController = Vm.Game.UI.UI;

namespace Vm.Game.Tests.UI;

public class UIControllerTests
{
    /// <summary>
    /// World positions on the build plane. Corner and its negation are opposite corner tiles of the
    /// 3 × 3 platform, while OffPlatform lies beyond its edge, so a press there hits no tile.
    /// </summary>
    static readonly Vec3 Centre = Vec3.zero;
    static readonly Vec3 Corner = new(1.5f, 0, 1.5f);
    static readonly Vec3 OffPlatform = new(6, 0, 6);

    /// <summary>
    /// Opens the menu at a free tile, presses the button at the given index among the active ones
    /// and waits until construction ends. BuiltTower returns the first placed tower, so this suits
    /// only the first tower of a level.
    /// </summary>
    static UnitTower BuildThroughMenu(UiLevel level, Vec3 tile, int button = 0)
    {
        level.ClickAt(tile);
        Assert.True(UIBuildButton.isOn);
        level.ClickAt(level.CentreOf(UIBuildButton.instance!.ActiveButtons[button].rootObj!));
        return level.BuiltTower();
    }

    [Fact]
    public void A_press_on_a_free_tile_opens_the_pie_menu_around_the_build_point()
    {
        using var level = new UiLevel();

        level.ClickAt(Corner);

        Assert.True(UIBuildButton.isOn);
        Assert.True(UIBuildButton.instance!.sceneObject.activeSelf);
        BuildInfo info = BuildManager.GetBuildInfo()!;
        Assert.True(Vec3.Distance(Corner, info.position) < 1e-3f);
        var active = UIBuildButton.instance.ActiveButtons;
        Assert.Equal(3, active.Count);
        Vec3 centre = level.Build.ScreenOf(info.position);
        // The expected layout comes from the same GetPieMenuPos the menu is built on, centred on
        // the projected build point. The menu has to use the same 120 and 45 for the positions to
        // agree.
        List<Vec3> expected = UIBuildButton.GetPieMenuPos(3, centre, 120, 45);
        for (int k = 0; k < 3; k++)
            Assert.True(Vec3.Distance(expected[k], active[k].rootT!.localPosition) < 1e-3f, $"button {k}");
        Assert.Equal(new[] { "button1", "button2", "button3" }, UIBuildButton.instance.buttonList.Select(b => b.rootObj!.name));
    }

    [Fact]
    public void A_press_off_the_platform_closes_the_menu_and_clears_the_build_point()
    {
        using var level = new UiLevel();
        level.ClickAt(Corner);

        level.ClickAt(OffPlatform);

        Assert.False(UIBuildButton.isOn);
        Assert.False(UIBuildButton.instance!.sceneObject.activeSelf);
        Assert.Null(BuildManager.GetBuildInfo());
    }

    [Fact]
    public void Hovering_a_button_previews_the_tower_with_its_cost_and_leaving_takes_it_away()
    {
        using var level = new UiLevel();
        level.ClickAt(Corner);
        SceneObject button = UIBuildButton.instance!.ActiveButtons[1].rootObj!;

        level.PointAt(level.CentreOf(button));

        // Index 1 is the second tower type of the level, T3. Its sample is moved to the build
        // point and becomes the selected tower, so the panel can show it like a real one but
        // without the control buttons.
        UnitTower sample = BuildManager.GetSampleTower(1)!;
        Assert.True(sample.sceneObject.activeSelf);
        Assert.True(Vec3.Distance(Corner, sample.node.position) < 1e-3f);
        Assert.Same(sample, GameControl.GetSelectedTower());
        UITowerInfo panel = UITowerInfo.instance!;
        Assert.True(UITowerInfo.isOn);
        Assert.False(panel.floatingButtons!.activeSelf);
        Assert.Equal("10", panel.rscObjList[0].label!.text);
        Assert.Equal("5", panel.rscObjList[1].label!.text);
        Assert.Equal("T3", panel.txtName!.text);

        // Moving the pointer off the button sends the exit event, which must undo all three
        // effects: the sample, the selection and the panel.
        level.PointAt(level.ScreenOf(OffPlatform));

        Assert.False(sample.sceneObject.activeSelf);
        Assert.Null(GameControl.GetSelectedTower());
        Assert.False(UITowerInfo.isOn);
    }

    [Fact]
    public void Pressing_a_button_builds_there_and_closes_the_menu()
    {
        using var level = new UiLevel();

        UnitTower built = BuildThroughMenu(level, Corner, button: 2);

        Assert.Equal(5, built.prefabID);
        Assert.True(Vec3.Distance(Corner, built.node.position) < 1e-3f);
        Assert.False(UIBuildButton.isOn);
        Assert.Null(BuildManager.GetBuildInfo());
        Assert.Null(GameControl.GetSelectedTower());
        Assert.False(UITowerInfo.isOn);
        // The stock starts at 100 of each resource, so a price of 10 and 5 leaves 90 and 95.
        Assert.Equal(new[] { 90, 95 }, level.Build.Stock());
    }

    [Fact]
    public void A_refused_build_shows_its_message_and_still_closes_the_menu()
    {
        // Only gold is short here; crystal keeps its default of 100. One missing resource is
        // enough to refuse the build.
        using var level = new UiLevel(gold: 5);
        level.ClickAt(Corner);

        level.ClickAt(level.CentreOf(UIBuildButton.instance!.ActiveButtons[0].rootObj!));

        Assert.Contains(level.Host.Log.Lines, l => l.Contains("Insufficient Resource"));
        Assert.False(UIBuildButton.isOn);
        Assert.Null(BuildManager.GetBuildInfo());
        Assert.Empty(level.Build.PlacedTowers());
    }

    [Fact]
    public void Pressing_a_tower_selects_it_shows_the_panel_with_controls_and_closes_the_menu()
    {
        using var level = new UiLevel();
        UnitTower tower = BuildThroughMenu(level, Corner);
        // The menu is opened on the opposite corner first, so that the press on the tower has an
        // open menu and a build point to clear.
        level.ClickAt(-Corner);
        Assert.True(UIBuildButton.isOn);

        // The point is one unit above the tile, so the press is aimed at the tower standing there
        // and not at the ground.
        level.ClickAt(Corner + new Vec3(0, 1, 0));

        Assert.Same(tower, UIController.GetSelectedTower());
        Assert.Same(tower, GameControl.GetSelectedTower());
        Assert.True(UITowerInfo.isOn);
        Assert.True(UITowerInfo.instance!.floatingButtons!.activeSelf);
        Assert.False(UIBuildButton.isOn);
        Assert.Null(BuildManager.GetBuildInfo());
    }

    [Fact]
    public void A_press_elsewhere_only_deselects_and_a_second_one_opens_the_menu()
    {
        using var level = new UiLevel();
        BuildThroughMenu(level, Centre);
        level.ClickAt(Centre + new Vec3(0, 1, 0));

        // Corner is a free tile that would normally open the menu. With a tower selected, the
        // press is used up by the deselection, so it takes a second one to build.
        level.ClickAt(Corner);
        Assert.Null(UIController.GetSelectedTower());
        Assert.Null(GameControl.GetSelectedTower());
        Assert.False(UITowerInfo.isOn);
        Assert.False(UIBuildButton.isOn);

        level.ClickAt(Corner);
        Assert.True(UIBuildButton.isOn);
    }

    [Fact]
    public void A_press_over_a_widget_is_left_to_the_widget()
    {
        using var level = new UiLevel();
        BuildThroughMenu(level, Centre);
        level.ClickAt(Centre + new Vec3(0, 1, 0));
        UITowerInfo panel = UITowerInfo.instance!;
        // The centre of the panel's frame is a spot covered by a widget. If the press also reached
        // the world behind it, the tower would be deselected and the panel closed.
        Vec2 frame = panel.frameT!.sceneObject.GetComponent<UIPanel>()!.screenCenter;

        level.ClickAt(frame);

        Assert.NotNull(UIController.GetSelectedTower());
        Assert.True(UITowerInfo.isOn);
    }

    [Fact]
    public void Selling_through_the_panel_clears_the_selection_and_refunds_after_deconstruction()
    {
        using var level = new UiLevel();
        UnitTower tower = BuildThroughMenu(level, Centre);
        level.ClickAt(Centre + new Vec3(0, 1, 0));

        level.ClickAt(level.CentreOf(UITowerInfo.instance!.butSell!));

        Assert.Null(UIController.GetSelectedTower());
        Assert.False(UITowerInfo.isOn);
        // Selection and panel go at once, but the stock is compared only after the tower is gone,
        // because the refund comes at the end of deconstruction. The stock stays below the
        // starting 100 of each, so a sale returns only part of the price.
        Assert.True(level.Host.StepUntil(() => !tower.IsAlive(), 600));
        Assert.Equal(new[] { 95, 97 }, level.Build.Stock());
    }

    [Fact]
    public void Game_over_closes_the_menu_ignores_presses_and_shows_the_menu_a_second_later()
    {
        using var level = new UiLevel(extraObjects: """{ "name": "GameOver", "components": [ { "type": "UIGameOverMenu" } ] }""");
        level.ClickAt(Corner);
        Assert.False(UIGameOverMenu.isOn);

        // The state is set before the event is raised, so that a listener reading gameState during
        // the raise already sees Over.
        GameControl.instance!.gameState = _GameState.Over;
        GameControl.onGameOverE.Raise(false);
        Assert.False(UIBuildButton.isOn);

        level.ClickAt(Corner);
        Assert.False(UIBuildButton.isOn);
        // The two spans bracket the one-second delay: 0.8 s is still short of it and 1.1 s is past
        // it. The press above also takes frames, which the gap between 0.8 and 1 leaves room for.
        level.Host.StepSeconds(0.8f);
        Assert.False(UIGameOverMenu.isOn);
        level.Host.StepSeconds(0.3f);
        Assert.True(UIGameOverMenu.isOn);
    }

    [Fact]
    public void Destroying_the_selected_tower_clears_both_selections()
    {
        using var level = new UiLevel();
        UnitTower tower = BuildThroughMenu(level, Centre);
        level.ClickAt(Centre + new Vec3(0, 1, 0));

        // The event is raised by hand and the tower itself stays in the world, so the cleared
        // selections can only come from listeners to this event.
        Unit.onDestroyedE.Raise(tower);

        Assert.Null(UIController.GetSelectedTower());
        Assert.Null(GameControl.GetSelectedTower());
        Assert.False(UITowerInfo.isOn);
    }

    [Fact]
    public void In_drag_mode_the_row_stays_and_a_press_while_a_tower_is_selected_only_deselects()
    {
        using var level = new UiLevel("DragNDrop");
        UIBuildButton buttons = UIBuildButton.instance!;
        Assert.True(buttons.sceneObject.activeSelf);
        Assert.True(UIController.UseDragNDrop());

        // Free tiles open nothing in drag mode.
        level.ClickAt(Corner);
        Assert.False(UIBuildButton.isOn);
        Assert.Null(BuildManager.GetBuildInfo());

        // Drag tower 0 onto the centre tile.
        level.ClickAt(level.CentreOf(buttons.buttonList[0].rootObj!));
        UnitTower sample = BuildManager.GetSampleTower(0)!;
        Assert.True(sample.sceneObject.activeSelf);
        // The sample needs a frame with the pointer over the tile before the press that places it.
        level.PointAt(level.ScreenOf(Centre));
        level.ClickAt(level.ScreenOf(Centre));
        UnitTower tower = level.BuiltTower();
        Assert.True(buttons.sceneObject.activeSelf);

        level.ClickAt(Centre + new Vec3(0, 1, 0));
        Assert.Same(tower, UIController.GetSelectedTower());

        // As with tiles, a press made while a tower is selected is spent on deselecting it. Sample
        // 1 staying hidden shows that no new drag began.
        level.ClickAt(level.CentreOf(buttons.buttonList[1].rootObj!));
        Assert.Null(UIController.GetSelectedTower());
        Assert.False(BuildManager.GetSampleTower(1)!.sceneObject.activeSelf);
    }

    [Fact]
    public void While_paused_presses_still_open_the_menu_and_select()
    {
        using var level = new UiLevel();
        // The tower is built before the pause, so that the wait for its construction runs on
        // moving time.
        UnitTower tower = BuildThroughMenu(level, Corner);
        GameControl.PauseGame();

        level.ClickAt(-Corner);
        Assert.True(UIBuildButton.isOn);
        level.ClickAt(Corner + new Vec3(0, 1, 0));
        Assert.Same(tower, UIController.GetSelectedTower());
    }

    [Fact]
    public void The_hover_indicator_stays_put_while_the_menu_is_open()
    {
        using var level = new UiLevel();
        Node cursor = level.Build.Manager.indicatorCursor!.node;
        level.PointAt(level.ScreenOf(Centre));
        Assert.True(Vec3.Distance(Centre, cursor.position) < 1e-3f);

        level.ClickAt(Centre);
        // While the menu is open the indicator marks the tile being built on, so pointing at
        // another tile must not move it. The press off the platform closes the menu and lets it
        // follow the pointer again.
        level.PointAt(level.ScreenOf(Corner));
        Assert.True(Vec3.Distance(Centre, cursor.position) < 1e-3f, cursor.position.ToString());

        level.ClickAt(OffPlatform);
        level.PointAt(level.ScreenOf(-Corner));
        Assert.True(Vec3.Distance(-Corner, cursor.position) < 1e-3f, cursor.position.ToString());
    }

    [Fact]
    public void An_upgrade_reselects_the_tower_and_the_panel_shows_its_new_level()
    {
        using var level = new UiLevel();
        UnitTower tower = BuildThroughMenu(level, Corner);
        // A second stats entry is what makes an upgrade possible. The cost of 1 and 1 is covered
        // by what is left of the stock, and the short build time keeps the wait below within 120
        // frames.
        tower.stats.Add(new Vm.Game.Data.UnitStat { cost = new List<int> { 1, 1 }, buildDuration = 0.1f });
        level.ClickAt(Corner + new Vec3(0, 1, 0));

        UITowerInfo.instance!.OnUpgradeButton();

        Assert.Same(tower, UIController.GetSelectedTower());
        Assert.Equal("lvl2", UITowerInfo.instance.txtLvl!.text);
        // The controls are hidden while the upgrade is under construction and return when it ends.
        // The upgrade button stays hidden after that, since there is no third level.
        Assert.False(UITowerInfo.instance.floatingButtons!.activeSelf);
        Assert.True(level.Host.StepUntil(() => UITowerInfo.instance.floatingButtons.activeSelf, 120));
        Assert.False(UITowerInfo.instance.butUpgrade!.activeSelf);
    }

    [Fact]
    public void An_upgrade_sizes_the_range_indicator_for_the_new_level()
    {
        using var level = new UiLevel(rangeIndicator: true);
        UnitTower tower = BuildThroughMenu(level, Corner);
        tower.stats.Add(new Vm.Game.Data.UnitStat { cost = new List<int> { 1, 1 }, buildDuration = 0.1f, range = 14 });
        level.ClickAt(Corner + new Vec3(0, 1, 0));
        Node indicator = Vm.Game.Core.GameControl.instance!.rangeIndicator!;
        // The indicator's scale is a diameter, twice the range, so the new range of 14 must give
        // 28.
        Assert.Equal(2 * tower.stats[0].range, indicator.localScale.x, 3);

        UITowerInfo.instance!.OnUpgradeButton();

        Assert.Equal(2 * 14f, indicator.localScale.x, 3);
        Assert.Same(tower, Vm.Game.Core.GameControl.GetSelectedTower());
    }

    [Fact]
    public void Hovering_a_build_button_while_a_real_tower_is_selected_shows_nothing_and_leaving_keeps_the_panel()
    {
        using var level = new UiLevel();
        UnitTower tower = BuildThroughMenu(level, Corner);
        level.ClickAt(Corner + new Vec3(0, 1, 0));
        UIBuildButton buttons = UIBuildButton.instance!;
        SceneObject button = buttons.buttonList[1].rootObj!;

        // The handlers are called directly because selecting a tower closes the menu, which leaves
        // no button for the pointer to hover over.
        buttons.OnHoverTowerButton(button);
        Assert.False(BuildManager.GetSampleTower(1)!.sceneObject.activeSelf);
        Assert.Same(tower, UITowerInfo.instance!.currentTower);

        buttons.OnExitHoverButton(button);
        Assert.True(UITowerInfo.isOn);
        // The exit handler must drop only a sample's selection. Here the selected tower is a real
        // one, so it and its panel stay.
        Assert.Same(tower, GameControl.GetSelectedTower());
    }

    [Fact]
    public void A_tower_type_added_during_play_gets_a_button_60_pixels_per_index_from_the_template()
    {
        using var level = new UiLevel();
        UIBuildButton buttons = UIBuildButton.instance!;
        Vec3 template = buttons.buttonList[0].rootT!.localPosition;
        UnitTower extra = level.Build.Manager.GetTowerList()[0];

        BuildManager.onAddNewTowerE.Raise(extra);

        Assert.Equal(4, buttons.buttonList.Count);
        NexoButton added = buttons.buttonList[3];
        // The button at index 2 is also named button3, so GetButtonID can't go by name: it must
        // return 3 for this object.
        Assert.Equal("button3", added.rootObj!.name);
        // The offset is counted from the first button: index 3 × 60 pixels = 180.
        Assert.Equal(template.x + 180, added.rootT!.localPosition.x, 0.001);
        Assert.Equal(3, buttons.GetButtonID(added.rootObj));
        // An object that is not in the list yields 0, the same answer as for the first button.
        Assert.Equal(0, buttons.GetButtonID(level.World.CreateObject("NotAButton")));
    }

    [Fact]
    public void A_game_over_while_paused_shows_its_menu_only_once_time_runs_again()
    {
        using var level = new UiLevel(extraObjects: """{ "name": "GameOver", "components": [ { "type": "UIGameOverMenu" } ] }""");
        level.Host.Clock.timeScale = 0;
        level.Host.Step();

        GameControl.instance!.gameState = _GameState.Over;
        GameControl.onGameOverE.Raise(false);
        // The delay runs on game time: three seconds of frames at time scale 0 don't advance it,
        // and after time resumes the full second still has to pass.
        level.Host.StepSeconds(3);
        Assert.False(UIGameOverMenu.isOn);

        level.Host.Clock.timeScale = 1;
        level.Host.StepSeconds(1.1f);
        Assert.True(UIGameOverMenu.isOn);
    }
}
