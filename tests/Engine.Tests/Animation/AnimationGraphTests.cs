/*
 * Checks the animation driver's state graphs: a test writes small JSON clips and a graph to a temp
 * folder, starts them with Play, sets parameters or layer weights, ticks the world and reads state
 * names and node positions. Many clips hold a constant position, so a node's X shows directly how
 * much of a clip is in the mix. A tick is 1/60 s, so seconds times 60 give the frame counts used
 * below.
 */
namespace Bulwark.Tests.Animation;

public class AnimationGraphTests
{
    /// <summary>
    /// Takes the transitions out of A and out of B as JSON arrays. A holds the leg at x = 0 and B
    /// at x = 10, so the leg's X is ten times B's weight. The value given for a parameter sets its
    /// kind: "trigger", false for a bool, 0 for a float.
    /// </summary>
    private static AnimationFixture TwoStates(string transitions, string backTransitions = "[]", bool loopA = false) =>
        new AnimationFixture()
            .With("A", AnimationFixture.Slide("Hips/Leg", 0, 0, loop: loopA))
            .With("B", AnimationFixture.Slide("Hips/Leg", 10, 10))
            .With("Graph", $$"""
                { "graph": { "parameters": { "Go": "trigger", "Ready": false, "Speed": 0 },
                  "layers": [ { "states": [
                    { "name": "A", "clip": "A", "transitions": {{transitions}} },
                    { "name": "B", "clip": "B", "transitions": {{backTransitions}} } ] } ] } }
                """);

