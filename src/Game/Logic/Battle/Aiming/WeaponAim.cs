using CodeBase.Logic.Battle.Shooting;

namespace CodeBase.Logic.Battle.Aiming;

/// <summary>Keeps its point where the ray along the weapon's muzzle hits the world.</summary>
public class WeaponAim : BaseAim
{
    [Export] private Weapon _weapon = null!;
    [Export] private SceneNode _aimPoint = null!;
    [Export] private RayProjector _rayProjector = null!;

    public override SceneNode AimPoint => _aimPoint;

    protected override void OnCreate() => _weapon.WeaponDataChangedEvent += WeaponOnWeaponDataChangedEvent;

    protected override void OnStart() => Detach(_aimPoint);

    protected override void OnDestroy() => _weapon.WeaponDataChangedEvent -= WeaponOnWeaponDataChangedEvent;

    // every data change brings a new gun model, so the muzzle is looked up again
    private void WeaponOnWeaponDataChangedEvent() => RefreshRayProjectorSettings();

    private void RefreshRayProjectorSettings()
    {
        _rayProjector.Anchor = _aimPoint;
        _rayProjector.Origin = _weapon.Model != null ? _weapon.Model.SpawnBulletPoint : Node;
    }
}
