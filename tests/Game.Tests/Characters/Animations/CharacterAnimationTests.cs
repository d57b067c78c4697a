/*
 * Puts the character templates through their gameplay parts and checks what the animation graph,
 * the rigs and the ragdoll make of it. A test builds its own CharacterRange, spawns characters
 * through it and steps time in whole frames. Orders go in through Changer, Shooting and Unit;
 * results are read back from Driver, AimRig, HandRig and Ragdoll. Many assertions depend on the
 * number of frames run before them, so a changed blend time means changed tick counts. An
 * assertion with no tick before it requires the effect inside the call itself.
 */
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Tests.Characters.Animations;

/// <summary>The shipped characters driven by their own gameplay parts, watched through their animation.</summary>
[Collection(ServicesCollection.Name)]
public class CharacterAnimationTests
{
    /// <summary>
    /// Frame counts here assume sixty frames a second: the Speed decay below multiplies by this
    /// step, and the allocation test hands it straight to the runtime.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Paths are looked up from the driver's node, so a bone that is renamed or hung under another
    /// parent fails just as a missing one does.
    /// </summary>
    private static readonly string[] Bones =
    {
        "Hips", "Hips/LeftUpLeg", "Hips/LeftUpLeg/LeftLeg", "Hips/LeftUpLeg/LeftLeg/LeftFoot",
        "Hips/RightUpLeg", "Hips/RightUpLeg/RightLeg", "Hips/RightUpLeg/RightLeg/RightFoot",
        "Hips/Spine", "Hips/Spine/Neck", "Hips/Spine/Neck/Head", "Hips/Spine/Gun",
        "Hips/Spine/LeftArm", "Hips/Spine/LeftArm/LeftForeArm", "Hips/Spine/LeftArm/LeftForeArm/LeftHand",
        "Hips/Spine/RightArm", "Hips/Spine/RightArm/RightForeArm", "Hips/Spine/RightArm/RightForeArm/RightHand",
    };

    [Theory]
    [InlineData("Characters/Player")]
    [InlineData("Enemies/Rifleman")]
    [InlineData("Enemies/Heavy")]
    [InlineData("Enemies/Skirmisher")]
    public void Every_character_is_built_on_the_shared_rig_with_the_graph_its_controller_writes_and_limbs_that_fall_and_bleed(string template)
    {
        using var range = new CharacterRange();
        var c = range.Spawn(template);
        // 40 frames are 0.67 s, well past the 0.25 s blend of the hand layer, so the weight read
        // below has settled at 1.
        range.Tick(40);

        // ToDictionary throws on a repeated key, so two parameters with the same name fail here; a
        // missing one fails at the lookup in the loop.
        var parameters = c.Driver.Graph!.Parameters.ToDictionary(p => p.Name, p => p.Kind);
        foreach (var (name, kind) in new[] { ("Speed", AnimationParameterKind.Float), ("IsAiming", AnimationParameterKind.Bool),
                     ("Shoot", AnimationParameterKind.Trigger), ("TakeDamage", AnimationParameterKind.Trigger), ("IsRecharging", AnimationParameterKind.Bool),
                     ("Transition", AnimationParameterKind.Trigger), ("IsUnderCover", AnimationParameterKind.Bool) })
            Assert.Equal(kind, parameters[name]);
        foreach (var bone in Bones) Assert.True(c.Driver.Node.Find(bone) != null, $"{template} has no bone {bone}");

        // every limb that falls is a rigid body that follows the animation until death, and a body part that takes hits
        Assert.Equal(11, c.Ragdoll.Bodies.Count);
        Assert.All(c.Ragdoll.Bodies, b => Assert.True(b.IsKinematic && b.GetComponent<BodyPart>() != null, b.Node.Name));
        Assert.False(c.Ragdoll.IsPhysical);

        // the left hand's target sits on the gun model's grip, and the hand layer has come up to hold it
        var grip = c.Weapon.Model!.HandGrabPoint!.Position;
        Assert.True(Vec3.Distance(grip, ((SceneNode)c.Controller.Get("_handGrabPoint")!).Position) < 1e-3f);
        Assert.Equal(1f, c.HandRig.Weight, 3);
        var hand = c.Driver.Node.Find("Hips/Spine/LeftArm/LeftForeArm/LeftHand")!;
        Assert.True(Vec3.Distance(hand.Position, grip) < 0.06f, $"the left hand is {Vec3.Distance(hand.Position, grip):0.00} m off the grip");
        Assert.Equal(0f, c.AimRig.Weight);

        // a phone-sized figure of primitives: few enough shapes to keep a fight of seven characters in budget
        int gun = c.Weapon.Model!.Node.GetComponentsInChildren<MeshRenderer>().Count;
        // The gun model hangs below the character's node, so its renderers are in the full count
        // and have to come off: 24 in all with 5 on the gun leaves 19 for the body.
        int body = c.Node.GetComponentsInChildren<MeshRenderer>().Count - gun;
        Assert.InRange(body, 15, 25);
        Assert.InRange(gun, 3, 8);
    }

