/*
 * Tests the tower info panel: where its frame stands, what it shows for a selected tower or a
 * build preview, and when it hides. The nested Fixture builds a level with a camera, the panel
 * template and one tower, and ShowSelected repeats the two calls that open the panel on that
 * tower. Tests change the tower's fields or position, then either call the panel's handlers
 * directly or step the host so the panel follows. UITowerInfo is driven through static methods
 * that act on a single instance, so a fixture must be disposed before the next one is built.
 */
using Vm.Engine;
using Vm.Game.Tests.Core;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Game.Tests.UI;

public class TowerInfoPanelTests
{
    /// <summary>
    /// The camera stands at x 0, so the tower at x -3 appears left of the middle. The two stats
    /// entries are two levels: building costs 10 and 2, upgrading costs 20 and 4, and the second
    /// level is the last.
    /// </summary>
    const string Scene = """
        { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
        { "name": "Screens", "components": [ { "type": "ScreenInstance", "template": { "template": "UI/TowerInfo" } } ] },
        { "name": "Tower", "layer": 29, "position": [-3, 0, 0], "components": [
            { "type": "UnitTower", "unitName": "Cannon", "desp": "Lobs shells.", "stats": [ { "damageMin": 12, "damageMax": 12, "cost": [10, 2] }, { "cost": [20, 4] } ] },
            { "type": "SphereCollider", "radius": 1 } ] }
        """;

    /// <summary>
    /// Level is a field initializer and so exists before the constructor body, which needs it to
    /// find the panel and the tower.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly CoreLevel Level = new(extraObjects: Scene, resources: UiContent.Templates("UI/TowerInfo"));
        public readonly UITowerInfo Panel;
        public readonly UnitTower Tower;

        public Fixture()
        {
            // The panel comes from a ScreenInstance in the scene, so a frame has to run before
            // UITowerInfo.instance can be read.
            Level.Host.Step();
            Panel = UITowerInfo.instance!;
            Tower = Level.World.FindObject("Tower")!.GetComponent<UnitTower>()!;
        }

