/*
 * Checks the order and timing of component hooks through creation, activation, scene loads,
 * destruction and failure. Recorder writes its tag and the hook's name to one shared list, and the
 * tests compare that list after acting on the world and stepping it. Create and enable run inside
 * the call that brings an active object to life, start waits for the next frame, and a destroyed
 * object goes away during a step.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by the Recorder instances and kept from test to test, so a test clears it before the
    /// events it wants to see.
    /// </summary>
    public static readonly List<string> Events = new();
    public string tag = "";
    public Recorder? other;
    [Runtime] public bool calledBeforeCreate;
    bool createdSelf;

    /// <summary>
    /// Notes a call that arrives before this component's own create hook has run; a later call
    /// changes nothing.
    /// </summary>
    public void Poke() { if (!createdSelf) calledBeforeCreate = true; }

    /// <summary>
    /// The own flag is set first and the event is logged before the other component is poked, so
    /// the list shows whose create was running.
    /// </summary>
    protected internal override void OnCreate() { createdSelf = true; Events.Add(tag + ":create"); other?.Poke(); }
    protected internal override void OnEnable() => Events.Add(tag + ":enable");
    protected internal override void OnStart() => Events.Add(tag + ":start");
    protected internal override void OnUpdate() => Events.Add(tag + ":update");
    protected internal override void OnFixedUpdate() => Events.Add(tag + ":fixed");
    protected internal override void OnDisable() => Events.Add(tag + ":disable");
    protected internal override void OnDestroy() => Events.Add(tag + ":destroy");
}

public sealed class FailingUpdater : Component
{
    protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
}

public class LifecycleTests
{
    /// <summary>
    /// Builds a template around a Recorder, instantiates it and returns the copy's Recorder, not
    /// the template's, since the copy is what receives hooks.
    /// </summary>
    static Recorder Make(World w, string tag, SceneObject? parent = null)
    {
        var o = new SceneObject(tag);
        var r = new Recorder { tag = tag };
        o.AddComponent(r);
        return w.Instantiate(o).GetComponent<Recorder>()!;
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_start_waits_for_next_frame()
    {
        using var t = new TestWorld();
        Recorder.Events.Clear();
        var tmpl = new SceneObject("a");
        tmpl.AddComponent(new Recorder { tag = "a" });
        var a = t.World.Instantiate(tmpl);
        Assert.Equal(new[] { "a:create", "a:enable" }, Recorder.Events);
        // The list checked after the step holds exactly one fixed update, so the count depends on
        // this interval.
        t.World.clock.fixedDeltaTime = 1f / 60f;
        t.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:fixed", "a:update" }, Recorder.Events);
        t.World.Destroy(a);
        // Destroy only marks the object for removal; it still counts as alive until the step has
        // run.
        Assert.True(a.IsAlive());
        t.Step();
        Assert.False(a.IsAlive());
        // The variable still holds a reference, but SceneObject's own equality operator makes a
        // destroyed object compare equal to null.
        Assert.True(a == null);
        Assert.EndsWith("a:disable,a:destroy", string.Join(",", Recorder.Events));
    }

    [Fact]
    public void Object_created_inactive_gets_create_on_first_activation()
    {
        using var t = new TestWorld();
        Recorder.Events.Clear();
        var tmpl = new SceneObject("b");
        tmpl.AddComponent(new Recorder { tag = "b" });
        // An inactive template gives an inactive copy, so even a full step must leave the list
        // empty. Activation later runs create and enable within SetActive itself.
        tmpl.SetActive(false);
        var b = t.World.Instantiate(tmpl);
        t.Step();
        Assert.Empty(Recorder.Events);
        b.SetActive(true);
        Assert.Equal(new[] { "b:create", "b:enable" }, Recorder.Events);
        b.SetActive(false);
        Assert.Equal("b:disable", Recorder.Events[^1]);
    }

    [Fact]
    public void Scene_is_built_in_full_before_hooks_and_create_may_call_a_later_component()
    {
        using var t = new TestWorld();
        Recorder.Events.Clear();
        t.WriteFile("Scenes/S.json", """
        { "objects": [
          { "name": "First", "components": [ { "type": "Recorder", "tag": "first", "other": "Second" } ] },
          { "name": "Second", "components": [ { "type": "Recorder", "tag": "second" } ] } ] }
        """);
        // First refers to Second, which comes later in the file, and pokes it from its create
        // hook. That works only if the whole scene exists before any hook runs.
        Assert.True(t.World.LoadSceneNow("S"));
        var second = t.World.FindObject("Second")!.GetComponent<Recorder>()!;
        Assert.True(second.calledBeforeCreate);
        Assert.Equal(new[] { "first:create", "first:enable", "second:create", "second:enable" }, Recorder.Events);
        Assert.Equal("S", t.World.ActiveSceneName);
    }

    [Fact]
    public void Loading_a_scene_disables_and_destroys_the_old_one_but_keeps_survivors()
    {
        using var t = new TestWorld();
        t.WriteFile("Scenes/S.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Recorder", "tag": "x" } ] } ] }""");
        t.WriteFile("Scenes/T.json", """{ "objects": [] }""");
        t.World.LoadSceneNow("S");
        var keep = Make(t.World, "keep");
        t.World.KeepAcrossLoads(keep.sceneObject);
        var x = t.World.FindObject("X")!;
        Recorder.Events.Clear();
        // Unlike LoadSceneNow, this asks for the change and the following step carries it out.
        t.World.LoadScene("T");
        t.Step();
        Assert.False(x.IsAlive());
        Assert.True(keep.IsAlive());
        Assert.Contains("x:disable", Recorder.Events);
        Assert.DoesNotContain("keep:disable", Recorder.Events);
        Assert.Equal("T", t.World.ActiveSceneName);
    }

    [Fact]
    public void Destroyed_before_enable_gets_no_enable_and_no_start()
    {
        using var t = new TestWorld();
        Recorder.Events.Clear();
        var o = t.World.CreateObject("c");
        o.SetActive(false);
        o.AddComponent(new Recorder { tag = "c" });
        t.World.Destroy(o);
        // Activating an object that is already marked for destruction must not wake it.
        o.SetActive(true);
        t.Step(2);
        Assert.DoesNotContain("c:enable", Recorder.Events);
        Assert.DoesNotContain("c:start", Recorder.Events);
    }

    [Fact]
    public void A_failing_update_is_reported_and_the_pass_goes_on_and_destroyed_components_get_no_more_updates()
    {
        using var t = new TestWorld();
        Recorder.Events.Clear();
        var bad = new SceneObject("bad");
        bad.AddComponent(new FailingUpdater());
        var all = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            // Placed between r19 and r20, so 20 recorders come after the failing one and would
            // miss their update if the exception ended the pass.
            if (i == 20) t.World.Instantiate(bad);
            all.Add(Make(t.World, "r" + i).sceneObject);
        }
        t.Step();
        Recorder.Events.Clear();
        t.Step();
        Assert.Equal(40, Recorder.Events.Count(e => e.EndsWith(":update")));
        // One exception from each of the two steps so far.
        Assert.Equal(2, t.World.ErrorCount);

        // Enough destroyed at once for the update list to drop them; the rest keep their order.
        for (int i = 0; i < 40; i++) if (i % 4 != 0) t.World.Destroy(all[i]);
        t.Step();
        Recorder.Events.Clear();
        t.Step(2);
        // Of the 40 objects, 30 are destroyed and r0, r4 and so on up to r36 remain. Two steps
        // must list these ten twice, in the same order.
        var expected = Enumerable.Range(0, 40).Where(i => i % 4 == 0).Select(i => $"r{i}:update").ToList();
        Assert.Equal(expected.Concat(expected), Recorder.Events.Where(e => e.EndsWith(":update")));
    }
}