    [Fact]
    public void Walking_feeds_Speed_the_take_of_a_cover_triggers_the_step_and_the_crouch_and_Speed_eases_off_after()
    {
        using var range = new CharacterRange();
        var cover = range.Yard.Cover("Cover", 0f, 7f);
        var post = range.Yard.Position("Post", 3f, 7f);
        // Set before anyone walks there. This type leads to the standing pose, while the first
        // cover, left at the yard's default, leads to the crouch.
        var wall = range.Yard.Cover("Wall", 6f, 7f).Set("_coverType", CoverType.STAND_LEFT);
        var c = range.Spawn("Enemies/Rifleman");
        range.Tick(2);

        c.Changer.SelectPosition(cover);
        float fastest = 0f;
        int triggers = 0;
        // Counts log lines, not graph triggers, so the exact text matters. The handler is attached
        // before the first frame of the walk and stays on for the later moves.
        range.Runtime.Log.LineWritten += e => { if (e.Text == "TRANSITION TRIGGER") triggers++; };
        // The frame limit ends a walk that never arrives, so the assertions after the loop fail
        // instead of the test hanging.
        while (!c.User.IsTransitioning && range.Runtime.Time.FrameCount < 600)
        {
            // the agent moves after the controller's update: the parameter shows the speed it had coming into the frame
            float speed = c.Mover.CurrentVelocity.Length();
            range.Tick();
            // The take switches the mover off, and from then on Speed follows the easing checked
            // further down, so that frame can't be compared with the mover's velocity.
            if (!c.Mover.Enabled) continue;
            Assert.Equal(speed, c.Driver.GetFloat("Speed"), 3);
            fastest = MathF.Max(fastest, speed);
        }
        Assert.InRange(fastest, 3f, 3.6f);   // the rifleman's pace
        Assert.Equal(1, triggers);
        // BaseState prefers the state being faded to, so the step already counts while its
        // cross-fade is still running.
        Assert.Equal("Step", c.BaseState);

        // the take moves him, not the mover: the speed shrinks by 3 × dt a frame instead of dropping to 0
        Assert.False(c.Mover.Enabled);
        float before = c.Driver.GetFloat("Speed");
        range.Tick();
        // 3 × 1/60 is 0.05, so a frame keeps 95 % of the value: 3.5 would become 3.325.
        Assert.Equal(before * (1f - 3f * Dt), c.Driver.GetFloat("Speed"), 3);

        Assert.True(range.TickUntil(() => c.Holds(cover)));
        Assert.True(c.Driver.GetBool("IsUnderCover"));
        range.Tick(30);
        Assert.Equal("Cover", c.BaseState);

        // off to a plain position: out of cover at once, and not under cover once there
        c.Changer.SelectPosition(post);
        Assert.False(c.Driver.GetBool("IsUnderCover"));
        Assert.True(range.TickUntil(() => c.Holds(post)));
        Assert.False(c.Driver.GetBool("IsUnderCover"));
        // One trigger for the cover and one for the plain position; the walk to the wall has not
        // been ordered yet.
        Assert.Equal(2, triggers);

        // behind a tall cover he stands instead of crouching, and leans out past its edge to fire
        c.Changer.SelectPosition(wall);
        Assert.True(range.TickUntil(() => c.Holds(wall)));
        Assert.True(c.Driver.GetBool("IsUnderCover") && c.Driver.GetBool("IsStandCover"));
        range.Tick(30);
        Assert.Equal("CoverStand", c.BaseState);
        // Only the aim is raised, not the attack: aiming alone has to bring on the lean.
        c.Shooting.IsAiming = true;
        range.Tick(20);
        Assert.Equal("LeanAim", c.BaseState);
    }

