/*
 * Listens to the weapon model's feedback event from creation to destruction and answers each shot
 * with the effects whose flags are on. The event carries the shot's direction after spread, which
 * only the muzzle flash uses. An effect that is switched on needs its reference assigned, since
 * the play methods use it without a null check.
 */
namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Makes every fired shot felt, heard and seen: haptics, sound, camera shake, muzzle flash, casing, light.</summary>
public class ShootingFeedback : SceneComponent
{
    [Export] private WeaponModel? _weaponModel;

    [Heading("Taptic")]
    [Export] private bool _enableTapticFeedBack = true;

    [Heading("Audio")]
    [Export] private bool _enableAudio = true;
    [Export] private SoundEmitter? _audioSource;
    [Export] private AudioClip? _audioClip;
    [Export, Min(0)] private float _pitchDisperse = 0.1f;

    [Heading("Camera shake")]
    [Export] private bool _enableCameraShake = true;
    [Export] private CameraShakeSource? _impulseSource;

    [Heading("Effects")]
    [Export] private bool _enableMuzzleFx = true;
    [Export] private ParticleEffect? _muzzleFireFx;
    [Export] private bool _enableSleeveFx = true;
    [Export] private ParticleEffect? _sleeveFx;
    [Export] private bool _enableLight;
    [Export] private LightFlash? _fpsLightCurves;

    protected override void OnCreate()
    {
        // Paired with the removal in OnDestroy, so the model does not go on calling a destroyed
        // component.
        if (_weaponModel != null) _weaponModel.PlayShootFeedbackEvent += OnShoot;
    }

    protected override void OnDestroy()
    {
        if (_weaponModel != null) _weaponModel.PlayShootFeedbackEvent -= OnShoot;
    }

    private void OnShoot(Vec3 direction)
    {
        if (_enableTapticFeedBack) PlayTapticFeedBack();
        if (_enableAudio) PlaySound();
        if (_enableCameraShake) PlayCameraShake();
        if (_enableMuzzleFx) PlayMuzzleFireFx(direction);
        if (_enableSleeveFx) PlaySleeveFx();
        if (_enableLight) PlayLight();
    }

    private static void PlayTapticFeedBack() => Haptics.Medium();

    private void PlaySound()
    {
        // A new random pitch for each shot keeps rapid fire from sounding identical; a disperse of
        // 0.1 gives a pitch between 0.9 and 1.1, and 0 leaves it at 1.
        _audioSource!.Pitch = 1f + Rng.Range(-_pitchDisperse, _pitchDisperse);
        _audioSource.PlayOneShot(_audioClip!, 1f);
    }

    private void PlayCameraShake() => _impulseSource!.GenerateImpulse();

    private void PlayMuzzleFireFx(Vec3 direction)
    {
        // Turned before playing, so the flash follows the actual path of this shot and not the
        // barrel's axis.
        _muzzleFireFx!.Node.Rotation = MathUtil.LookRotation(direction, Vec3.UnitY);
        _muzzleFireFx.Play();
    }

    private void PlaySleeveFx() => _sleeveFx!.Play();

    private void PlayLight() => _fpsLightCurves!.Play();
}
