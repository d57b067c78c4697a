namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Installs the starting weapon data before the first frame.</summary>
public class WeaponChanger : SceneComponent
{
    [Export] private Weapon? _weapon;
    [Export] private WeaponData? _defaultData;

    protected override void OnStart() => _weapon!.SetWeaponData(_defaultData!);
}
