namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Fires its launch points in turn, one per call, wrapping back to the first.</summary>
public class MissilesShooter : SceneComponent
{
    [Export] private MissilesGun[] _missilesGuns = Array.Empty<MissilesGun>();

    private int _gunNumber;

    public int GunNumber => _gunNumber;

    /// <summary>Bound to the grenade control; does nothing without guns.</summary>
    [UiCallable]
    public void Shoot()
    {
        if (_missilesGuns.Length == 0) return;
        _missilesGuns[_gunNumber].Shoot();
        IterateGunNumber();
    }

    private void IterateGunNumber()
    {
        _gunNumber++;
        if (_gunNumber > _missilesGuns.Length - 1) _gunNumber = 0;
    }
}