        /// <summary>
        /// Passes the tower's screen point first, so the frame is placed for it, and then shows the
        /// tower with true for a selected one. Previews pass false and skip the first call.
        /// </summary>
        public void ShowSelected()
        {
            Vec3 p = Camera.Main(Level.World)!.WorldToScreen(Tower.node.position);
            UITowerInfo.SetScreenPos(p);
            UITowerInfo.Show(Tower, true);
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void The_frame_sits_away_from_the_tower_and_flips_once_when_it_crosses_the_middle()
    {
        using var f = new Fixture();
        f.ShowSelected();
        // A tower on the left gets the right anchor with the frame 170 units inwards; the left
        // anchor mirrors this with +170.
        Assert.Same(f.Panel.anchorRight, f.Panel.frameT!.parent);
        Assert.True(new Vec3(-170, 0, 0) == f.Panel.frameT.localPosition);

        f.Tower.node.position = new Vec3(3, 0, 0);
        f.Level.Host.Step();
        Assert.Same(f.Panel.anchorLeft, f.Panel.frameT.parent);
        Assert.True(new Vec3(170, 0, 0) == f.Panel.frameT.localPosition);
        // CurrentX holds the screen x the frame was last placed for, so an unchanged value after
        // the next move shows that no new placement took place.
        float flippedAt = f.Panel.CurrentX;

        // Moving on the same side does not place the frame again.
        f.Tower.node.position = new Vec3(1, 0, 0);
        f.Level.Host.Step();
        Assert.Same(f.Panel.anchorLeft, f.Panel.frameT.parent);
        Assert.Equal(flippedAt, f.Panel.CurrentX);

        // Exactly on the middle the frame keeps its side.
        f.Tower.node.position = new Vec3(0, 0, 0);
        f.Level.Host.Step();
        Assert.Same(f.Panel.anchorLeft, f.Panel.frameT.parent);
    }

    /// <summary>
    /// The border is at 640, which itself counts as the right half: 639 gives the right anchor and
    /// 640 already the left one.
    /// </summary>
    [Theory]
    [InlineData(639f, "AnchorRight", -170f)]
    [InlineData(640f, "AnchorLeft", 170f)]
    [InlineData(900f, "AnchorLeft", 170f)]
    public void Placing_the_frame_for_a_screen_point_picks_the_far_anchor(float x, string anchor, float localX)
    {
        using var f = new Fixture();
        UITowerInfo.SetScreenPos(new Vec3(x, 300, 5));

        Assert.Equal(anchor, f.Panel.frameT!.parent!.sceneObject.name);
        Assert.Equal(localX, f.Panel.frameT.localPosition.x);
        Assert.Equal(x, f.Panel.CurrentX);
    }

    // The first preview of a level (a pie-menu button hovered) must not open the frame over the build point:
    // the frame lying on the menu took the pointer from the button beneath it, so the panel flickered and the
    // button could not be pressed.
    [Theory]
    [InlineData(-3f, "AnchorRight")]
    [InlineData(3f, "AnchorLeft")]
    public void The_first_preview_puts_the_frame_on_the_side_away_from_it(float towerX, string anchor)
    {
        using var f = new Fixture();
        f.Tower.isSampleTower = true;
        f.Tower.node.position = new Vec3(towerX, 0, 0);

        // SetScreenPos is not called and no frame follows, so Show must work out the side from the
        // preview tower's own position.
        UITowerInfo.Show(f.Tower, false);

        Assert.Equal(anchor, f.Panel.frameT!.parent!.sceneObject.name);
    }

    [Fact]
    public void A_preview_off_screen_puts_the_frame_on_the_left_anchor()
    {
        using var f = new Fixture();
        // Opening on the right anchor first makes the final check meaningful, since the left
        // anchor can then only come from showing the preview.
        f.ShowSelected();
        Assert.Same(f.Panel.anchorRight, f.Panel.frameT!.parent);

        f.Tower.isSampleTower = true;
        // The height puts the tower far outside the view, while x 0 favours neither side.
        f.Tower.node.position = new Vec3(0, 9999, 0);
        UITowerInfo.Show(f.Tower, false);

        Assert.Same(f.Panel.anchorLeft, f.Panel.frameT.parent);
    }

    [Fact]
    public void Showing_a_selected_tower_fills_the_texts_and_the_controls()
    {
        using var f = new Fixture();
        f.ShowSelected();

        Assert.True(UITowerInfo.isOn);
        Assert.True(f.Panel.sceneObject.activeSelf);
        Assert.Equal("Cannon", f.Panel.txtName!.text);
        Assert.Equal("lvl1", f.Panel.txtLvl!.text);
        // Minimum and maximum damage are both 12, and the text shows a single number rather than a
        // range.
        Assert.Equal("Damage:\t\t 12\n", f.Panel.txtDesp1!.text);
        Assert.Equal("Lobs shells.", f.Panel.txtDesp2!.text);
        Assert.True(f.Panel.floatingButtons!.activeSelf);
        Assert.True(f.Panel.controlObj!.activeSelf);
        Assert.True(f.Panel.butUpgrade!.activeSelf);
        // The row of build costs belongs to previews, so its parent object is off while a selected
        // tower is shown.
        Assert.False(f.Panel.rscObjList[0].rootObj!.node.parent!.sceneObject.activeSelf);

        // The floating buttons stand at the tower's screen point.
        Vec3 p = Camera.Main(f.Level.World)!.WorldToScreen(f.Tower.node.position);
        Assert.True(p == f.Panel.floatingButtons.node.localPosition);
    }

    /// <summary>
    /// No tower is shown here: the entries are built when the panel starts, one for each of the
    /// level's two resources.
    /// </summary>
    [Fact]
    public void Cost_rows_get_one_entry_per_resource_and_the_tooltip_is_centred_and_widened()
    {
        using var f = new Fixture();

        Assert.Equal(2, f.Panel.rscObjList.Count);
        Assert.Equal("RscObj1", f.Panel.rscObjList[1].rootObj!.name);
        Assert.Equal(80f, f.Panel.rscObjList[1].rootT!.localPosition.x - f.Panel.rscObjList[0].rootT!.localPosition.x, 0.001);

        Assert.Equal(2, f.Panel.rscTooltipObjList.Count);
        // Two tooltip entries stand 50 units apart and are centred on zero, hence -25 and 25.
        Assert.Equal(-25f, f.Panel.rscTooltipObjList[0].rootT!.localPosition.x, 0.001);
        Assert.Equal(25f, f.Panel.rscTooltipObjList[1].rootT!.localPosition.x, 0.001);
        Assert.Equal(120f, f.Panel.rscTooltipObj!.GetComponent<UIRect>()!.size.x, 0.001);
        Assert.False(f.Panel.rscTooltipObj.activeSelf);
        Assert.False(UITowerInfo.isOn);
    }

    [Fact]
    public void A_preview_shows_its_build_cost_instead_of_the_controls()
    {
        using var f = new Fixture();
        f.Tower.isSampleTower = true;
        // The labels below come from the cost of the tower's first stats entry, 10 and 2.
        UITowerInfo.Show(f.Tower, false);

        Assert.True(f.Panel.sceneObject.activeSelf);
        Assert.False(f.Panel.floatingButtons!.activeSelf);
        Assert.False(f.Panel.controlObj!.activeSelf);
        Assert.True(f.Panel.rscObjList[0].rootObj!.node.parent!.sceneObject.activeSelf);
        Assert.Equal("10", f.Panel.rscObjList[0].label!.text);
        Assert.Equal("2", f.Panel.rscObjList[1].label!.text);
    }

    [Fact]
    public void Hovering_upgrade_and_sell_shows_the_price_and_the_last_level_shows_none()
    {
        using var f = new Fixture();
        // The refund is half of this value with the fraction dropped: 10 gives 5 and 3 gives 1.
        f.Tower.value = new List<int> { 10, 3 };
        f.ShowSelected();

        f.Panel.OnHoverUpgradeButton();
        Assert.True(f.Panel.rscTooltipObj!.activeSelf);
        Assert.Equal("20", f.Panel.rscTooltipObjList[0].label!.text);
        Assert.Equal("4", f.Panel.rscTooltipObjList[1].label!.text);
        f.Panel.OnExitUpgradeSellButton();
        Assert.False(f.Panel.rscTooltipObj.activeSelf);

        f.Panel.OnHoverSellButton();
        Assert.Equal("5", f.Panel.rscTooltipObjList[0].label!.text);
        Assert.Equal("1", f.Panel.rscTooltipObjList[1].label!.text);
        f.Panel.OnExitUpgradeSellButton();

        // Index 1 is the last stats entry, so there is no next cost to quote. The tooltip was
        // closed just before, so it staying off shows that hovering did not open it.
        f.Tower.currentActiveStat = 1;
        f.ShowSelected();
        Assert.False(f.Panel.butUpgrade!.activeSelf);
        f.Panel.OnHoverUpgradeButton();
        Assert.False(f.Panel.rscTooltipObj.activeSelf);
    }

    [Fact]
    public void Prices_the_player_cannot_pay_stand_out_and_refunds_never_do()
    {
        using var f = new Fixture();
        // The usual colours are taken before a price has been shown, so they serve as the
        // reference for the comparisons below.
        Color4 normal = f.Panel.rscObjList[0].label!.color;
        Color4 tooltipNormal = f.Panel.rscTooltipObjList[0].label!.color;
        var stock = Vm.Game.Core.ResourceManager.GetResourceList();
        // The stock is changed through the list's own entries. Holding exactly the price is
        // enough: 10 against a cost of 10 keeps the normal colour, while 1 against 2 does not.
        stock[0].value = 10;
        stock[1].value = 1;

        // Build cost 10 and 2: the gold is there, the crystal is not.
        f.Tower.isSampleTower = true;
        UITowerInfo.Show(f.Tower, false);
        Assert.Equal(normal, f.Panel.rscObjList[0].label!.color);
        Assert.NotEqual(normal, f.Panel.rscObjList[1].label!.color);

        // Upgrade cost 20 and 4: neither; the refund reads as usual.
        f.Tower.isSampleTower = false;
        f.ShowSelected();
        f.Panel.OnHoverUpgradeButton();
        Assert.NotEqual(tooltipNormal, f.Panel.rscTooltipObjList[0].label!.color);
        Assert.NotEqual(tooltipNormal, f.Panel.rscTooltipObjList[1].label!.color);
        // Hovering sell reuses the tooltip labels that were just marked as too expensive, so their
        // colour has to be set back.
        f.Panel.OnHoverSellButton();
        Assert.Equal(tooltipNormal, f.Panel.rscTooltipObjList[0].label!.color);
        Assert.Equal(tooltipNormal, f.Panel.rscTooltipObjList[1].label!.color);
    }

    [Fact]
    public void A_refused_upgrade_shows_the_message_and_keeps_the_floating_buttons()
    {
        using var f = new Fixture();
        f.Tower.currentActiveStat = 1;
        f.ShowSelected();

        // The upgrade button is hidden at the last level, so the handler is called directly to
        // reach the refusal.
        f.Panel.OnUpgradeButton();

        Assert.Contains(f.Level.Host.Log.Lines, l => l.Contains("Tower is at maximum level!"));
        Assert.True(f.Panel.floatingButtons!.activeSelf);
    }

    [Fact]
    public void The_priority_switch_runs_through_every_priority_and_back()
    {
        using var f = new Fixture();
        f.ShowSelected();
        var seen = new List<string>();
        // The fixture sets no priority, so the first label expected also depends on the tower's
        // default. Five presses must give five different labels in this order.
        for (int i = 0; i < 5; i++)
        {
            f.Panel.OnTargetPrioritySwitch();
            seen.Add(f.Panel.txtTargetPriority!.text);
        }

        Assert.Equal(new[] { "Nearest", "Weakest", "Toughest", "First", "Random" }, seen);
    }

    [Fact]
    public void The_priority_label_shows_the_selected_towers_own_priority()
    {
        using var f = new Fixture();
        // Set before the panel opens and read without a press, so Show itself must refresh the
        // label from the tower.
        f.Tower.targetPriority = _TargetPriority.Toughest;
        f.ShowSelected();

        Assert.Equal("Toughest", f.Panel.txtTargetPriority!.text);
    }

    [Fact]
    public void Floating_buttons_wait_for_the_construction_to_end()
    {
        using var f = new Fixture();
        f.Tower.construction = UnitTower._Construction.Constructing;
        f.ShowSelected();
        f.Level.Host.Step();
        Assert.False(f.Panel.floatingButtons!.activeSelf);

        f.Tower.construction = UnitTower._Construction.None;
        // Moving the tower as construction ends checks that the buttons appear at its current
        // point and not where the panel was opened.
        f.Tower.node.position = new Vec3(2, 0, 0);
        f.Level.Host.Step();

        Assert.True(f.Panel.floatingButtons.activeSelf);
        Vec3 p = Camera.Main(f.Level.World)!.WorldToScreen(f.Tower.node.position);
        Assert.True(p == f.Panel.floatingButtons.node.localPosition);
    }

    [Fact]
    public void The_shown_tower_dying_or_the_game_ending_hides_the_panel()
    {
        using var f = new Fixture();
        f.ShowSelected();
        // The event is raised by hand and the tower stays alive, so the panel must react to the
        // event itself.
        Unit.onDestroyedE.Raise(f.Tower);
        Assert.False(UITowerInfo.isOn);
        Assert.False(f.Panel.sceneObject.activeSelf);

        // The panel has to be opened again, or the game-over check would pass on a panel that was
        // already hidden.
        f.ShowSelected();
        Vm.Game.Core.GameControl.onGameOverE.Raise(false);
        Assert.False(f.Panel.sceneObject.activeSelf);
    }
}
