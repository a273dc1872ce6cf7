using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public sealed class Host : Component { }

public class RoutineTests
{
    static (TestWorld t, Host h) Make()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("host");
        return (t, o.AddComponent<Host>());
    }

    static IEnumerator<Wait> Every(float s, List<long> log, World w)
    {
        while (true) { yield return Wait.Seconds(s); log.Add(w.clock.frameCount); }
    }

    [Theory]
    [InlineData(1f, 0.5f, 60, 2)]  // 0.5 scaled seconds at 60 fps: every 30 frames
    [InlineData(4f, 2f, 60, 2)]    // at time scale 4, 2 scaled seconds pass in 30 frames
    [InlineData(0f, 0.5f, 120, 0)] // nothing while paused
    public void Seconds_waits_follow_scaled_time(float scale, float wait, int frames, int expected)
    {
        var (t, h) = Make();
        using var _ = t;
        t.World.clock.timeScale = scale;
        var log = new List<long>();
        h.StartRoutine(Every(wait, log, t.World));
        t.Step(frames);
        Assert.Equal(expected, log.Count);
    }

    [Fact]
    public void Zero_and_frame_waits_resume_next_frame_even_when_paused()
    {
        var (t, h) = Make();
        using var _ = t;
        t.World.clock.timeScale = 0f;
        var frames = new List<long>();
        IEnumerator<Wait> R()
        {
            frames.Add(t.World.clock.frameCount);
            yield return Wait.Seconds(0);
            frames.Add(t.World.clock.frameCount);
            yield return Wait.NextFrame;
            frames.Add(t.World.clock.frameCount);
        }
        h.StartRoutine(R());
        Assert.Single(frames); // first part ran inside the call
        t.Step(3);
        Assert.Equal(new long[] { 0, 1, 2 }, frames);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(4f, 4)]
    public void Fixed_step_wait_resumes_once_per_fixed_step(float scale, int perFrame)
    {
        var (t, h) = Make();
        using var _ = t;
        t.World.clock.fixedDeltaTime = 1f / 60f;
        t.World.clock.timeScale = scale;
        int count = 0;
        IEnumerator<Wait> R() { while (true) { yield return Wait.FixedStep; count++; } }
        h.StartRoutine(R());
        t.Step(10);
        Assert.Equal(10 * perFrame, count);
    }

    [Fact]
    public void Deactivation_stops_routines_but_disabling_the_component_does_not()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<long>();
        var r = h.StartRoutine(Every(0f, log, t.World));
        h.enabled = false;
        t.Step(2);
        Assert.Equal(2, log.Count);
        h.sceneObject.SetActive(false);
        t.Step(2);
        Assert.Equal(2, log.Count);
        Assert.False(r.IsRunning);
        h.sceneObject.SetActive(true);
        t.Step(2);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Starting_on_an_inactive_object_starts_nothing_and_warns()
    {
        var (t, h) = Make();
        using var _ = t;
        h.sceneObject.SetActive(false);
        var r = h.StartRoutine(Every(0f, new List<long>(), t.World));
        Assert.False(r.IsRunning);
        Assert.Equal(1, t.World.log.WarningCount);
    }

    [Fact]
    public void Stop_handle_ends_the_routine()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<long>();
        var r = h.StartRoutine(Every(0f, log, t.World));
        t.Step();
        r.Stop();
        t.Step(3);
        Assert.Single(log);
    }

    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_their_waits_began()
    {
        var (t, h) = Make();
        using var _ = t;
        var order = new List<string>();
        IEnumerator<Wait> Once(string name, Wait wait) { yield return wait; order.Add(name); }
        IEnumerator<Wait> Late(string name, float s) { yield return Wait.NextFrame; yield return Wait.Seconds(s); order.Add(name); }

        var first = h.StartRoutine(Once("long", Wait.Seconds(0.1f)));   // began first, due at frame 6
        h.StartRoutine(Once("after", Wait.For(first)));                 // ends in the pass that ends the first
        h.StartRoutine(Late("short", 0.08f));                           // began a frame later, due at frame 6 as well
        t.Step(5);
        h.StartRoutine(Once("frame", Wait.NextFrame));                  // began last, due at frame 6 too
        Assert.Empty(order);
        t.Step();
        Assert.Equal(new[] { "long", "after", "short", "frame" }, order);

        // A stopped or orphaned timed wait never resumes.
        order.Clear();
        var stopped = h.StartRoutine(Once("stopped", Wait.Seconds(0.05f)));
        var other = t.World.CreateObject("other").AddComponent<Host>();
        other.StartRoutine(Once("orphan", Wait.Seconds(0.05f)));
        stopped.Stop();
        t.World.Destroy(other.sceneObject);
        t.Step(10);
        Assert.Empty(order);
    }

    [Fact]
    public void Routines_run_without_a_handle_resume_exactly_as_handled_ones_while_their_records_are_reused()
    {
        var (t, h) = Make();
        using var _ = t;
        var counts = new int[200];
        IEnumerator<Wait> Short(int id, Wait wait) { counts[id]++; yield return wait; counts[id]++; }
        IEnumerator<Wait> Forever(int id) { while (true) { yield return Wait.Seconds(0.05f); counts[id]++; } }

        // A stopped routine still sits in the timed queue when new ones start and end around it.
        h.RunRoutine(Forever(0));
        h.StopAllRoutines();
        for (int i = 1; i < 200; i++)
        {
            h.RunRoutine(Short(i, (i % 3) switch { 0 => Wait.NextFrame, 1 => Wait.FixedStep, _ => Wait.Seconds(0.02f) }));
            if (i % 10 == 0) t.Step();
        }
        var held = h.StartRoutine(Short(199, Wait.Seconds(0.5f)));
        t.Step(40);

        Assert.Equal(0, counts[0]);
        for (int i = 1; i < 199; i++) Assert.True(counts[i] == 2, $"routine {i} ran its parts {counts[i]} times");
        Assert.Equal(4, counts[199]);
        Assert.False(held.IsRunning);
        Assert.Equal(0, t.World.RoutineCount);
    }

    [Fact]
    public void A_delayed_call_resumes_exactly_as_the_routine_it_stands_for_and_never_once_its_object_is_gone()
    {
        var (t, h) = Make();
        using var _ = t;
        var calls = new List<(string what, int id, long frame)>();
        IEnumerator<Wait> AsRoutine(int id, float s)
        {
            calls.Add(("first", id, t.World.clock.frameCount));
            yield return Wait.Seconds(s);
            calls.Add(("then", id, t.World.clock.frameCount));
        }
        var other = t.World.CreateObject("other").AddComponent<Host>();
        other.RunAfter(0.05f, a => calls.Add(("orphan", a, t.World.clock.frameCount)), 99);
        t.World.Destroy(other.sceneObject);
        // Two rounds: the second one's calls come from records the first (and the orphan) gave back.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 3; i++)
            {
                int id = 10 * round + i;
                h.RunRoutine(AsRoutine(id, 0.1f * i));
                h.RunAfter(a => calls.Add(("first", a, t.World.clock.frameCount)), 0.1f * i, a => calls.Add(("then", a, t.World.clock.frameCount)), 100 + id);
            }
            t.Step(20);
        }

        Assert.DoesNotContain(calls, c => c.what == "orphan");
        foreach (int id in new[] { 0, 1, 2, 10, 11, 12 })
        {
            var routine = calls.FindAll(c => c.id == id).ConvertAll(c => (c.what, c.frame));
            var delayed = calls.FindAll(c => c.id == 100 + id).ConvertAll(c => (c.what, c.frame));
            Assert.Equal(2, delayed.Count);
            Assert.Equal(routine, delayed);
        }
    }

    struct Countdown
    {
        public List<(int id, long frame)> log;
        public World world;
        public int id, left;
    }

    [Fact]
    public void A_step_routine_resumes_exactly_as_the_iterator_it_stands_for_and_each_run_keeps_its_own_state()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<(int id, long frame)>();
        IEnumerator<Wait> AsIterator(int id, int left, Wait wait)
        {
            while (true)
            {
                log.Add((id, t.World.clock.frameCount));
                if (left-- == 0) yield break;
                yield return wait;
            }
        }
        static bool Step(ref Countdown c, Wait wait, out Wait next)
        {
            next = wait;
            c.log.Add((c.id, c.world.clock.frameCount));
            return c.left-- != 0;
        }
        for (int round = 0; round < 2; round++)
        {
            h.RunRoutine(AsIterator(10 * round, 3, Wait.FixedStep));
            h.RunRoutine(AsIterator(10 * round + 1, 2, Wait.Seconds(0.05f)));
            h.RunSteps(new Countdown { log = log, world = t.World, id = 100 + 10 * round, left = 3 }, static (ref Countdown c, out Wait w) => Step(ref c, Wait.FixedStep, out w));
            h.RunSteps(new Countdown { log = log, world = t.World, id = 101 + 10 * round, left = 2 }, static (ref Countdown c, out Wait w) => Step(ref c, Wait.Seconds(0.05f), out w));
            t.Step(20);
        }

        foreach (int id in new[] { 0, 1, 10, 11 })
        {
            var iterator = log.FindAll(e => e.id == id).ConvertAll(e => e.frame);
            var steps = log.FindAll(e => e.id == 100 + id).ConvertAll(e => e.frame);
            Assert.Equal(id % 10 == 0 ? 4 : 3, steps.Count);
            Assert.Equal(iterator, steps);
        }
    }

    struct Restarter
    {
        public Host host;
        public List<int> log;
        public int id, left;
    }

    // In its third step the first routine stops every routine of its owner and starts one of the same kind, then
    // goes on writing its own state, as a step may: the new one must run on state of its own.
    static bool Restart(ref Restarter r, out Wait wait)
    {
        wait = Wait.NextFrame;
        r.log.Add(r.id);
        if (r.id == 1 && r.left == 3)
        {
            r.host.StopAllRoutines();
            r.host.RunSteps(new Restarter { host = r.host, log = r.log, id = 2, left = 3 }, Restart);
        }
        return r.left-- > 0;
    }

    [Fact]
    public void A_step_that_stops_its_own_routine_and_starts_one_of_its_kind_leaves_the_new_one_its_own_state()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<int>();
        h.RunSteps(new Restarter { host = h, log = log, id = 1, left = 5 }, Restart);
        t.Step(10);
        Assert.Equal([1, 1, 1, 2, 2, 2, 2], log);
    }

    // Time scales per stretch of frames: steady, paused, a second a frame, then five seconds a frame, past waits of
    // every length the game uses and past the longest horizon a frame's look-up could have.
    [Theory]
    [InlineData(new[] { 1f, 0f, 1f, 60f, 1f, 300f, 1f })]
    [InlineData(new[] { 3f, 300f, 0f, 3f, 60f, 3f })]
    public void Timed_waits_of_any_length_resume_in_the_first_frame_they_are_due_in_the_order_their_waits_began(float[] scales)
    {
        var (t, h) = Make();
        using var _ = t;
        float[] waits = [0.01f, 0.1f, 0.37f, 1f, 1f / 64, 3.99f, 4f, 4.01f, 7.5f, 20f, 0.1f];
        var log = new List<(long frame, int id)>();
        IEnumerator<Wait> Every(int id, float s) { while (true) { yield return Wait.Seconds(s); log.Add((t.World.clock.frameCount, id)); } }

        // The same waits on a second object, deactivated after the first stretch: the purges that drop its waits
        // from among the first object's must leave those as they were.
        var other = t.World.CreateObject("other").AddComponent<Host>();
        var times = new List<double> { t.World.clock.frameTime };
        for (int i = 0; i < waits.Length; i++) { h.StartRoutine(Every(i, waits[i])); other.StartRoutine(Every(100 + i, waits[i])); }
        long gone = 0;
        foreach (float scale in scales)
        {
            t.World.clock.timeScale = scale;
            for (int f = 0; f < 90; f++) { t.Step(); times.Add(t.World.clock.frameTime); }
            if (gone == 0) { other.sceneObject.SetActive(false); gone = t.World.clock.frameCount; }
        }
        Assert.DoesNotContain(log, e => e.id >= 100 && e.frame > gone);
        log.RemoveAll(e => e.id >= 100);

        // Each wait is due once the scaled time since it began reaches its length; waits due in one frame go in
        // the order they began, those begun in one frame in the order they resumed.
        var began = new double[waits.Length];
        var order = new long[waits.Length];
        long next = 0;
        for (int i = 0; i < waits.Length; i++) { began[i] = times[0]; order[i] = next++; }
        var expected = new List<(long frame, int id)>();
        for (int frame = 1; frame < times.Count; frame++)
        {
            var due = new List<int>();
            for (int i = 0; i < waits.Length; i++)
                if (times[frame] - began[i] >= waits[i] - 1e-6) due.Add(i);
            due.Sort((a, b) => order[a].CompareTo(order[b]));
            foreach (int i in due) { expected.Add((frame, i)); began[i] = times[frame]; order[i] = next++; }
        }
        Assert.True(expected.Count > 100);
        Assert.Equal(expected, log);
    }

    // A routine stopped while the timed waits are walked (by a purge of a gone owner's waits, or by StopAllRoutines)
    // runs its finally block there; the routines that block starts must neither be lost nor break the walk.
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 10f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 10f)]
    public void Routines_started_by_a_finally_block_while_the_timed_waits_are_walked_run(bool stopAll, float wait)
    {
        var (t, h) = Make();
        using var _ = t;
        var other = t.World.CreateObject("other").AddComponent<Host>();
        var log = new List<long>();
        IEnumerator<Wait> Then() { yield return Wait.Seconds(wait); log.Add(t.World.clock.frameCount); }
        IEnumerator<Wait> Long()
        {
            try { yield return Wait.Seconds(20f); }
            finally { h.StartRoutine(Then()); h.StartRoutine(Then()); }
        }
        other.StartRoutine(Long());
        other.StartRoutine(Long());
        t.Step();
        if (stopAll) other.StopAllRoutines();
        else t.World.Destroy(other.sceneObject);
        t.Step(300 + (int)(wait * 60));
        Assert.Equal(4, log.Count);
        Assert.Equal(0, t.World.RoutineCount);
    }
}
