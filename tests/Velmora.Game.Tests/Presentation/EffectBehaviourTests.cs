/*
 * Tests the small visual effect components: laser fade and scroll, timed self-removal, spinning,
 * hovering and muzzle flicker. Each effect is set up on an object in code, instantiated into a
 * TowerWorld and stepped for a known time, after which its material, transform or renderer is
 * read. Several tests set the time scale to 0 to show that the effects run on game time and hold
 * still during a pause.
 */
using Vm.Engine;
using Vm.Game.Presentation;
using Vm.Game.Tests.Units;

namespace Vm.Game.Tests.Presentation;

public class EffectBehaviourTests
{
    /// <summary>
    /// Reads the opacity from the material's tint colour, which is where the fade writes it.
    /// </summary>
    static float Alpha(LineRenderer line) => line.material.GetColor("_TintColor").a;

    [Fact]
    public void Laser_fades_from_half_alpha_in_a_quarter_second_of_game_time_and_holds_while_paused()
    {
        using var w = new TowerWorld();
        Assert.Equal(0.015f, w.Clock.fixedDeltaTime, 5);
        var o = new SceneObject("Beam");
        o.AddComponent<LineRenderer>();
        o.AddComponent<LaserFade>();
        var line = w.World.Instantiate(o).GetComponent<LineRenderer>()!;
        Assert.Equal(0.5f, Alpha(line));

        w.Clock.timeScale = 0;
        w.StepSeconds(1f);
        Assert.Equal(0.5f, Alpha(line));

        w.Clock.timeScale = 1;
        // After 0.12 of 0.25 s an even fade would stand near 0.26; the wide range allows for the
        // size of the steps. The next 0.17 s bring the total to 0.29, past the end, so the alpha
        // must be exactly 0.
        w.StepSeconds(0.12f);
        Assert.InRange(Alpha(line), 0.1f, 0.4f);
        w.StepSeconds(0.17f);
        Assert.Equal(0f, Alpha(line));

        // Enabled again, it starts from full tint.
        line.sceneObject.SetActive(false);
        line.sceneObject.SetActive(true);
        Assert.Equal(0.5f, Alpha(line));
    }

    [Fact]
    public void Laser_texture_scrolls_by_its_rate_in_game_time()
    {
        using var w = new TowerWorld();
        var o = new SceneObject("Beam");
        o.AddComponent<LineRenderer>();
        o.AddComponent<LaserFade>().uvAnimationRate = new Vec2(2, 0);
        var line = w.World.Instantiate(o).GetComponent<LineRenderer>()!;
        // Thirty steps of 0.05 s make 1.5 s, and at a rate of 2 the offset is 3. It is not wrapped
        // back into the range 0 to 1.
        w.Step(30, 0.05f);
        Assert.Equal(3f, line.material.GetTextureOffset("_MainTex").x, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Self_removal_waits_its_duration_of_game_time_from_each_enable(bool useObjectPool)
    {
        using var w = new TowerWorld();
        var o = new SceneObject("Hit");
        var d = o.AddComponent<SelfDeactivator>();
        d.duration = 1;
        d.useObjectPool = useObjectPool;
        var effect = w.World.Instantiate(o);

        w.Clock.timeScale = 0;
        w.StepSeconds(2f);
        Assert.True(effect.IsAlive());
        w.Clock.timeScale = 1;
        w.StepSeconds(0.5f);
        // Switching off and on halfway restarts the wait. After 0.9 s more the effect has had 1.4
        // s in all and must still be there; it goes once 1 s has passed since the second enable.
        effect.SetActive(false);
        effect.SetActive(true);
        w.StepSeconds(0.9f);
        Assert.True(effect.IsAlive(), "re-enabling did not restart the full duration");
        w.StepSeconds(0.15f);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void Spin_turns_175_degrees_a_second_by_default()
    {
        using var w = new TowerWorld();
        var o = new SceneObject("Support");
        o.AddComponent<RotateYaxis>();
        var spin = w.World.Instantiate(o);
        // Half a second at 175 degrees a second gives 87.5.
        w.Step(10, 0.05f);
        Assert.Equal(87.5f, spin.node.localEulerAngles.y, 1);
    }

    [Fact]
    public void Hover_and_muzzle_flicker_run_on_game_time_and_stop_while_paused()
    {
        using var w = new TowerWorld();
        var h = new SceneObject("Flyer");
        var hover = h.AddComponent<Hover>();
        hover.magnitude = 0.5f;
        var flyer = w.World.Instantiate(h);
        var m = new SceneObject("Muzzle");
        m.AddComponent<MeshRenderer>();
        m.AddComponent<Blink_MGMuzzle>();
        var muzzle = w.World.Instantiate(m);
        var ren = muzzle.GetComponent<MeshRenderer>()!;

        // The lowest and highest points of the bobbing and the number of times the muzzle's
        // renderer switches are collected over 120 steps.
        float lo = float.MaxValue, hi = float.MinValue;
        int flips = 0;
        bool last = ren.enabled;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            float y = flyer.node.localPosition.y;
            lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
            if (ren.enabled != last) { flips++; last = ren.enabled; }
        }
        Assert.InRange(lo, -1e-3f, 1f);
        // The flyer moves between 0 and twice its magnitude of 0.5, not equally above and below
        // its start.
        Assert.InRange(hi, 0f, 1f + 1e-3f);
        Assert.True(hi - lo > 0.3f, "the flyer did not bob");
        // A range is used because the exact number of switches depends on how the flicker interval
        // falls on the frames.
        Assert.InRange(flips, 30, 42);
        Vec3 p = muzzle.node.localPosition;
        Assert.InRange(p.z, 0.5f - 0.025f - 1e-4f, 0.5f);

        w.Clock.timeScale = 0;
        // One step under the pause comes first, so that the values held are those of a world
        // already standing still.
        w.Step();
        float heldY = flyer.node.localPosition.y;
        bool heldOn = ren.enabled;
        w.Step(30);
        Assert.Equal(heldY, flyer.node.localPosition.y);
        Assert.Equal(heldOn, ren.enabled);
    }
}
