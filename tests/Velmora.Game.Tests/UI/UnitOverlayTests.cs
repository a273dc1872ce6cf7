/*
 * Tests UIOverlay, which draws health and shield bars over hurt units, floating texts and
 * construction bars, each from a pool that grows on demand. Hurt creates a damaged unit and raises
 * Unit.onDamagedE, the signal on which the overlay takes a pair of bars. The tests then step
 * frames and look at the pool lists and the active flags of their objects, since a hidden object
 * is one free for reuse. ScreenPoint gives the place where a unit's pair is expected.
 */
using Vm.Engine;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Game.Tests.UI;

public class UnitOverlayTests
{
    /// <summary>
    /// Leaves the unit at 5 of 10 HP and raises the event last, once the values that the overlay
    /// reads are set. The index is also the x position, so units with different indices have bars
    /// at different places on screen.
    /// </summary>
    static Unit Hurt(ScreenLevel l, int i, float shield = 0)
    {
        var u = l.World.CreateObject("Unit" + i).AddComponent<Unit>();
        u.node.position = new Vec3(i, 0, 0);
        u.fullHP = 10;
        u.HP = 5;
        u.defaultShield = u.fullShield = u.shield = shield;
        Unit.onDamagedE.Raise(u);
        return u;
    }

    [Fact]
    public void Sixteen_damaged_units_get_sixteen_bar_pairs_and_the_pool_grows_past_fifteen()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        Assert.Equal(UIOverlay.OverlayPoolSize, overlay.overlayList.Count);

        // All units are hurt before the next step, so no pair is freed in between and the pool has
        // to grow by one.
        var units = Enumerable.Range(0, 16).Select(i => Hurt(l, i)).ToList();
        l.Host.Step();

        Assert.Equal(16, overlay.overlayList.Count);
        Assert.Equal(16, overlay.overlayList.Count(o => o.rootObj!.activeSelf));
        Assert.Equal(16, overlay.overlayedUnitList.Count);

        // A second hit on a unit that already has bars must keep its pair and not take another.
        Unit.onDamagedE.Raise(units[0]);
        l.Host.Step();
        Assert.Equal(16, overlay.overlayList.Count(o => o.rootObj!.activeSelf));

