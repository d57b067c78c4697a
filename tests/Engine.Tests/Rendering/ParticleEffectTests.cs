/*
 * Checks how a ParticleEffect emits, ages, moves and clears its particles. The tests create
 * effects through the Effect helper, advance a TestWorld by ticks of a sixtieth of a second, and
 * then read the particle count or the particles themselves. Emission and particle life are
 * separate: an effect can stop playing while its particles live on. Ranges rather than exact
 * counts are used for streams, where the tick on which a particle is born or dies can shift the
 * count.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>An effect configured before it comes alive (the way content sets it), optionally played on enable.</summary>
    private static ParticleEffect Effect(Action<ParticleEffect> setup)
    {
        var node = new SceneNode("fx");
        // The node stays inactive until setup has run. An effect that plays on enable would
        // otherwise start with default values, before its burst, rate or lifetime was set.
        node.SetActive(false);
        var e = node.AddComponent<ParticleEffect>();
        e.Lifetime = new Vec2(1f, 1f);
        e.Speed = new Vec2(1f, 1f);
        setup(e);
        node.SetActive(true);
        return e;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_and_then_the_effect_is_done()
    {
        using var w = new TestWorld();
        var e = Effect(e => { e.Burst = 12; e.Duration = 0f; });
        w.Tick();
        Assert.Equal(12, e.ParticleCount);
        // With a Duration of 0 the cycle is over once the burst is out, so IsPlaying is already
        // false. IsAlive stays true until the last particle dies.
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive);

        w.Tick(50);   // 0.85 s old
        Assert.Equal(12, e.ParticleCount);
        w.Tick(11);   // 1.02 s
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void A_looping_stream_settles_at_rate_times_lifetime()
    {
        using var w = new TestWorld();
        var e = Effect(e => { e.Burst = 0; e.Rate = 30f; e.Duration = 0.5f; e.Looping = true; e.MaxParticles = 200; });
        w.Tick(120);
        // 30 particles a second, each living 1 s, balance at about 30. The 0.5 s cycle has to
        // repeat without a gap for the count to hold.
        Assert.InRange(e.ParticleCount, 28, 31);
        w.Tick(60);
        Assert.InRange(e.ParticleCount, 28, 31);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_at_its_end()
    {
        using var w = new TestWorld();
        var e = Effect(e => { e.Burst = 0; e.Rate = 60f; e.Duration = 0.5f; e.Lifetime = new Vec2(5f, 5f); });
        w.Tick(60);
        Assert.False(e.IsPlaying);
        // 60 a second for 0.5 s gives about 30. The 5 s lifetime keeps them all alive at the 1 s
        // mark, so the count equals the total emitted.
        Assert.InRange(e.ParticleCount, 29, 31);
    }

    [Fact]
    public void Play_restarts_the_cycle_while_earlier_particles_live_on_and_the_pool_caps_the_count()
    {
        using var w = new TestWorld();
        var e = Effect(e => { e.Burst = 5; e.Duration = 0f; e.MaxParticles = 8; e.PlayOnEnable = false; });
        w.Tick();
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        w.Tick();
        Assert.Equal(5, e.ParticleCount);
        e.Play();
        w.Tick();
        Assert.Equal(8, e.ParticleCount);   // 10 wanted, 8 fit

        // A plain Stop leaves living particles alone, while clear removes them at once, without
        // waiting for a tick.
        e.Stop();
        w.Tick();
        Assert.Equal(8, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_fly_along_the_node_forward_fall_with_gravity_and_change_size_and_colour_over_life()
    {
        using var w = new TestWorld();
        var e = Effect(e =>
        {
            e.Burst = 1; e.Duration = 0f; e.Spread = 0f; e.Speed = new Vec2(2f, 2f); e.Gravity = 1f;
            e.StartSize = new Vec2(0.5f, 0.5f); e.EndSize = 3f;
            e.Colour = new Rgba(1, 0, 0, 1); e.EndColour = new Rgba(0, 0, 1, 0);
        });
        e.Node.Position = new Vec3(1, 0, 0);
        e.Node.Forward = Vec3.UnitX;
        w.Tick();
        // The tick before this one emits the particle at age 0, so these 30 ticks make its age
        // exactly 0.5 s, half of its 1 s lifetime.
        w.Tick(30);   // half a second of flight
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.Age, 3);
        Assert.Equal(2f, p.Velocity.X, 3);
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 1);
        Assert.True(p.Position.X > 1.9f, $"{p.Position}");
        // EndSize multiplies the start size. Halfway from 1 to 3 the factor is 2, so a particle of
        // 0.5 measures 1.
        Assert.Equal(0.5f * (1f + 2f * 0.5f), e.SizeAt(p), 2);
        var c = e.ColourAt(p.Life);
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.5f, c.A, 2);
    }

    [Fact]
    public void Deactivating_the_node_clears_the_particles_and_slow_motion_slows_them()
    {
        using var w = new TestWorld();
        var e = Effect(e => { e.Burst = 4; e.Duration = 0f; });
        w.Tick();
        // The burst comes out before time slows, so 60 ticks at half speed age it by 0.5 s.
        w.Runtime.Time.TimeScale = 0.5f;
        w.Tick(60);   // half a scaled second
        Assert.Equal(4, e.ParticleCount);
        Assert.Equal(0.5f, e.Particles[0].Age, 2);
        e.Node.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Bouncing_particles_come_to_rest_on_the_floor_under_the_effect_and_others_fall_through()
    {
        using var w = new TestWorld();
        var floor = new SceneNode("floor") { Position = new Vec3(0, -0.5f, 0) };
        floor.AddComponent<BoxCollider>().Size = new Vec3(10, 1, 10);
        w.Tick();
        // Throws one particle at 3 m/s, 45 degrees upward, from a height of 1. The floor box is
        // centred at -0.5 and is 1 thick, so its top is at y = 0.
        ParticleEffect Dropped(float bounce)
        {
            var e = Effect(e =>
            {
                e.Burst = 1; e.Duration = 0f; e.Spread = 0f; e.Speed = new Vec2(3f, 3f); e.Gravity = 1f;
                e.Lifetime = new Vec2(3f, 3f); e.Bounce = bounce;
            });
            e.Node.Position = new Vec3(0, 1, 0);
            e.Node.Forward = Vec3.Normalize(new Vec3(1, 1, 0));
            return e;
        }
        var casing = Dropped(0.4f);
        casing.LandSound = AudioClip.Synthesize(AudioSynth.Casing);
        var through = Dropped(0f);
        through.LandSound = casing.LandSound;
        // At 0.5 s the height is about 1 + 2.12 * 0.5 - 4.905 * 0.25 = 0.83. The first landing
        // comes at about 0.72 s.
        w.Tick(30);
        Assert.True(casing.Particles[0].Velocity.Y > 0f || casing.Particles[0].Position.Y > 0f, "still in its first arc");
        w.Tick(120);

        var rest = casing.Particles[0];
        Assert.Equal(0f, rest.Position.Y, 3);
        Assert.Equal(0f, rest.Velocity.Length(), 2);
        Assert.InRange(rest.Position.X, 0.5f, 3f);
        // After 2.5 s of free fall the particle without bounce is near y = -24. The 3 s lifetime
        // keeps both particles alive for these checks.
        Assert.True(through.Particles[0].Position.Y < -5f, $"{through.Particles[0].Position}");
        // the hard landings clink, softer each time; the one that fell through never landed
        var clinks = w.Runtime.Audio.Played;
        Assert.InRange(clinks.Count, 1, 3);
        for (int i = 1; i < clinks.Count; i++) Assert.True(clinks[i].Volume < clinks[i - 1].Volume);
    }

    [Fact]
    public void An_effect_that_plays_with_its_children_starts_and_stops_the_layers_below_it()
    {
        using var w = new TestWorld();
        var lead = Effect(e => { e.Burst = 2; e.Duration = 0f; e.PlayOnEnable = false; e.WithChildren = true; });
        // The smoke does not play on enable, so the lead's Play is what starts it. Ten ticks at 60
        // a second give about 10 particles.
        var smoke = Effect(e => { e.Burst = 0; e.Rate = 60f; e.Duration = 1f; e.PlayOnEnable = false; });
        smoke.Node.SetParent(lead.Node);
        w.Tick();
        Assert.Equal(0, smoke.ParticleCount);

        lead.Play();
        w.Tick(10);
        Assert.Equal(2, lead.ParticleCount);
        Assert.InRange(smoke.ParticleCount, 8, 11);
        lead.Stop(clear: true);
        Assert.Equal(0, smoke.ParticleCount);
        Assert.False(smoke.IsPlaying);
    }

    /// <summary>
    /// The expected growth is the camera distance divided by ReadableFrom (10), held between 1 and
    /// 3: 5 gives 0.5, raised to 1; 20 gives 2; 60 gives 6, cut to 3. Speed grows with size, so the
    /// burst keeps its proportions.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(20f, 2f)]
    [InlineData(60f, 3f)]
    public void A_burst_made_to_read_from_afar_grows_with_the_camera_distance_up_to_three_times(float distance, float growth)
    {
        using var w = new TestWorld();
        new SceneNode("camera").AddComponent<Camera>();
        var e = Effect(e => { e.Burst = 1; e.Duration = 0f; e.StartSize = new Vec2(0.1f, 0.1f); e.Speed = new Vec2(2f, 2f); e.ReadableFrom = 10f; e.PlayOnEnable = false; });
        e.Node.Position = new Vec3(0, 0, distance);
        e.Play();
        w.Tick();
        Assert.Equal(0.1f * growth, e.Particles[0].Size, 4);
        Assert.Equal(2f * growth, e.Particles[0].Velocity.Length(), 3);
    }
}
