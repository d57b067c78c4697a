/*
 * Verifies that firing a weapon triggers its model's feedbacks: haptics, sound, camera shake,
 * muzzle flash, casings and light. FeedbackModel builds a gun template with every effect attached,
 * DataWith puts it into weapon data, and the soldier made from that data fires on the tick after
 * IsAttack is set. The results are read from the runtime's haptics, audio and camera records and
 * from the effects on the spawned model, not from the template.
 */
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Tests.Battle;

public class ShootingFeedbackTests
{
    /// <summary>A gun model with the whole set of shot feedbacks, their switches as given.</summary>
    private static Template FeedbackModel(Action<ShootingFeedback>? configure = null)
    {
        var template = Guns.ModelTemplate();
        var root = template.Root;
        var muzzle = root.FindChild("Muzzle")!;
        var flash = new SceneNode("Flash", muzzle).AddComponent<ParticleEffect>();
        // With play-on-enable off, a playing effect can only be the result of a shot. Left on, the
        // IsPlaying checks would pass without any shooting. The same holds for the casings.
        flash.PlayOnEnable = false;
        var casings = new SceneNode("Casings", root).AddComponent<ParticleEffect>();
        casings.PlayOnEnable = false;
        var light = muzzle.AddComponent<LightFlash>();
        var feedback = root.AddComponent<ShootingFeedback>()
            .Set("_weaponModel", root.GetComponent<WeaponModel>())
            .Set("_audioSource", root.AddComponent<SoundEmitter>())
            .Set("_audioClip", AudioClip.Synthesize(AudioSynth.Gunshot))
            .Set("_impulseSource", root.AddComponent<CameraShakeSource>())
            .Set("_muzzleFireFx", flash)
            .Set("_sleeveFx", casings)
            .Set("_fpsLightCurves", light);
        // Runs last, so a test's switches override the wiring above. Switches it does not mention
        // keep the component's defaults, which the first test relies on.
        configure?.Invoke(feedback);
        return template;
    }

    private static WeaponData DataWith(Template model)
    {
        // A one-second delay keeps a single tick to a single shot, which the counts of 1 depend
        // on. The dispersion bends the shot away from the barrel, so the two directions can be
        // told apart.
        var data = Guns.Data(burst: 10, delay: 1f, dispersion: 5f);
        data.ModelPrefab = model;
        return data;
    }

    [Fact]
    public void With_its_default_switches_a_shot_plays_haptics_sound_shake_muzzle_flash_along_the_shot_and_casing_but_no_light()
    {
        // The fixed seed makes the dispersed direction repeatable. A shot that happened to go
        // almost straight would fail the inequality check on the flash below.
        using var w = new BattleWorld(seed: 5);
        var shooting = Guns.Soldier(DataWith(FeedbackModel()));
        var model = shooting.Weapon.Model!;
        Vec3 shot = default;
        model.PlayShootFeedbackEvent += d => shot = d;
        w.Tick();

        shooting.IsAttack = true;
        w.Tick();

        var rt = w.Runtime;
        Assert.Equal(1, rt.Input.Haptics.Count(HapticPattern.Medium));
        var played = Assert.Single(rt.Audio.Played);
        Assert.InRange(played.Pitch, 0.9f, 1.1f);
        Assert.Equal(1f, played.Volume);
        Assert.Equal(1, rt.Cameras.LiveImpulseCount);
        var flash = model.Node.FindDescendant("Flash")!;
        Assert.True(flash.GetComponent<ParticleEffect>()!.IsPlaying);
        // The flash is turned along the direction carried by the event, normalised here because a
        // direction need not have length 1. The next line rules out that it merely kept the
        // muzzle's own direction.
        Assert.Equal(Vec3.Normalize(shot), flash.Forward, new Vec3Near());
        Assert.NotEqual(model.SpawnBulletPoint.Forward, flash.Forward, new Vec3Near());
        Assert.True(model.Node.FindChild("Casings")!.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.False(model.SpawnBulletPoint.GetComponent<LightFlash>()!.IsPlaying);
    }

    [Fact]
    public void Each_switch_silences_its_own_feedback_and_no_pitch_band_plays_at_pitch_one()
    {
        using var w = new BattleWorld();
        // Each switch is set to the opposite of its default, so the light now has to play while
        // the others stay quiet. Sound has no switch here and still plays, and with a pitch spread
        // of 0 the range around 1 shrinks to exactly 1.
        var model = FeedbackModel(f => f
            .Set("_enableTapticFeedBack", false).Set("_enableCameraShake", false).Set("_enableMuzzleFx", false)
            .Set("_enableSleeveFx", false).Set("_enableLight", true).Set("_pitchDisperse", 0f));
        var shooting = Guns.Soldier(DataWith(model));
        shooting.IsAttack = true;
        w.Tick();

        var rt = w.Runtime;
        Assert.Equal(0, rt.Input.Haptics.TotalRequests);
        Assert.Equal(1f, Assert.Single(rt.Audio.Played).Pitch);
        Assert.Equal(0, rt.Cameras.LiveImpulseCount);
        Assert.False(shooting.Weapon.Model!.Node.FindChild("Casings")!.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.True(shooting.Weapon.Model.SpawnBulletPoint.GetComponent<LightFlash>()!.IsPlaying);
    }

    [Fact]
    public void A_shot_suppressed_off_screen_raises_no_feedback()
    {
        using var w = new BattleWorld();
        var shooting = Guns.Soldier(DataWith(FeedbackModel()), onlyVisible: true);
        shooting.IsAttack = true;
        w.Tick();

        // The shot still counts even though it is suppressed, so the silence checked below comes
        // from suppression and not from a weapon that never fired.
        Assert.Equal(1, shooting.Weapon.ShootNumber);
        Assert.Equal(0, w.Runtime.Input.Haptics.TotalRequests);
        Assert.Empty(w.Runtime.Audio.Played);
        Assert.Equal(0, w.Runtime.Cameras.LiveImpulseCount);
    }
}