    [Fact]
    public void The_aim_layer_blends_in_over_its_time_and_back_from_wherever_it_was_when_aiming_stops_early()
    {
        using var range = new CharacterRange();
        var c = range.Spawn("Enemies/Rifleman");
        range.Tick(30);

        c.Shooting.IsAiming = true;
        // No frame has run since the line above, so the setter itself must reach the graph.
        Assert.True(c.Driver.GetBool("IsAiming"));
        range.Tick(9);   // 0.15 s of a 0.3 s in-out blend: halfway
        Assert.InRange(c.AimRig.Weight, 0.4f, 0.6f);
        // 19 frames in all, 0.32 s, just past the end of the 0.3 s blend.
        range.Tick(10);
        Assert.Equal(1f, c.AimRig.Weight, 3);

        c.Shooting.IsAiming = false;
        range.Tick(30);
        Assert.Equal(0f, c.AimRig.Weight, 3);
        Assert.False(c.Driver.GetBool("IsAiming"));

        // on and off again within 0.1 s: the first blend is dropped where it stands and the second starts from there
        c.Shooting.IsAiming = true;
        // 5 frames are 0.083 s, 28 % of the blend's time. An in-out curve starts slowly, so the
        // weight is still low, and the band leaves room for its exact shape.
        range.Tick(5);
        float reached = c.AimRig.Weight;
        Assert.InRange(reached, 0.05f, 0.45f);
        c.Shooting.IsAiming = false;
        float last = reached;
        // 20 frames are 0.33 s, enough for a full 0.3 s blend even though this one starts partway.
        // Comparing each frame with the one before catches a jump up to 1 before the way back.
        for (int i = 0; i < 20; i++)
        {
            range.Tick();
            Assert.True(c.AimRig.Weight <= last + 1e-5f, "blends back, never up");
            last = c.AimRig.Weight;
        }
        Assert.Equal(0f, c.AimRig.Weight, 3);
    }

    [Fact]
    public void Shots_fired_after_the_blend_leave_the_muzzle_toward_the_point_the_view_aims_at()
    {
        using var range = new CharacterRange();
        var cover = range.Yard.Cover("Cover", 0f, 2f);
        var c = range.Spawn("Characters/Player");
        range.Tick(2);
        c.Changer.SelectPosition(cover);
        Assert.True(range.TickUntil(() => c.Holds(cover)));
        range.Tick(30);

        // CharacterRange adds this camera, and turning it is how the test moves the aim point.
        var view = Camera.Main!.Node;
        foreach (var target in new[] { new Vec3(3f, 1.2f, 22f), new Vec3(-4f, 2f, 14f), new Vec3(0.5f, 0.6f, 30f) })
        {
            view.LookAt(target);
            c.Shooting.IsAttack = true;
            // 0.67 s is more than twice the 0.3 s aim blend, so the pose has settled before the
            // muzzle is measured.
            range.Tick(40);
            var muzzle = c.Weapon.Model!.SpawnBulletPoint;
            var aim = c.Shooting.AimPoint!.Position;
            // The cross product of a unit direction and an offset has the length of the offset's
            // sideways part, which is the distance from the aim point to the muzzle's line.
            // Forward (0, 0, 1) with offset (0.03, 0, 10) gives 0.03 m.
            float miss = Vec3.Cross(muzzle.Forward, aim - muzzle.Position).Length();
            Assert.True(miss < 0.05f, $"the muzzle's line passes {miss:0.000} m from the aim point {aim}");
            c.Shooting.IsAttack = false;
            c.Shooting.IsAiming = false;
            // Half a second lets the aim blend out, so the next target starts from a lowered gun.
            range.Tick(30);
        }
    }

