using Vm.Engine;

namespace Vm.Engine.Tests.Animation;

public class AnimatorTests
{
    const string Graph = """
        { "parameters": [ { "name": "Speed", "type": "Float", "default": 1 },
                          { "name": "Spawn", "type": "Trigger" }, { "name": "Hit", "type": "Trigger" },
                          { "name": "Dead", "type": "Trigger" } ],
          "defaultState": "Spawn",
          "states": [ { "name": "Spawn", "clip": "DummySpawn" },
                      { "name": "Move", "clip": "DummyMove", "loop": true, "speedParameter": "Speed" },
                      { "name": "Hit", "clip": "DummyMove" },
                      { "name": "Dead", "clip": "DummyDestroyed" } ],
          "transitions": [ { "to": "Dead", "conditions": [ { "parameter": "Dead" } ] },
                           { "to": "Spawn", "conditions": [ { "parameter": "Spawn" } ], "canTransitionToSelf": true },
                           { "from": "Spawn", "to": "Move", "hasExitTime": true, "exitTime": 1 },
                           { "from": "Move", "to": "Hit", "conditions": [ { "parameter": "Hit" } ], "duration": 0.5 },
                           { "from": "Hit", "to": "Move", "hasExitTime": true } ] }
        """;

    static AnimationClip Slide(string name, float length, float toX)
    {
        var clip = new AnimationClip(name);
        clip.Curve("").AddPositionKey(0f, Vec3.zero);
        clip.Curve("").AddPositionKey(length, new Vec3(toX, 0, 0));
        return clip;
    }

    static (World, Animator) Rig(RuntimeAnimatorController controller)
    {
        var world = new World(".", new Log { Output = null });
        var o = world.CreateObject("Model");
        var a = o.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (world, a);
    }

    [Fact]
    public void Override_replaces_placeholder_clips_by_name_only()
    {
        var graph = AnimatorController.FromJson(Graph, "CreepGraph");
        var walk = Slide("walk", 1f, 1f);
        var ov = new AnimatorOverrideController(graph);
        ov["DummyMove"] = walk;
        var (_, a) = Rig(ov);
        Assert.Same(walk, a.GetStateClip("Move"));
        Assert.Same(walk, a.GetStateClip("Hit"));
        Assert.Equal("DummySpawn", a.GetStateClip("Spawn")!.name);
        Assert.Equal(0f, a.GetStateClip("Spawn")!.length);
        ov["DummyMove"] = null;
        Assert.Null(a.GetStateClip("Move"));
    }

    [Fact]
    public void Empty_spawn_state_passes_on_to_move_which_runs_at_the_speed_parameter()
    {
        var graph = AnimatorController.FromJson(Graph, "g");
        var ov = new AnimatorOverrideController(graph) { ["DummyMove"] = Slide("walk", 4f, 4f) };
        var (world, a) = Rig(ov);
        Assert.Equal(1f, a.GetFloat("Speed"));
        a.Advance(0f);
        Assert.Equal("Move", a.currentStateName);
        a.SetFloat("Speed", 0.5f);
        a.Advance(1f);
        Assert.Equal(0.5f, a.node.localPosition.x, 4);
        _ = world;
    }

    // Frames of the move state held back, then a fade into a state of the same clip: both times blend at once.
    [Fact]
    public void A_fade_into_a_state_of_the_same_clip_blends_after_frames_held_back()
    {
        var graph = AnimatorController.FromJson(Graph, "g");
        var ov = new AnimatorOverrideController(graph) { ["DummyMove"] = Slide("walk", 4f, 4f) };
        var (_, a) = Rig(ov);
        a.Advance(0f); // Spawn -> Move
        a.Advance(1f);
        a.Advance(1f);
        a.SetTrigger("Hit");
        a.Advance(0.25f); // Hit at 0.25 s, Move at 2.25 s, half way through the fade
        Assert.Equal("Hit", a.currentStateName);
        Assert.Equal(0.5f * 0.25f + 0.5f * 2.25f, a.node.localPosition.x, 4);
    }

