/*
 * Checks how clips and their player turn time into poses: time wrapping, key sampling, layers,
 * cross-fades, binding of curves to nodes by path, and frames held back until something looks at
 * them. In most tests Rig builds a model with one child, "Body", Slide makes a clip that moves it
 * along x, and the test steps the player by hand with Advance and reads the node's position.
 * Reading a node is itself part of what is tested, since a look can cause a held frame to be
 * written. The pooled tests use PooledModel instead, and two tests let World.Step drive the
 * player.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// Two keys, at 0 and at length, give x = toX * t / length between them. The clip's length is
    /// not set here but follows from the last key, so Slide("hit", 0.5f, -4f) is at x = -2 after
    /// 0.25 s and ends at 0.5 s.
    /// </summary>
    static AnimationClip Slide(string name, float length, float toX, string path = "Body")
    {
        var clip = new AnimationClip(name);
        var c = clip.Curve(path);
        c.AddPositionKey(0f, Vec3.zero);
        c.AddPositionKey(length, new Vec3(toX, 0, 0));
        return clip;
    }

    /// <summary>
    /// Body is placed under Model with its local values kept (the false), so it rests at the origin
    /// unless a test moves it. The player sits on the parent, and clips name the child by its path
    /// relative to it.
    /// </summary>
    static (World world, ClipPlayer player, Node body) Rig()
    {
        var world = new World(".", new Log { Output = null });
        var root = world.CreateObject("Model");
        var body = world.CreateObject("Body");
        body.node.SetParent(root.node, false);
        var player = root.AddComponent<ClipPlayer>();
        return (world, player, body.node);
    }

    /// <summary>
    /// With a length of 1, Loop maps 2.5 to 2.5 - 2 = 0.5. PingPong has a period of 2, so 2.5 is
    /// 0.5 into the next forward run, while 1.5 is on the way back at 2 - 1.5 = 0.5. A negative
    /// looping time must land inside the clip: -0.25 becomes 0.75, where a bare remainder would
    /// stay at -0.25.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.5f, 0.5f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    public void Wrap_modes_map_state_time_to_clip_time(WrapMode mode, float time, float expected)
    {
        var clip = Slide("s", 1f, 1f);
        Assert.Equal(expected, clip.WrapTime(time, mode), 4);
    }

    // Looping takes the remainder without the library call; it must give the very same bits, near multiples of the
    // length (where the quotient rounds), far into a long life, and for odd inputs, as the poses depend on it.
    [Theory]
    [InlineData(1.5f)]
    [InlineData(2f)]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(7.3f)]
    [InlineData(1e-6f)]
    public void Loop_remainder_matches_float_remainder_bit_for_bit(float len)
    {
        // The fixed seed makes a failure repeatable.
        var rnd = new Random(5);
        // Covers both signs of zero, values whose remainder is NaN, a negative time, and quotients
        // at and beyond 2^24, where a float can no longer hold each whole number.
        var times = new List<float> { 0f, -0f, len, 2 * len, 3 * len, float.NaN, float.PositiveInfinity, -len * 2.5f, len * 16777216f, len * 3e7f };
        for (int k = 1; k < 2000; k++)
        {
            float m = k * len;
            times.Add(m);
            // The neighbours of a multiple are the hard cases: just below it the remainder is
            // nearly len, just above it nearly zero, so a quotient rounded the wrong way gives a
            // result off by a whole length.
            times.Add(MathF.BitDecrement(m));
            times.Add(MathF.BitIncrement(m));
            times.Add((float)(rnd.NextDouble() * 5000 * len));
        }
        // Bits are compared because == would call 0 and -0 equal, and would call two NaNs
        // different.
        foreach (float t in times)
            Assert.True(BitConverter.SingleToInt32Bits(AnimationClip.Repeat(t, len)) == BitConverter.SingleToInt32Bits(t % len), $"{t:R} % {len:R}");
    }

    /// <summary>
    /// The clip moves 1 unit per second of its own time, so 1 s at speed 0.5 gives x = 0.5. At
    /// speed 0 the state still plays and holds that pose.
    /// </summary>
    [Fact]
    public void Played_clip_moves_node_by_scaled_time_and_speed()
    {
        var (world, player, body) = Rig();
        var st = player.AddClip(Slide("walk", 2f, 2f), "walk");
        st.wrapMode = WrapMode.Loop;
        st.speed = 0.5f;
        Assert.True(player.Play("walk"));
        player.Advance(1f);
        Assert.Equal(0.5f, body.localPosition.x, 4);
        st.speed = 0f;
        player.Advance(1f);
        Assert.Equal(0.5f, body.localPosition.x, 4);
        _ = world;
    }

    /// <summary>
    /// While "hit" plays on layer 3 it hides "walk" on layer 0, but "walk" keeps its time running.
    /// At 0.25 s the body shows hit's -4 * 0.25 / 0.5 = -2. At 0.55 s "hit" has passed its 0.5 s
    /// end and "walk" shows at 0.55, not at the time it had when it was covered.
    /// </summary>
    [Fact]
    public void Once_state_stops_at_its_end_and_lower_layer_shows_again()
    {
        var (_, player, body) = Rig();
        player.AddClip(Slide("walk", 1f, 1f), "walk").wrapMode = WrapMode.Loop;
        var hit = player.AddClip(Slide("hit", 0.5f, -4f), "hit");
        hit.layer = 3;
        hit.wrapMode = WrapMode.Once;
        player.Play("walk");
        player.Play("hit");
        player.Advance(0.25f);
        Assert.Equal(-2f, body.localPosition.x, 3);
        Assert.True(player.IsPlaying("walk"));
        player.Advance(0.3f);
        Assert.False(player.IsPlaying("hit"));
        Assert.Equal(0.55f, body.localPosition.x, 3);
    }

    /// <summary>
    /// Each clip has a single key and so holds one pose, which makes x show the blend weights
    /// alone. After 0.1 of 0.4 s "b" weighs 0.25, giving 1 * 0.75 + 3 * 0.25 = 1.5; after 0.2 s it
    /// is 2, and at 0.4 s "a" is stopped. The length of 10 keeps either clip from ending meanwhile.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_over_its_length_then_stops_the_old_state()
    {
        var (_, player, body) = Rig();
        var a = new AnimationClip("a"); a.Curve("Body").AddPositionKey(0, new Vec3(1, 0, 0)); a.length = 10f;
        var b = new AnimationClip("b"); b.Curve("Body").AddPositionKey(0, new Vec3(3, 0, 0)); b.length = 10f;
        player.AddClip(a, "a");
        player.AddClip(b, "b");
        player.Play("a");
        player.CrossFade("b", 0.4f);
        player.Advance(0.1f);
        Assert.Equal(1.5f, body.localPosition.x, 3);
        player.Advance(0.1f);
        Assert.Equal(2f, body.localPosition.x, 3);
        player.Advance(0.2f);
        Assert.Equal(3f, body.localPosition.x, 3);
        Assert.False(player.IsPlaying("a"));
        Assert.True(player.IsPlaying("b"));
    }

    /// <summary>
    /// With no other state playing, the missing weight goes to the rest pose: 2 * 0.75 + 4 * 0.25 =
    /// 2.5. The body is moved after the player was added, so the rest pose must be read later than
    /// that, when clips are put to use.
    /// </summary>
    [Fact]
    public void Cross_fade_from_nothing_blends_with_rest_pose()
    {
        var (_, player, body) = Rig();
        body.localPosition = new Vec3(2, 0, 0);
        var a = new AnimationClip("a"); a.Curve("Body").AddPositionKey(0, new Vec3(4, 0, 0)); a.length = 1f;
        player.AddClip(a, "a");
        player.CrossFade("a", 1f);
        player.Advance(0.25f);
        Assert.Equal(2.5f, body.localPosition.x, 3);
    }

    [Fact]
    public void Stop_all_rewinds_every_state_and_unknown_names_are_refused()
    {
        var (world, player, _) = Rig();
        player.AddClip(Slide("a", 1f, 1f), "a").wrapMode = WrapMode.Loop;
        // A layer of its own lets "b" start without stopping "a", so Stop meets two playing
        // states.
        player.AddClip(Slide("b", 1f, 1f), "b").layer = 1;
        player.Play("a");
        player.Play("b");
        player.Advance(0.3f);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0f, player["a"]!.time);
        // An unknown name gives false and a log line that quotes it, not an exception. The log
        // keeps its lines even though its output is null.
        Assert.False(player.Play("missing"));
        Assert.Contains(world.log.Lines, l => l.Contains("missing"));
    }

    /// <summary>
    /// Here the component moves itself through World.Step, with no call to Advance. With a time
    /// scale of 0 the scaled delta is 0, so further steps must leave the pose where it was.
    /// </summary>
    [Fact]
    public void Component_advances_with_scaled_delta_and_freezes_at_time_scale_zero()
    {
        var (world, player, body) = Rig();
        player.AddClip(Slide("walk", 10f, 10f), "walk").wrapMode = WrapMode.Loop;
        player.Play("walk");
        world.Step(0.05f);
        world.Step(0.05f);
        float x = body.localPosition.x;
        Assert.True(x > 0f);
        world.clock.timeScale = 0f;
        world.Step(0.05f);
        world.Step(0.05f);
        Assert.Equal(x, body.localPosition.x, 5);
    }

    /// <summary>
    /// Picks which kind of key a theory puts on its curve, so that position, rotation and scale go
    /// through the same test.
    /// </summary>
    public enum Channel { Position, Rotation, Scale }

    /// <summary>
    /// One key gives the same pose in each frame, so the second Advance samples exactly what the
    /// first did. It must still write it: a player that skipped unchanged values would leave the
    /// node where the other code put it.
    /// </summary>
    [Theory]
    [InlineData(Channel.Position)]
    [InlineData(Channel.Rotation)]
    [InlineData(Channel.Scale)]
    public void A_held_pose_is_written_again_over_a_node_other_code_moved(Channel channel)
    {
        var (_, player, body) = Rig();
        var clip = new AnimationClip("hold");
        var c = clip.Curve("Body");
        switch (channel)
        {
            case Channel.Position: c.AddPositionKey(0, new Vec3(1, 2, 3)); break;
            case Channel.Rotation: c.AddRotationKey(0, Quat.Euler(0, 90, 0)); break;
            default: c.AddScaleKey(0, new Vec3(2, 2, 2)); break;
        }
        clip.length = 1f;
        player.AddClip(clip, "hold").wrapMode = WrapMode.Loop;
        player.Play("hold");
        player.Advance(0.1f);
        var (pos, rot, scale) = (body.localPosition, body.localRotation, body.localScale);

        // The three channels are all disturbed, but just the one the clip drives is checked
        // afterwards, and exactly, since the same key must give the same value.
        body.localPosition = new Vec3(9, 9, 9);
        body.localRotation = Quat.Euler(45, 0, 0);
        body.localScale = new Vec3(5, 5, 5);
        player.Advance(0.1f);

        switch (channel)
        {
            case Channel.Position: Assert.True(body.localPosition.Equals(pos)); break;
            case Channel.Rotation: Assert.True(body.localRotation.Equals(rot)); break;
            default: Assert.True(body.localScale.Equals(scale)); break;
        }
    }

    public enum Look { Local, World, TransformPoint, Child, ChildPutThereLater }

    // A lone clip's frames at full weight are held back until a node they drive is looked at. Each way of looking,
    // at the driven node or at a node under it (there from the start, or put there while frames were held back),
    // must see the latest frame, also after a first look has brought the node's world values up to date.
    [Theory]
    [InlineData(Look.Local)]
    [InlineData(Look.World)]
    [InlineData(Look.TransformPoint)]
    [InlineData(Look.Child)]
    [InlineData(Look.ChildPutThereLater)]
    public void Frames_held_back_show_in_every_look_at_the_nodes_they_drive(Look look)
    {
        var (world, player, body) = Rig();
        var hat = world.CreateObject("Hat");
        if (look == Look.Child) hat.node.SetParent(body, false);
        hat.node.localPosition = new Vec3(0, 1, 0);
        player.AddClip(Slide("walk", 2f, 2f), "walk").wrapMode = WrapMode.Loop;
        player.Play("walk");
        player.Advance(0.25f);
        player.Advance(0.25f);
        // The hat keeps its local (0, 1, 0) under its new parent, so its world position depends on
        // a body whose latest frame may not have been written yet.
        if (look == Look.ChildPutThereLater) hat.node.SetParent(body, false);
        // Moving the root while frames are held makes the world looks depend on both the parent's
        // move and the held frame.
        player.node.position = new Vec3(10, 0, 0);
        // Each look is reduced to the body's own x: the hat's height and the transformed point are
        // subtracted again, which works because nothing here is turned or scaled.
        Vec3 Seen() => look switch
        {
            Look.Local => body.localPosition,
            Look.World => body.position,
            Look.TransformPoint => body.TransformPoint(new Vec3(0, 0, 1)) - new Vec3(0, 0, 1),
            _ => hat.node.position - new Vec3(0, 1, 0),
        };
        // A local look does not see the root's move to x = 10; the others do.
        float offset = look == Look.Local ? 0f : 10f;

        Assert.Equal(offset + 0.5f, Seen().x, 5);
        // The first look left the world values up to date, so these frames have to make them stale
        // again. At 1 unit per second the total of 1 s gives x = 1, or 11 in the world.
        player.Advance(0.25f);
        player.Advance(0.25f);
        Assert.Equal(offset + 1f, Seen().x, 5);
    }

    // The index learns of moves from the writes made: a node with a collider is never held back, whether the
    // collider was there first or came while frames were held back.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_driven_node_with_a_collider_is_found_where_the_clip_put_it(bool colliderFirst)
    {
        var (world, player, body) = Rig();
        if (colliderFirst) body.sceneObject.AddComponent<SphereCollider>().radius = 0.2f;
        // Far enough for the index to file the collider elsewhere.
        player.AddClip(Slide("walk", 2f, 200f), "walk").wrapMode = WrapMode.Loop;
        player.Play("walk");
        // The clip moves 100 units per second: 0.5 s puts the collider at x = 50 and the later
        // total of 1.5 s at x = 150, still short of the wrap at 2 s.
        player.Advance(0.25f);
        player.Advance(0.25f);
        if (!colliderFirst) body.sceneObject.AddComponent<SphereCollider>().radius = 0.2f;
        // A query files the moves so far; only writes made after it can move the collider on.
        Assert.Single(world.physics.OverlapSphere(new Vec3(50f, 0, 0), 0.1f));
        player.Advance(0.5f);
        player.Advance(0.5f);
        Assert.Single(world.physics.OverlapSphere(new Vec3(150f, 0, 0), 0.1f));
        // The old place must be empty too, or the index would hold the collider in both.
        Assert.Empty(world.physics.OverlapSphere(new Vec3(50f, 0, 0), 0.1f));
    }

    // Frames held back stop as soon as the lone state no longer plays at full weight: it blends with the rest pose.
    [Fact]
    public void A_lone_state_weighed_down_after_frames_held_back_blends_with_the_rest_pose()
    {
        var (_, player, body) = Rig();
        // This rest position has to survive the held frames. If the rest pose were taken from an
        // animated pose instead, the blend below would miss its 0.5 * 1 + 0.5 * 4 = 2.5.
        body.localPosition = new Vec3(4, 0, 0);
        var walk = player.AddClip(Slide("walk", 2f, 2f), "walk");
        walk.wrapMode = WrapMode.Loop;
        player.Play("walk");
        player.Advance(0.25f);
        player.Advance(0.25f);
        walk.weight = 0.5f;
        player.Advance(0.5f);
        Assert.Equal(0.5f * 1f + 0.5f * 4f, body.localPosition.x, 5);
    }

    // A frame held back shows the clip as it was when the frame was taken, not a key added since.
    [Fact]
    public void A_key_added_while_a_frame_is_held_back_reaches_only_later_frames()
    {
        var (_, player, body) = Rig();
        var clip = Slide("walk", 2f, 2f);
        player.AddClip(clip, "walk").wrapMode = WrapMode.Loop;
        player.Play("walk");
        player.Advance(0.25f);
        player.Advance(0.25f);
        // The new key sits exactly at the held frame's time, 0.5 s, so sampling the clip late, at
        // the moment of the look, would give 10 instead of 0.5.
        clip.Curve("Body").AddPositionKey(0.5f, new Vec3(10, 0, 0));
        Assert.Equal(0.5f, body.localPosition.x, 5);
        // A step of zero still takes a new frame at the same time, and this one meets the new key.
        player.Advance(0f);
        Assert.Equal(10f, body.localPosition.x, 5);
    }

    /// <summary>
    /// "Head" is under the player from the start, but the clip has no curve for it when it is first
    /// bound. The player has to notice the added curve and bind again, without disturbing Body,
    /// which goes on to 0.75.
    /// </summary>
    [Fact]
    public void Curves_added_to_a_clip_after_it_played_are_bound_on_the_next_frame()
    {
        var (world, player, body) = Rig();
        var head = world.CreateObject("Head");
        head.node.SetParent(player.node, false);
        var clip = Slide("walk", 1f, 1f);
        player.AddClip(clip, "walk").wrapMode = WrapMode.Loop;
        player.Play("walk");
        player.Advance(0.5f);
        clip.Curve("Head").AddPositionKey(0, new Vec3(0, 7, 0));
        player.Advance(0.25f);
        Assert.Equal(0.75f, body.localPosition.x, 3);
        Assert.Equal(7f, head.node.localPosition.y, 3);
    }

    // A reusable copy of a model with one child and a clip player, and company to be destroyed with it.
    static (SceneObject tmpl, SceneObject copy, ClipPlayer player, List<SceneObject> ballast) PooledModel(TestWorld t)
    {
        var tmpl = new SceneObject("Model");
        new SceneObject("Body").node.SetParent(tmpl.node, keepWorld: false);
        // Automatic play is off so that nothing runs before the test's own calls.
        tmpl.AddComponent(new ClipPlayer { playAutomatically = false });
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        return (tmpl, copy, copy.GetComponent<ClipPlayer>()!, Vm.Engine.Tests.Core.ReinstantiateTests.MakeBallast(t));
    }

    /// <summary>
    /// In the first life the body rests at 0, so a quarter of the fade gives 4 * 0.25 = 1. In the
    /// second it rests at 2, giving 2 * 0.75 + 4 * 0.25 = 2.5; a rest pose left over from the first
    /// life would give 1 again.
    /// </summary>
    [Fact]
    public void A_pooled_copy_brought_back_takes_its_rest_pose_again()
    {
        using var t = new TestWorld();
        var (tmpl, copy, player, ballast) = PooledModel(t);
        var body = copy.node.GetChild(0);
        var a = new AnimationClip("a"); a.Curve("Body").AddPositionKey(0, new Vec3(4, 0, 0)); a.length = 1f;

        player.AddClip(a, "a");
        player.CrossFade("a", 1f);
        player.Advance(0.25f);
        Assert.Equal(1f, body.localPosition.x, 3);

        Vm.Engine.Tests.Core.ReinstantiateTests.DestroyWithBallast(t, copy, ballast);
        Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        body.localPosition = new Vec3(2, 0, 0);
        // The clip must be added again, as a copy brought back starts without its states.
        player.AddClip(a, "a");
        player.CrossFade("a", 1f);
        player.Advance(0.25f);
        Assert.Equal(2.5f, body.localPosition.x, 3);
    }

    [Theory]
    [InlineData(0f, 90f)]     // a plain turn
    [InlineData(10f, 350f)]   // keys in opposite hemispheres: the far one is flipped
    [InlineData(0f, 0.5f)]    // keys so close that slerp blends linearly
    public void Rotation_samples_are_exactly_the_slerp_between_their_keys(float fromDeg, float toDeg)
    {
        var c = new TransformCurve("Body");
        c.AddRotationKey(0f, Quat.Euler(0, fromDeg, 0));
        c.AddRotationKey(1f, Quat.Euler(0, toDeg, 0));
        // The end values are read back from the curve, not taken from Quat.Euler, because a
        // flipped key is stored with the opposite sign. The keys are 1 s apart, so t is itself the
        // slerp fraction and the match can be exact.
        Quat a = c.SampleRotation(0f), b = c.SampleRotation(1f);
        foreach (float t in new[] { 0.1f, 0.5f, 0.77f })
            Assert.True(c.SampleRotation(t).Equals(Quat.Slerp(a, b, t)));

        // A key added later splits the segment; samples follow the new keys at once.
        c.AddRotationKey(0.5f, Quat.Euler(90, 0, 0));
        Quat m = c.SampleRotation(0.5f);
        // 0.75 is now halfway between the keys at 0.5 and 1, hence the fraction of 0.5.
        Assert.True(c.SampleRotation(0.75f).Equals(Quat.Slerp(m, b, 0.5f)));
    }

    /// <summary>
    /// Sampling twice at 0.5 gives a curve the chance to remember its last result or segment.
    /// Adding a key must drop what was remembered, or the third sample would still read 20, the
    /// middle of 10 and 30, instead of the new key's 40.
    /// </summary>
    [Theory]
    [InlineData(Channel.Position)]
    [InlineData(Channel.Rotation)]
    [InlineData(Channel.Scale)]
    public void A_key_added_between_two_samples_at_the_same_time_changes_the_second(Channel channel)
    {
        var c = new TransformCurve("Body");
        // One number stands for each kind of key: x for position and scale, degrees about y for
        // rotation. Sample reads the same number back.
        void Key(float t, float v)
        {
            if (channel == Channel.Position) c.AddPositionKey(t, new Vec3(v, 0, 0));
            else if (channel == Channel.Rotation) c.AddRotationKey(t, Quat.Euler(0, v, 0));
            else c.AddScaleKey(t, new Vec3(v, 1, 1));
        }
        float Sample(float t) => channel switch
        {
            Channel.Position => c.SamplePosition(t).x,
            Channel.Rotation => c.SampleRotation(t).eulerAngles.y,
            _ => c.SampleScale(t).x,
        };
        Key(0f, 10f);
        Key(1f, 30f);
        Assert.Equal(20f, Sample(0.5f), 3);
        Assert.Equal(20f, Sample(0.5f), 3);
        Key(0.5f, 40f);
        Assert.Equal(40f, Sample(0.5f), 3);
    }

    [Fact]
    public void A_state_started_or_stopped_through_its_flag_plays_or_stops_with_it()
    {
        var (_, player, body) = Rig();
        var walk = player.AddClip(Slide("walk", 1f, 1f), "walk");
        walk.wrapMode = WrapMode.Loop;
        // A new state has weight 0, and setting the flag does not raise it as Play would, so the
        // weight is given by hand.
        walk.weight = 1f;
        walk.enabled = true;
        player.Advance(0.5f);
        Assert.Equal(0.5f, body.localPosition.x, 4);
        // Stopping leaves the node at its last pose; it does not go back to rest.
        walk.enabled = false;
        player.Advance(0.25f);
        Assert.Equal(0.5f, body.localPosition.x, 4);

        // A removed state is no longer sampled, even while its flag says it plays.
        walk.enabled = true;
        player.RemoveClip("walk");
        player.Advance(0.25f);
        Assert.Equal(0.5f, body.localPosition.x, 4);
    }

    // Both clips looping, the first played for a frame and then the second.
    static void PlayInTurn(ClipPlayer player, AnimationClip a, AnimationClip b)
    {
        player.AddClip(a, "a").wrapMode = WrapMode.Loop;
        player.AddClip(b, "b").wrapMode = WrapMode.Loop;
        player.Play("a");
        player.Advance(0.1f);
        // Both states are on the same layer, so Play stops "a" and the next frame shows "b" alone,
        // with no blend between them.
        player.Play("b");
        player.Advance(0.1f);
    }

    /// <summary>
    /// The first clip lists Body then Head, the second Head then Body. Matching curves to nodes by
    /// their place in the list would give Body the (0, 3, 0) meant for Head. Rotation is driven by
    /// the second clip alone, so the channels in use must also be worked out per clip.
    /// </summary>
    [Fact]
    public void A_clip_naming_the_nodes_in_another_order_than_the_first_clip_drives_each_node_with_its_own_curve()
    {
        var (world, player, body) = Rig();
        var head = world.CreateObject("Head");
        head.node.SetParent(player.node, false);
        var a = new AnimationClip("a");
        a.Curve("Body").AddPositionKey(0, new Vec3(1, 0, 0));
        a.Curve("Head").AddPositionKey(0, new Vec3(2, 0, 0));
        a.length = 1f;
        var b = new AnimationClip("b");
        b.Curve("Head").AddPositionKey(0, new Vec3(0, 3, 0));
        b.Curve("Body").AddRotationKey(0, Quat.Euler(0, 90, 0));
        b.Curve("Body").AddPositionKey(0, new Vec3(0, 4, 0));
        b.length = 1f;
        PlayInTurn(player, a, b);
        Assert.True(body.localPosition.Equals(new Vec3(0, 4, 0)));
        Assert.Equal(90f, body.localEulerAngles.y, 2);
        Assert.True(head.node.localPosition.Equals(new Vec3(0, 3, 0)));
    }

    [Fact]
    public void A_clip_leaving_out_a_node_of_an_earlier_clip_drives_the_nodes_it_names_and_clips_played_in_turn_each_drive_theirs()
    {
        var (world, player, body) = Rig();
        var head = world.CreateObject("Head").node;
        var tail = world.CreateObject("Tail").node;
        head.SetParent(player.node, false);
        tail.SetParent(player.node, false);
        var a = new AnimationClip("a") { length = 1f };
        a.Curve("Body").AddPositionKey(0, new Vec3(1, 0, 0));
        a.Curve("Head").AddPositionKey(0, new Vec3(2, 0, 0));
        a.Curve("Tail").AddPositionKey(0, new Vec3(3, 0, 0));
        // Body and Tail: in the order of the first clip's nodes, with Head left out between them.
        var b = new AnimationClip("b") { length = 1f };
        b.Curve("Body").AddPositionKey(0, new Vec3(0, 4, 0));
        b.Curve("Tail").AddPositionKey(0, new Vec3(0, 5, 0));

        PlayInTurn(player, a, b);
        Assert.True(body.localPosition.Equals(new Vec3(0, 4, 0)));
        // A node the playing clip does not name keeps what the earlier clip last wrote. Had Tail's
        // curve been taken for the second node in line, Head would be at y = 5.
        Assert.True(head.localPosition.Equals(new Vec3(2, 0, 0)));
        Assert.True(tail.localPosition.Equals(new Vec3(0, 5, 0)));

        // Going back to the first clip checks that binding the second did not spoil the first
        // one's nodes.
        player.Play("a");
        player.Advance(0.1f);
        Assert.True(body.localPosition.Equals(new Vec3(1, 0, 0)));
        Assert.True(tail.localPosition.Equals(new Vec3(3, 0, 0)));
    }

    [Fact]
    public void A_pooled_copys_next_life_gets_its_clips_back_as_new_states()
    {
        using var t = new TestWorld();
        var (tmpl, copy, player, ballast) = PooledModel(t);
        var walk = Slide("walk", 1f, 1f);
        var old = player.AddClip(walk, "walk");
        // These values all differ from a new state's, and the cross-fade below is cut off at 0.1
        // of 0.5 s, so anything carried into the next life shows up in the checks.
        old.layer = 2; old.wrapMode = WrapMode.Loop; old.speed = 3f;
        player.CrossFade("walk", 0.5f);
        player.Advance(0.1f);

        Vm.Engine.Tests.Core.ReinstantiateTests.DestroyWithBallast(t, copy, ballast);
        Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        Assert.Null(player["walk"]);
        var st = player.AddClip(walk, "walk");
        Assert.Equal((0, WrapMode.Default, 1f, 0f, 0f, false), (st.layer, st.wrapMode, st.speed, st.time, st.weight, st.enabled));
        Assert.Same(st, player["walk"]);
        st.wrapMode = WrapMode.Loop;
        player.Play("walk");
        player.Advance(0.25f);
        // At the default speed of 1 this is 0.25; the old speed of 3 would have given 0.75.
        Assert.Equal(0.25f, copy.node.GetChild(0).localPosition.x, 4);
    }

    [Fact]
    public void Clip_json_loads_keys_length_and_wrap_mode_and_names_faults()
    {
        var clip = AnimationClip.FromJson("""
            { "length": 0.8, "wrapMode": "Loop", "curves": [ { "path": "Body",
              "position": [ { "t": 0, "v": [0,0,0] }, { "t": 0.4, "v": [0,1,0] } ],
              "rotation": [ { "t": 0, "v": [0,90,0] } ] } ] }
            """, "walk");
        // The stated length of 0.8 wins over the last key at 0.4. Halfway between the position
        // keys, at 0.2, y is 0.5. Rotations are written as three angles in degrees.
        Assert.Equal(0.8f, clip.length);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.Equal(0.5f, clip.curves[0].SamplePosition(0.2f).y, 4);
        Assert.Equal(90f, clip.curves[0].SampleRotation(0f).eulerAngles.y, 2);

        // The vector has two numbers instead of three, and the message must give the path to that
        // very value.
        var e = Assert.Throws<FormatException>(() => AnimationClip.FromJson("""{ "curves": [ { "path": "B", "position": [ { "t": 0, "v": [0,0] } ] } ] }""", "bad"));
        Assert.Contains("curves[0].position[0].v", e.Message);
        // Without a stated length the last key's time is used, here from a scale curve.
        Assert.Equal(0.4f, AnimationClip.FromJson("""{ "curves": [ { "path": "B", "scale": [ { "t": 0.4, "v": [1,1,1] } ] } ] }""", "x").length);
    }

    // As for the animator: a player nothing looks at leaves the update loop while its one state only moves on (a look
    // writes its pose without waking it), and must agree with one whose frames cannot be held back, whenever and from
    // wherever anything looks, through speed, time and play changes, a disable and sleeps longer than the world lets
    // one last.
    [Fact]
    public void A_player_out_of_the_update_loop_shows_what_every_frame_would_have()
    {
        var world = new World(".", new Log { Output = null });
        var walk = Slide("walk", 0.9f, 2f);
        var hit = Slide("hit", 0.3f, -1f);
        AnimatorTests.Peek AddPeek(string name) => world.CreateObject(name).AddComponent<AnimatorTests.Peek>();
        ClipPlayer AddPlayer(string name)
        {
            var root = world.CreateObject(name);
            world.CreateObject("Body").node.SetParent(root.node, false);
            var p = root.AddComponent<ClipPlayer>();
            p.AddClip(walk, "walk").wrapMode = WrapMode.Loop;
            p.AddClip(hit, "hit").layer = 2;
            p.Play("walk");
            return p;
        }
        // The peeks are created on either side of the players, so that looks come from different
        // places in the world's order of objects.
        var before = AddPeek("Before");
        var watched = AddPlayer("Watched");
        // A collider on the driven node: its frames are never held back, so it updates every frame.
        watched.node.GetChild(0).sceneObject.AddComponent<SphereCollider>();
        var idle = AddPlayer("Idle");
        var after = AddPeek("After");
        var inFixed = AddPeek("Fixed");
        // The time first: a look at the pose would work the frames out anyway.
        static (Vec3, float) Look(ClipPlayer p)
        {
            float time = p["walk"]!.time;
            return (p.node.GetChild(0).localPosition, time);
        }
        var peeks = AnimatorTests.Peek.Around(before, after, inFixed, () => Look(watched), () => Look(idle));

        var rng = new System.Random(9);
        bool slept = false;
        for (int f = 0; f < 1500; f++)
        {
            foreach (var p in new[] { watched, idle })
            {
                // Frames 40, 137, 234 and so on are even and odd in turn, so the speed alternates
                // between 1.75 and 0.5. Both players get each change in the same frame, before the
                // step, as they could not be compared otherwise.
                if (f % 97 == 40) p["walk"]!.speed = f % 2 == 0 ? 1.75f : 0.5f;
                if (f == 400) p.CrossFade("hit", 0.1f, PlayMode.StopAll);
                if (f == 430) p.Play("walk", PlayMode.StopAll);
                if (f == 600) p.enabled = false;
                if (f == 640) p.enabled = true;
                if (f == 900) p["walk"]!.time = 0.25f;
            }
            world.Step((float)(rng.NextDouble() * 0.03));
            // Counted only after the return to "walk" at frame 430, so the idle player must fall
            // asleep again after the cross-fade, not just at the start.
            slept |= f > 440 && idle.isAsleep;
            // An occasional look at the idle player alone makes it write a held pose partway
            // through its sleep.
            if (f % 37 == 0) _ = idle.node.GetChild(0).position;
            Assert.False(watched.isAsleep);
        }
        // Without this the comparison would also pass if the idle player had simply updated in
        // each frame.
        Assert.True(slept);
        Assert.Equal(Look(watched), Look(idle));
        AnimatorTests.Peek.AssertSameSeen(peeks, 50);
    }
}