    [Fact]
    public void Each_shot_kicks_each_hit_flinches_and_a_recharge_takes_the_left_hand_off_the_gun_and_back()
    {
        using var range = new CharacterRange();
        var c = range.Spawn("Enemies/Rifleman");
        range.Tick(40);
        int shots = 0;
        bool kicked = true;
        c.Weapon.ShootEvent += () => shots++;

        c.Shooting.IsAttack = true;
        while (!c.Weapon.IsRecharging && range.Runtime.Time.FrameCount < 400)
        {
            int before = shots;
            range.Tick();
            // The kick must show in the same frame as the shot. One miss makes the flag false for
            // good, since it is only ever combined with &=.
            if (shots > before) kicked &= c.State("Weapon") == "Kick";
        }
        Assert.Equal(4, shots);   // the rifle's burst
        Assert.True(kicked, "every shot plays the kick");
        Assert.True(c.Driver.GetBool("IsRecharging"));
        range.Tick(8);   // 0.13 s of the hand's 0.25 s blend off the gun
        Assert.InRange(c.HandRig.Weight, 0.3f, 0.7f);
        // 18 frames, 0.3 s, have now run since the recharge began, so the 0.25 s blend is over.
        range.Tick(10);
        Assert.Equal(0f, c.HandRig.Weight, 3);
        Assert.Equal("Reload", c.State("LeftArm"));

        Assert.True(range.TickUntil(() => !c.Weapon.IsRecharging, 200));
        Assert.False(c.Driver.GetBool("IsRecharging"));
        range.Tick(18);
        Assert.Equal(1f, c.HandRig.Weight, 3);

        c.Shooting.IsAttack = false;
        // A light hit on purpose: death switches the driver off, and then no flinch could play.
        c.Unit.TakeDamage(1f);
        range.Tick();
        Assert.Equal("Flinch", c.State("Hurt"));
    }

    [Fact]
    public void Death_drops_the_gun_and_lets_the_body_fall_from_the_pose_it_had_and_nothing_animates_it_again()
    {
        using var range = new CharacterRange();
        var c = range.Spawn("Enemies/Rifleman");
        range.Tick(30);
        c.Shooting.IsAiming = true;
        range.Tick(30);
        var limbs = c.Ragdoll.Bodies;
        // ToArray takes the positions now, before the damage, in the order of the list; the loop
        // below pairs them by index.
        var pose = limbs.Select(b => b.Node.Position).ToArray();
        var gun = c.Weapon.Model!;
        int drivers = range.Runtime.Animation.DriverCount;

        // Everything up to the next tick is checked inside this call: physics on, driver off, gun
        // detached, and no limb moved from its animated pose.
        c.Unit.TakeDamage(1000f);
        Assert.True(c.Ragdoll.IsPhysical);
        Assert.False(c.Driver.Enabled);
        Assert.Null(gun.Node.Parent);
        Assert.False(c.Unit.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.All(limbs, b => Assert.False(b.IsKinematic));
        for (int i = 0; i < limbs.Count; i++) Assert.True(Vec3.Distance(pose[i], limbs[i].Node.Position) < 1e-4f, limbs[i].Node.Name);

        range.Tick(15);   // a quarter second of the half-second blends to nothing
        // The driver is off by now, yet both rigs still have to fade, so their blends can't depend
        // on it.
        Assert.InRange(c.AimRig.Weight, 0.3f, 0.7f);
        Assert.InRange(c.HandRig.Weight, 0.3f, 0.7f);
        range.Tick(90);
        Assert.Equal(drivers - 1, range.Runtime.Animation.DriverCount);
        Assert.False(c.Driver.Enabled);
        Assert.True(limbs[0].Node.Position.Y < pose[0].Y - 0.4f, "the hips fall");
        Assert.True(gun.Node.Position.Y < 0.5f, "the gun falls");

        // killed in the frame it was made, before its first frame: it stays limp
        var early = range.Spawn("Enemies/Rifleman", 3f, 0f);
        early.Unit.TakeDamage(1000f);
        // These are the first frames the character gets, so its start-up must not switch the
        // driver back on or take the limbs out of physics.
        range.Tick(2);
        Assert.True(early.Ragdoll.IsPhysical);
        Assert.False(early.Driver.Enabled);
    }

    [Fact]
    public void Animating_a_squad_that_aims_and_stands_down_allocates_nothing_per_frame()
    {
        using var range = new CharacterRange();
        var squad = new[] { "Characters/Player", "Enemies/Rifleman", "Enemies/Heavy", "Enemies/Skirmisher" }
            .Select((t, i) => range.Spawn(t, i * 1.5f - 2f, 0f)).ToArray();
        range.Tick(60);
        void Drill()
        {
            // The aim flips at frames 0, 30, 60 and 90. Four flips bring each soldier back to
            // where he began, so every run of the drill does the same work.
            for (int frame = 0; frame < 120; frame++)
            {
                // the aim blends in and out, the layers cross-fade and the rigs follow
                if (frame % 30 == 0)
                    foreach (var c in squad) c.Shooting.IsAiming = !c.Shooting.IsAiming;
                range.Runtime.Tick(Dt);
            }
        }
        // A first run outside the measurement takes the one-time costs, such as compiling methods
        // and growing buffers.
        Drill();
        Assert.Equal(0, Allocations.Fewest(3, Drill));
    }
}