    [Fact]
    public void Trigger_is_kept_until_a_transition_takes_it_then_cleared()
    {
        var graph = AnimatorController.FromJson(Graph, "g");
        var (_, a) = Rig(graph);
        a.Advance(0f); // Spawn -> Move
        a.SetTrigger("Dead");
        Assert.True(a.IsTriggerSet("Dead"));
        a.Advance(0.1f);
        Assert.Equal("Dead", a.currentStateName);
        Assert.False(a.IsTriggerSet("Dead"));
        a.SetTrigger("Hit"); // no way out of Dead on Hit
        a.Advance(0.1f);
        Assert.Equal("Dead", a.currentStateName);
        Assert.True(a.IsTriggerSet("Hit"));
        a.SetTrigger("Spawn");
        a.Advance(0.1f);
        Assert.Equal("Spawn", a.currentStateName);
    }

    [Fact]
    public void Transition_cross_fades_over_its_duration()
    {
        var graph = AnimatorController.FromJson("""
            { "parameters": [ { "name": "Go", "type": "Trigger" } ],
              "states": [ { "name": "A", "clip": "DummyA", "loop": true }, { "name": "B", "clip": "DummyB", "loop": true } ],
              "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "Go" } ], "duration": 0.5 } ] }
            """, "g");
        var a1 = new AnimationClip("a"); a1.Curve("").AddPositionKey(0, new Vec3(1, 0, 0)); a1.length = 1;
        var b1 = new AnimationClip("b"); b1.Curve("").AddPositionKey(0, new Vec3(3, 0, 0)); b1.length = 1;
        var (_, a) = Rig(new AnimatorOverrideController(graph) { ["DummyA"] = a1, ["DummyB"] = b1 });
        a.Advance(0.1f);
        Assert.Equal(1f, a.node.localPosition.x, 3);
        a.SetTrigger("Go");
        a.Advance(0.25f);
        Assert.True(a.isInTransition);
        Assert.Equal(2f, a.node.localPosition.x, 3);
        a.Advance(0.25f);
        Assert.False(a.isInTransition);
        Assert.Equal(3f, a.node.localPosition.x, 3);
    }

    [Theory]
    [InlineData(0.5f, "Walk")]
    [InlineData(3f, "Run")]
    [InlineData(-1f, "Back")]
    public void Float_conditions_pick_the_transition_whose_threshold_holds(float speed, string state)
    {
        var graph = AnimatorController.FromJson("""
            { "parameters": [ { "name": "Speed", "type": "Float", "default": 0 } ],
              "states": [ { "name": "Idle" }, { "name": "Walk" }, { "name": "Run" }, { "name": "Back" } ],
              "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "threshold": 2 } ] },
                               { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Speed", "threshold": 0.1 } ] },
                               { "from": "Idle", "to": "Back", "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": 0 } ] } ] }
            """, "g");
        var (_, a) = Rig(graph);
        a.Advance(0.1f);
        Assert.Equal("Idle", a.currentStateName);
        a.SetFloat("Speed", speed);
        a.Advance(0.1f);
        Assert.Equal(state, a.currentStateName);
    }