    [Fact]
    public void A_cross_fade_moves_the_weight_evenly_over_its_duration()
    {
        using var f = TwoStates("""[ { "to": "B", "when": ["Go"], "duration": 0.5 } ]""");
        var d = f.Play("Graph");
        f.World.Tick();
        d.SetTrigger("Go");
        f.World.Tick();   // the transition starts: B at weight 0
        Assert.Equal(("A", "B"), (d.GetCurrentStateName(), d.GetNextStateName()));
        // 0.5 s is 30 frames, so after frame n the weight is n/30: at frame 15 it is 0.5 and the
        // leg is at x = 5. The loop stops at 29 because the 30th frame ends the transition.
        for (int frame = 1; frame <= 29; frame++)
        {
            f.World.Tick();
            float k = frame / 30f;
            Assert.Equal(k, d.GetTransitionWeight(), 3);
            Assert.Equal(10f * k, f.Leg.LocalPosition.X, 3);
        }
        f.World.Tick();
        Assert.False(d.IsInTransition());
        Assert.Equal("B", d.GetCurrentStateName());
        Assert.Equal(10f, f.Leg.LocalPosition.X);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_by_no_other()
    {
        // Both directions wait for the same trigger and have no fade, so a trigger that outlived
        // the first transition would send B straight back to A.
        using var f = TwoStates(
            """[ { "to": "B", "when": ["Go"], "duration": 0 } ]""",
            """[ { "to": "A", "when": ["Go"], "duration": 0 } ]""");
        var d = f.Play("Graph");
        d.SetTrigger("Go");
        f.World.Tick();
        Assert.Equal("B", d.GetCurrentStateName());
        Assert.False(d.GetTrigger("Go"));
        f.World.Tick(10);
        Assert.Equal("B", d.GetCurrentStateName());

        // set and reset before a frame: nothing fires
        d.SetTrigger("Go");
        // A trigger is a stored flag until a tick evaluates the graph, so a reset in between
        // leaves nothing to fire.
        d.ResetTrigger("Go");
        f.World.Tick();
        Assert.Equal("B", d.GetCurrentStateName());
    }

    /// <summary>
    /// The frame counts bracket the firing frame by one on either side, so float rounding of the
    /// clip time cannot decide the test: 0.75 s is frame 45, giving 44 and 46, and 1.5 s is frame
    /// 90, giving 89 and 91.
    /// </summary>
    [Theory]
    [InlineData(false, 0.75f, null, 44, 46)]     // once through: at 0.75 of the clip
    [InlineData(true, 0.5f, 0.6f, 89, 91)]       // looping, ready at 0.6 s: at the next pass of 0.5, 1.5 s
    public void A_transition_waits_for_its_exit_time(bool loop, float exitTime, float? readyAt, int notYet, int fired)
    {
        var conditions = readyAt == null ? "" : """, "when": ["Ready"]""";
        using var f = TwoStates($$"""[ { "to": "B", "exitTime": {{exitTime}}{{conditions}}, "duration": 0 } ]""", loopA: loop);
        var d = f.Play("Graph");
        int frame = 0;
        while (frame < notYet)
        {
            f.World.Tick();
            frame++;
            // Ready turns true after frame 36, when the pass of 0.5 at frame 30 has gone by, so
            // the transition has to wait for the second loop.
            if (readyAt != null && frame == (int)(readyAt * 60)) d.SetBool("Ready", true);
        }
        Assert.Equal("A", d.GetCurrentStateName());
        f.World.Tick(fired - notYet);
        Assert.Equal("B", d.GetCurrentStateName());
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_but_do_not_restart_their_own()
    {
        using var f = new AnimationFixture()
            .With("A", AnimationFixture.Slide("Hips/Leg", 0, 1))
            .With("Hit", AnimationFixture.Slide("Hips/Leg", 5, 5))
            .With("Graph", """
                { "graph": { "parameters": { "TakeDamage": "trigger" },
                  "layers": [ { "states": [ { "name": "A", "clip": "A" },
                                            { "name": "Hit", "clip": "Hit", "transitions": [ { "to": "A", "exitTime": 1, "duration": 0 } ] } ],
                                "anyState": [ { "to": "Hit", "when": ["TakeDamage"], "duration": 0 } ] } ] } }
                """);
        var d = f.Play("Graph");
        d.SetTrigger("TakeDamage");
        f.World.Tick(30);
        Assert.Equal("Hit", d.GetCurrentStateName());
        d.SetTrigger("TakeDamage");
        f.World.Tick();
        // A restart would put the time near 0; 31 frames of a 1 s clip give about 0.52.
        Assert.InRange(d.GetNormalizedTime(), 0.5f, 0.53f);   // not restarted
        // The any-state transition does not fire into the state already playing, so it leaves the
        // trigger set.
        Assert.True(d.GetTrigger("TakeDamage"));
        f.World.Tick(30);
        Assert.Equal("Hit", d.GetCurrentStateName());   // back to A, and the waiting trigger took it straight back
    }

    [Theory]
    [InlineData(1f, 3f, 0.5f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(0f, 1f, 0.5f)]
    public void A_masked_layer_overrides_only_its_subtree_by_its_weight(float weight, float spineX, float legX)
    {
        // The spine ends at 1 + weight × (3 − 1), so 0.5 gives 2. The upper clip also moves the
        // leg to 9, but the leg lies outside the mask and must stay at the base layer's 0.5.
        using var f = new AnimationFixture()
            .With("Base", """
                { "clip": { "length": 1, "tracks": [
                    { "path": "Hips/Spine", "position": [ [0, [1, 0, 0]] ] },
                    { "path": "Hips/Leg", "position": [ [0, [0.5, 0, 0]] ] } ] } }
                """)
            .With("Upper", """
                { "clip": { "length": 1, "tracks": [
                    { "path": "Hips/Spine", "position": [ [0, [3, 0, 0]] ] },
                    { "path": "Hips/Leg", "position": [ [0, [9, 0, 0]] ] } ] } }
                """)
            .With("Graph", """
                { "graph": { "layers": [
                    { "name": "Base", "states": [ { "name": "Stand", "clip": "Base" } ] },
                    { "name": "UpperBody", "mask": ["Hips/Spine"], "states": [ { "name": "Aim", "clip": "Upper" } ] } ] } }
                """);
        var d = f.Play("Graph");
        d.SetLayerWeight(d.GetLayerIndex("UpperBody"), weight);
        f.World.Tick();
        Assert.Equal(spineX, f.Spine.LocalPosition.X, 4);
        Assert.Equal(legX, f.Leg.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(1f, 50f, 1.3f)]
    [InlineData(0.5f, 40f, 1.15f)]
    [InlineData(0f, 30f, 1f)]
    public void An_additive_layer_turns_and_moves_on_top_of_the_pose_below_by_its_weight(float weight, float spineTurn, float spineX)
    {
        // the base turns the spine 30° and puts it at x = 1; the additive layer adds 20° and 0.3 m, and leaves the leg alone
        using var f = new AnimationFixture()
            .With("Base", """
                { "clip": { "length": 1, "tracks": [
                    { "path": "Hips/Spine", "rotation": [ [0, [0, 30, 0]] ] },
                    { "path": "Hips/Spine", "position": [ [0, [1, 0, 0]] ] },
                    { "path": "Hips/Leg", "position": [ [0, [0.5, 0, 0]] ] } ] } }
                """)
            .With("Kick", """
                { "clip": { "length": 1, "tracks": [
                    { "path": "Hips/Spine", "rotation": [ [0, [0, 20, 0]] ] },
                    { "path": "Hips/Spine", "position": [ [0, [0.3, 0, 0]] ] } ] } }
                """)
            .With("Graph", """
                { "graph": { "layers": [
                    { "name": "Base", "states": [ { "name": "Stand", "clip": "Base" } ] },
                    { "name": "Recoil", "additive": true, "states": [ { "name": "Kick", "clip": "Kick" } ] } ] } }
                """);
        var d = f.Play("Graph");
        d.SetLayerWeight(d.GetLayerIndex("Recoil"), weight);
        f.World.Tick();
        // Turns the forward axis by the spine's rotation and reads the yaw back: a turn of 50°
        // gives (sin 50°, 0, cos 50°), from which Atan2 returns 50. At weight 0.5 the turn is 30 +
        // 0.5 × 20 = 40 and x is 1 + 0.5 × 0.3 = 1.15.
        var forward = Vec3.Transform(Vec3.UnitZ, f.Spine.LocalRotation);
        Assert.Equal(spineTurn, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
        Assert.Equal(spineX, f.Spine.LocalPosition.X, 4);
        Assert.Equal(0.5f, f.Leg.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2.5f)]
    [InlineData(2f, 5f)]
    [InlineData(3f, 7.5f)]
    [InlineData(9f, 10f)]
    public void A_blend_mixes_the_two_clips_around_its_parameter(float speed, float x)
    {
        // The clips sit at 0, 2 and 4 on the parameter. A speed of 3 is halfway from Walk to Run
        // and gives 7.5, while -1 and 9 fall outside and take the end clip unmixed. Run's shorter
        // length does not matter here because the poses are constant.
        using var f = new AnimationFixture()
            .With("Idle", AnimationFixture.Slide("Hips/Leg", 0, 0, loop: true))
            .With("Walk", AnimationFixture.Slide("Hips/Leg", 5, 5, loop: true))
            .With("Run", AnimationFixture.Slide("Hips/Leg", 10, 10, length: 0.5f, loop: true))
            .With("Graph", """
                { "graph": { "parameters": { "Speed": 0 }, "layers": [ { "states": [
                    { "name": "Move", "blend": { "parameter": "Speed", "clips": [
                        { "clip": "Idle", "at": 0 }, { "clip": "Walk", "at": 2 }, { "clip": "Run", "at": 4 } ] } } ] } ] } }
                """);
        var d = f.Play("Graph");
        d.SetFloat("Speed", speed);
        f.World.Tick();
        Assert.Equal(x, f.Leg.LocalPosition.X, 3);
    }

    [Fact]
    public void Parameters_of_the_wrong_kind_or_name_are_refused_with_a_warning_once()
    {
        using var f = TwoStates("[]");
        var d = f.Play("Graph");
        f.World.ExpectWarning("\"Jump\" does not exist");
        f.World.ExpectWarning("\"Ready\" is a bool, not a float");
        d.SetTrigger("Jump");
        // Repeating the unknown name adds no warning, so the count below is two: one for Jump and
        // one for Ready.
        d.SetTrigger("Jump");
        d.SetFloat("Ready", 1f);
        Assert.False(d.GetBool("Ready"));
        Assert.Equal(2, f.World.Warnings.Count());
        Assert.Equal(AnimationDriver.StringToHash("Speed"), AnimationDriver.StringToHash("Speed"));
        d.SetFloat(AnimationDriver.StringToHash("Speed"), 2f);
        Assert.Equal(2f, d.GetFloat("Speed"));
    }
}
