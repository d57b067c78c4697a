namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Fires its launch points in turn, one per call, wrapping back to the first.</summary>
public class MissilesShooter : SceneComponent
{
    [Export] private MissilesGun[] _missilesGuns = Array.Empty<MissilesGun>();

    private int _gunNumber;

    public int GunNumber => _gunNumber;

    /// <summary>Bound to the grenade control; does nothing without guns.</summary>
    [UiCallable]
    public void Shoot() => TryShoot();

    /// <summary>Fires the next gun; true when a missile left (a gun with no target launches nothing).</summary>
    public bool TryShoot()
    {
        if (_missilesGuns.Length == 0) return false;
        bool launched = _missilesGuns[_gunNumber].Shoot() != null;
        IterateGunNumber();
        return launched;
    }

    private void IterateGunNumber()
    {
        _gunNumber++;
        if (_gunNumber > _missilesGuns.Length - 1) _gunNumber = 0;
    }
}
