using CodeBase.Logic.Battle.TargetSelecting;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>A launch point: sends a missile after the current target of its selector.</summary>
public class MissilesGun : SceneComponent
{
    [Export] private ITargetSelector? _targetSelector;
    [Export] private Missiles? _missilesPrefab;

    /// <summary>Launches one missile; without a current target nothing is launched.</summary>
    public Missiles? Shoot()
    {
        var target = _targetSelector?.CurrentTarget;
        if (target == null) return null;
        var missile = Instantiate(_missilesPrefab!, Node.Position, Node.Rotation);
        missile.Shoot(target.TakeDamagePoint ?? target.Node);
        return missile;
    }
}
