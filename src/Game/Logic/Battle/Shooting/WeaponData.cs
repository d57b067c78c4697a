namespace CodeBase.Logic.Battle.Shooting;

/// <summary>A gun's stats, model and decals; shared read-only by every weapon that uses it.</summary>
public class WeaponData : DataAsset
{
    [Heading("Stats")]
    public float BulletDamage;
    public float BulletForce;
    public int BurstSize;
    public float ShootDelay;
    public float RechargeDuration;
    /// <summary>Degrees: each Euler angle of a shot's spread lies within ±Dispersion.</summary>
    public float Dispersion;
    public float ShootDistance = 100f;

    [Heading("Resources")]
    public UiSprite? CloseIcon;
    public UiSprite? OpenIcon;
    /// <summary>The gun model; its root carries a <see cref="WeaponModel"/>.</summary>
    public Template? ModelPrefab;
    public Template? DefaultDecalPrefab;
    /// <summary>Searched in order: the first rule whose layers include the hit's layer gives the decal.</summary>
    public List<DecalByLayerSettings> DecalsSettings = new();

    protected override void OnLoaded()
    {
        if (ModelPrefab == null) throw new ContentException("a weapon needs its ModelPrefab", ResourcePath, field: nameof(ModelPrefab));
        if (ModelPrefab.Root.GetComponent<WeaponModel>() == null)
            throw new ContentException($"the model \"{ModelPrefab}\" has no WeaponModel on its root", ResourcePath, field: nameof(ModelPrefab));
        if (DefaultDecalPrefab == null) throw new ContentException("a weapon needs its DefaultDecalPrefab", ResourcePath, field: nameof(DefaultDecalPrefab));
    }
}

/// <summary>The decal used for hits on the layers of <see cref="LayerMask"/>.</summary>
public class DecalByLayerSettings
{
    public LayerSet LayerMask;
    public Template? DecalPrefab;
}