        // Healed units hand their pairs back; the next sixteen reuse them, one pair each.
        foreach (var u in units) u.HP = u.fullHP;
        // Two frames are allowed for the overlay to notice the healing and hand the pairs back.
        l.Host.StepFrames(2);
        Assert.Empty(overlay.overlayedUnitList);
        var next = Enumerable.Range(20, 16).Select(i => Hurt(l, i)).ToList();
        l.Host.Step();
        Assert.Equal(16, overlay.overlayList.Count);
        var shown = overlay.overlayList.Where(o => o.rootObj!.activeSelf).Select(o => o.rootT!.localPosition.x).ToList();
        // The new units stand at 20 to 35, so sixteen distinct x positions prove that no two pairs
        // follow the same unit.
        Assert.Equal(16, shown.Distinct().Count());
    }

    [Fact]
    public void Units_healed_out_of_order_leave_the_list_and_the_rest_keep_their_bars()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        var units = Enumerable.Range(0, 12).Select(i => Hurt(l, i)).ToList();
        l.Host.Step();

        // First, middle and last entries go in separate frames, then one is hurt again.
        foreach (int[] healed in new[] { new[] { 0, 5 }, new[] { 11, 6, 3 }, new[] { 1 } })
        {
            foreach (int i in healed) units[i].HP = units[i].fullHP;
            l.Host.StepFrames(2);
        }
        // Unit 5 left from the middle of the list earlier and now comes back, while unit 7 leaves
        // after it. This catches bookkeeping that goes wrong when entries move within the list.
        units[5].HP = 4;
        Unit.onDamagedE.Raise(units[5]);
        l.Host.Step();
        units[7].HP = units[7].fullHP;
        l.Host.StepFrames(2);

        // Units 2, 4, 5, 8, 9 and 10 remain hurt. Both sides are sorted by name because the order
        // of the overlay's list is not part of the rule.
        var hurt = units.Where(u => u.HP < u.fullHP).ToList();
        Assert.Equal(hurt.OrderBy(u => u.name), overlay.overlayedUnitList.OrderBy(u => u.name));
        Assert.Equal(hurt.Count, overlay.overlayList.Count(o => o.rootObj!.activeSelf));
        // Hurting the healed units again must bring the list back to twelve entries without
        // listing any unit twice.
        foreach (var u in units.Except(hurt)) { u.HP = 1; Unit.onDamagedE.Raise(u); }
        l.Host.Step();
        Assert.Equal(12, overlay.overlayedUnitList.Distinct().Count());
        Assert.Equal(12, overlay.overlayList.Count(o => o.rootObj!.activeSelf));
    }

    [Fact]
    public void A_pair_follows_its_unit_on_screen_and_hides_once_the_unit_is_healed()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        var u = Hurt(l, 0);
        l.Host.Step();

        var pair = overlay.overlayList.Single(o => o.rootObj!.activeSelf);
        Assert.Equal(0.5f, pair.barHP!.value, 4);
        Assert.False(pair.barShield!.sceneObject.activeSelf);
        Assert.Equal(ScreenPoint(l, u), pair.rootT!.localPosition);

        u.HP = u.fullHP;
        l.Host.StepFrames(2);
        Assert.False(pair.rootObj!.activeSelf);
        Assert.Empty(overlay.overlayedUnitList);
    }

    [Fact]
    public void Bars_taken_after_the_overlay_was_switched_off_and_on_follow_their_unit_and_hide()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        Hurt(l, 0);
        l.Host.Step();
        // Switching the overlay off ends what moves the bars on; the next hurt unit must set it going again.
        overlay.sceneObject.SetActive(false);
        l.Host.Step();
        overlay.sceneObject.SetActive(true);
        var u = Hurt(l, 3);
        l.Host.Step();
        // The pair is picked by its position, because unit 0 is still hurt and may have an active
        // pair too.
        var pair = overlay.overlayList.Single(o => o.rootObj!.activeSelf && o.rootT!.localPosition == ScreenPoint(l, u));

        // Position and health change together, so one step has to show both: the pair moves and
        // the bar goes to 7 / 10 = 0.7.
        u.node.position = new Vec3(3, 0, 2);
        u.HP = 7;
        l.Host.Step();
        Assert.Equal(ScreenPoint(l, u), pair.rootT!.localPosition);
        Assert.Equal(0.7f, pair.barHP!.value, 4);

        u.HP = u.fullHP;
        l.Host.StepFrames(2);
        Assert.False(pair.rootObj!.activeSelf);
        Assert.DoesNotContain(u, overlay.overlayedUnitList);
    }

    [Fact]
    public void A_bar_step_that_fails_ends_only_its_own_units_bars()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        var a = Hurt(l, 0);
        var b = Hurt(l, 3);
        l.Host.Step();
        var pairA = overlay.overlayList.Single(o => o.rootObj!.activeSelf && o.rootT!.localPosition == ScreenPoint(l, a));
        var pairB = overlay.overlayList.Single(o => o.rootObj!.activeSelf && o.rootT!.localPosition == ScreenPoint(l, b));
        // The listener throws as soon as the slider's value changes, which makes the bar update of
        // this one unit fail.
        pairA.barHP!.valueChanged.Subscribe(_ => throw new InvalidOperationException("listener failed"));
        int warnings = l.World.log.WarningCount;

        // Going from 5 to 4 HP changes the bar from 0.5 to 0.4 and so triggers the listener. Unit
        // b moves in the same frame, to show that its bars are still updated after the failure.
        a.HP = 4;
        b.node.position = new Vec3(3, 0, 2);
        l.Host.Step();
        Assert.False(pairA.rootObj!.activeSelf);
        Assert.DoesNotContain(a, overlay.overlayedUnitList);
        // Exactly one more warning means that the failure was logged once and the unit was then
        // dropped, not retried each frame.
        Assert.Equal(warnings + 1, l.World.log.WarningCount);
        Assert.Equal(ScreenPoint(l, b), pairB.rootT!.localPosition);

        // The failing pair is the next one handed out: the hit that takes it is not broken by it either.
        var c = Hurt(l, 5);
        Assert.DoesNotContain(c, overlay.overlayedUnitList);
        Assert.Equal(warnings + 2, l.World.log.WarningCount);
        b.node.position = new Vec3(3, 0, 4);
        l.Host.Step();
        Assert.Equal(ScreenPoint(l, b), pairB.rootT!.localPosition);
    }

    /// <summary>
    /// The offset is added after the projection, so it is in screen units and doesn't depend on the
    /// unit's distance from the camera.
    /// </summary>
    static Vec3 ScreenPoint(ScreenLevel l, Unit u) => Camera.Main(l.World)!.WorldToScreen(u.node.position) + new Vec3(0, UIOverlay.BarPairOffset, 0);

    [Fact]
    public void A_pair_left_by_a_shielded_unit_still_hides_once_an_unshielded_unit_is_healed()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        // One pair too few would grow the pool: take them all, so the next unit reuses the shielded unit's pair.
        var others = Enumerable.Range(1, UIOverlay.OverlayPoolSize - 1).Select(i => Hurt(l, i)).ToList();
        // This unit takes the last free pair. From here on the pool is fully used, and the pair it
        // gives up is the only one the next unit can get.
        var shielded = Hurt(l, 0, shield: 4);
        shielded.shield = 1;
        l.Host.Step();
        var pair = overlay.overlayList.Single(o => o.barShield!.sceneObject.activeSelf);
        // A shield of 1 out of 4 is 0.25; the range also accepts a somewhat higher reading after
        // the step.
        Assert.InRange(pair.barShield!.value, 0.25f, 0.5f);

        // Death is the other way out of the overlay besides healing: HP is still 5 here, so only
        // the flag can release the pair.
        shielded.dead = true;
        l.Host.StepFrames(2);
        Assert.False(pair.rootObj!.activeSelf);
        var plain = Hurt(l, 40);
        l.Host.Step();
        Assert.True(pair.rootObj!.activeSelf);
        // The reused pair must not keep the shield bar of its former unit, as the new one has no
        // shield.
        Assert.False(pair.barShield.sceneObject.activeSelf);

        plain.HP = plain.fullHP;
        l.Host.StepFrames(2);
        Assert.False(pair.rootObj!.activeSelf);
        Assert.DoesNotContain(plain, overlay.overlayedUnitList);
        // The remaining units were neither healed nor killed, so they must all still be tracked.
        Assert.Equal(others.Count, overlay.overlayedUnitList.Count);
    }

    [Fact]
    public void Floating_texts_scatter_rise_fade_and_the_pool_grows_past_ten()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        // Creating a TextOverlay is enough to show it. All eleven are made without a frame in
        // between, so none can fade and free its slot, and the pool has to grow.
        var requests = Enumerable.Range(0, 11).Select(i => new TextOverlay(new Vec3(1, 2, 3), "-" + i)).ToList();

        Assert.Equal(11, overlay.textOverlayList.Count);
        Assert.All(requests, r =>
        {
            // Each axis is shifted by up to 0.25 either way, so that texts shown at one point
            // don't cover each other.
            Assert.InRange(r.pos.x, 0.75f, 1.25f);
            Assert.InRange(r.pos.y, 1.75f, 2.25f);
            Assert.InRange(r.pos.z, 2.75f, 3.25f);
        });
        var first = overlay.textOverlayList[0];
        Assert.Equal("-0", first.text);
        Assert.Equal(UIOverlay.DefaultTextColor.r, first.color.r);
        float startY = first.node.localPosition.y;

        l.Host.StepFrames(20);
        Assert.True(first.node.localPosition.y > startY);
        Assert.True(first.color.a < 1f);
        l.Host.StepFrames(30);                              // about 0.67 s of game time
        Assert.All(overlay.textOverlayList, t => Assert.False(t.sceneObject.activeSelf));

        // Faded texts are reused before the pool grows again.
        for (int i = 0; i < 11; i++) _ = new TextOverlay(new Vec3(1, 2, 3), "+" + i);
        Assert.Equal(11, overlay.textOverlayList.Count);
        Assert.Equal(11, overlay.textOverlayList.Select(t => t.text).Distinct().Count());
    }

    [Fact]
    public void A_text_shown_without_a_record_of_its_own_looks_as_one_asked_for_with_a_record()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        var tint = new Color4(0.2f, 0.9f, 0.3f, 1f);
        // Both calls come before any frame, so the first text still holds its slot and the second
        // takes the next one. That fixes which list entry belongs to which call.
        TextOverlay.Show(Vec3.zero, "-7", tint);
        _ = new TextOverlay(Vec3.zero, "-8", tint);

        var (shown, asked) = (overlay.textOverlayList[0], overlay.textOverlayList[1]);
        Assert.Equal(("-7", "-8"), (shown.text, asked.text));
        Assert.Equal(asked.color, shown.color);
        l.Host.StepFrames(60);
        Assert.False(shown.sceneObject.activeSelf);
    }

    /// <summary>
    /// Shows one text from inside a frame's update when its flag is set. The flag is cleared first,
    /// so each request gives a single text.
    /// </summary>
    sealed class Announcer : Component
    {
        public bool announce;

        protected override void OnUpdate()
        {
            if (!announce) return;
            announce = false;
            _ = new TextOverlay(Vec3.zero, "-2");
        }
    }

    [Fact]
    public void A_floating_text_shown_during_a_frame_fades_as_one_shown_between_frames()
    {
        using var l = new ScreenLevel(["Overlay"]);
        var announcer = l.World.CreateObject("Announcer").AddComponent<Announcer>();
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        _ = new TextOverlay(Vec3.zero, "-1");
        var first = overlay.textOverlayList[0];
        l.Host.StepFrames(12);
        float firstAlpha = first.color.a;

        // Shown in the update of the next frame: its first step is then, its next one a frame later.
        announcer.announce = true;
        l.Host.Step();
        var second = overlay.textOverlayList[1];
        Assert.True(second.sceneObject.activeSelf);
        l.Host.StepFrames(12);

        // Each text has had twelve frames since it was shown, so the alphas must be exactly equal.
        // An extra fade step in the frame of showing would leave the second one paler.
        Assert.Equal(firstAlpha, second.color.a);
        l.Host.StepFrames(60);
        Assert.False(first.sceneObject.activeSelf);
        Assert.False(second.sceneObject.activeSelf);
    }

    [Fact]
    public void With_floating_texts_switched_off_no_text_shows_but_bars_still_do()
    {
        using var l = new ScreenLevel(["Overlay"]);
        var ui = l.World.CreateObject("UI").AddComponent<Vm.Game.UI.UI>();
        // The switch is set before the first step, so it is in force from the UI's first frame.
        ui.disableTextOverlay = true;
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");

        _ = new TextOverlay(Vec3.zero, "-5");
        Hurt(l, 0);
        l.Host.Step();

        Assert.All(overlay.textOverlayList, t => Assert.False(t.sceneObject.activeSelf));
        Assert.Single(overlay.overlayList, o => o.rootObj!.activeSelf);
    }

    [Fact]
    public void The_construction_bar_pool_starts_at_three_and_grows_with_a_fourth_building()
    {
        using var l = new ScreenLevel(["Overlay"]);
        l.Host.Step();
        var overlay = l.Find<UIOverlay>("Overlay", "");
        Assert.Equal(UIOverlay.BuildingBarPoolSize, overlay.buildingBarList.Count);

        var taken = new List<UISlider>();
        for (int i = 0; i < 4; i++)
        {
            // Asking for a bar doesn't reserve it. Switching it on is what marks it as taken, so
            // the loop does that before it asks again.
            var bar = overlay.GetUnusedBuildingBar()!;
            Assert.DoesNotContain(bar, taken);
            bar.sceneObject.SetActive(true);
            taken.Add(bar);
        }

        Assert.Equal(4, overlay.buildingBarList.Count);
        // The added bar must hang under the same parent as the first ones, to be drawn in the same
        // part of the screen.
        Assert.Same(overlay.buildingBarList[0].node.parent, taken[3].node.parent);
    }
}