    // A state whose transitions all failed is not tested again until a parameter changes: each way of writing
    // one must bring the test back.
    [Theory]
    [InlineData("""{ "parameter": "On" }""", "", "SetBool On 1")]
    [InlineData("""{ "parameter": "On", "mode": "IfNot" }""", "SetBool On 1", "SetBool On 0")]
    [InlineData("""{ "parameter": "T" }""", "", "SetTrigger T")]
    [InlineData("""{ "parameter": "T", "mode": "IfNot" }""", "SetTrigger T", "ResetTrigger T")]
    [InlineData("""{ "parameter": "F", "threshold": 0.5 }""", "", "SetFloat F 1")]
    [InlineData("""{ "parameter": "F", "mode": "Less", "threshold": 1 }""", "SetFloat F NaN", "SetFloat F 0")]
    public void A_parameter_write_lets_a_failed_transition_be_taken(string condition, string setup, string write)
    {
        var graph = AnimatorController.FromJson($$"""
            { "parameters": [ { "name": "On", "type": "Bool" }, { "name": "T", "type": "Trigger" }, { "name": "F", "type": "Float" } ],
              "states": [ { "name": "Idle" }, { "name": "Done" } ],
              "transitions": [ { "from": "Idle", "to": "Done", "conditions": [ {{condition}} ] } ] }
            """, "g");
        var (_, a) = Rig(graph);
        Write(a, setup);
        a.Advance(0.1f);
        a.Advance(0.1f);
        Assert.Equal("Idle", a.currentStateName);
        Write(a, setup); // the same value again changes nothing
        a.Advance(0.1f);
        Assert.Equal("Idle", a.currentStateName);
        Write(a, write);
        a.Advance(0.1f);
        Assert.Equal("Done", a.currentStateName);
    }

    static void Write(Animator a, string step)
    {
        if (step.Length == 0) return;
        var w = step.Split(' ');
        switch (w[0])
        {
            case "SetBool": a.SetBool(w[1], w[2] == "1"); break;
            case "SetTrigger": a.SetTrigger(w[1]); break;
            case "ResetTrigger": a.ResetTrigger(w[1]); break;
            case "SetFloat": a.SetFloat(w[1], float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            default: throw new ArgumentException(step);
        }
    }

    // A state that also waits for an exit time is tested every frame: its time moves on while nothing is written.
    [Fact]
    public void Exit_time_is_reached_with_no_parameter_written()
    {
        var graph = AnimatorController.FromJson("""
            { "parameters": [ { "name": "Go", "type": "Trigger" } ],
              "states": [ { "name": "A", "clip": "DummyA" }, { "name": "B" } ],
              "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "Go" } ] },
                               { "from": "A", "to": "B", "hasExitTime": true, "exitTime": 1 } ] }
            """, "g");
        var (_, a) = Rig(new AnimatorOverrideController(graph) { ["DummyA"] = Slide("a", 1f, 1f) });
        a.Advance(0.5f);
        a.Advance(0.4f);
        Assert.Equal("A", a.currentStateName);
        a.Advance(0.2f); // a frame tests the time the last one reached
        Assert.Equal("A", a.currentStateName);
        a.Advance(0f);
        Assert.Equal("B", a.currentStateName);
    }

    [Fact]
    public void Graph_faults_name_their_place()
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "B", "hasExitTime": true } ] }""", "g"));
        Assert.Contains("transitions[0].to", e.Message);
        e = Assert.Throws<FormatException>(() => AnimatorController.FromJson("""{ "states": [ { "name": "A", "spede": 1 } ] }""", "g"));
        Assert.Contains("states[0]", e.Message);
    }

    // Looks at two things (a pose and a time) from its update or fixed step, on the frames it is told.
    public sealed class Peek : Component
    {
        public Func<(Vec3, float)>? a, b;
        public int every = 1, phase;
        public bool inFixedStep;
        public readonly List<(Vec3, float)> seenA = new(), seenB = new();
        int frames;

        protected internal override void OnUpdate() { if (!inFixedStep) Look(); }
        protected internal override void OnFixedUpdate() { if (inFixedStep) Look(); }

        void Look()
        {
            if (frames++ % every != phase) return;
            seenA.Add(a!());
            seenB.Add(b!());
        }

        // A test's three lookers (made before the things looked at, after them, and one more for the fixed step)
        // on their own schedules, each at both things.
        internal static Peek[] Around(Peek before, Peek after, Peek inFixed, Func<(Vec3, float)> a, Func<(Vec3, float)> b)
        {
            before.every = 7; before.phase = 3;
            after.every = 11; after.phase = 5;
            inFixed.every = 13; inFixed.phase = 2; inFixed.inFixedStep = true;
            var all = new[] { before, after, inFixed };
            foreach (var p in all) { p.a = a; p.b = b; }
            return all;
        }

        // Every looker saw the same of both things, and looked often enough for that to mean something.
        internal static void AssertSameSeen(Peek[] peeks, int atLeast)
        {
            foreach (var p in peeks)
            {
                Assert.True(p.seenA.Count > atLeast);
                Assert.Equal(p.seenA, p.seenB);
            }
        }
    }

    // An animator nothing looks at leaves the update loop while its state only moves the time on, and a look writes
    // its pose without waking it. One whose frames cannot be held back updates every frame: the two must agree
    // whenever anything looks, from before or after their places in the update loop or from a fixed step, through
    // parameter writes, writes to the driven node, a disable, time-scale changes and sleeps longer than the world
    // lets one last, with the update list swept under them.
    [Fact]
    public void An_animator_out_of_the_update_loop_shows_what_every_frame_would_have()
    {
        var graph = AnimatorController.FromJson(Graph, "g");
        var world = new World(".", new Log { Output = null });
        Peek AddPeek(string name) => world.CreateObject(name).AddComponent<Peek>();
        Animator AddAnimator(string name)
        {
            var a = world.CreateObject(name).AddComponent<Animator>();
            a.runtimeAnimatorController = new AnimatorOverrideController(graph) { ["DummyMove"] = Slide("walk", 0.7f, 3f) };
            return a;
        }
        // Destroyed halfway, so the update list is swept and the entries behind them move.
        var fillers = new List<Peek>();
        for (int i = 0; i < 40; i++) { var p = AddPeek("Filler"); p.phase = -1; fillers.Add(p); }
        var before = AddPeek("Before");
        var watched = AddAnimator("Watched");
        // A collider on the node the clip drives: its frames are never held back, so it updates every frame.
        watched.sceneObject.AddComponent<SphereCollider>();
        var idle = AddAnimator("Idle");
        var after = AddPeek("After");
        var inFixed = AddPeek("Fixed");
        var peeks = Peek.Around(before, after, inFixed,
            () => (watched.node.localPosition, watched.currentStateTime), () => (idle.node.localPosition, idle.currentStateTime));

        var rng = new System.Random(5);
        bool slept = false;
        for (int f = 0; f < 1500; f++)
        {
            if (f == 300) { watched.SetFloat("Speed", 2.5f); idle.SetFloat("Speed", 2.5f); }
            if (f == 400) foreach (var p in fillers) world.Destroy(p.sceneObject);
            if (f == 450) { watched.SetFloat("Speed", 1.5f); idle.SetFloat("Speed", 1.5f); }
            if (f == 500) world.clock.timeScale = 0.5f;
            if (f == 700) { watched.enabled = false; idle.enabled = false; }
            if (f == 760) { watched.enabled = true; idle.enabled = true; }
            if (f == 900) { watched.speed = 0.25f; idle.speed = 0.25f; }
            // Other code moves the driven node: that stands until the animator's next frame.
            if (f % 53 == 7) foreach (var a in new[] { watched, idle }) a.node.localPosition = new Vec3(-f, 1, 0);
            world.Step((float)(rng.NextDouble() * 0.03));
            // Asleep again once the list was swept, too.
            slept |= f > 420 && idle.isAsleep;
            if (f % 37 == 0) _ = idle.node.position;
            Assert.False(watched.isAsleep);
        }
        Assert.True(slept);
        Assert.Equal(watched.currentStateTime, idle.currentStateTime);
        Assert.Equal(watched.node.localPosition, idle.node.localPosition);
        Peek.AssertSameSeen(peeks, 50);
    }
}
