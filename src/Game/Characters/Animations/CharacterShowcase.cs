using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Moving;

namespace InternalAssets.Characters.Animations;

/// <summary>
/// Puts a row of characters through their paces for a look at their animation, through their own gameplay
/// parts: they stand, run to their covers, duck, lean out and fire a burst or two, duck again, take a few hits,
/// run back and are shot down mid-stride. The show starts over after <see cref="_loopAfter"/> seconds.
/// </summary>
public class CharacterShowcase : SceneComponent
{
    private const float HitDamage = 1f;
    private const float KillDamage = 10000f;
    private const float EyeTurn = 35f;

    [Export] private List<Unit> _characters = new();
    [Export] private List<TacticalPosition> _covers = new();
    [Export] private List<TacticalPosition> _starts = new();
    [Export, Min(0)] private float _idleTime = 2f;
    [Export, Min(0)] private float _coverTime = 1.6f;
    [Export, Min(0)] private float _fireTime = 3f;
    [Export, Min(0)] private float _duckTime = 1f;
    [Export, Min(0)] private float _runBackTime = 0.7f;
    [Export, Min(0)] private float _loopAfter = 16f;

    [Export] private bool _capturePhases;

    private float _elapsed;
    private int _captures;
    private bool _restarted;

    protected override void OnCreate()
    {
        // a showcase opened on its own (--scene) has no boot: the soldier still wants a game and the registries
        // (his grenade launchers listen to the enemy one)
        var services = AllServices.Container;
        if (services.Single<IGameFlow>() == null) services.RegisterSingle<IGameFlow>(new GameFlow());
        if (services.Single<IPlayerFactory>() == null) services.RegisterSingle<IPlayerFactory>(new PlayerFactory(new AssetProvider()));
        if (services.Single<IEnemyFactory>() == null) services.RegisterSingle<IEnemyFactory>(new EnemyFactory(new AssetProvider()));
    }

    protected override void OnStart()
    {
        // an aim that follows the main camera would aim at the viewer: look ahead from the character instead
        for (int i = 0; i < _characters.Count; i++)
        {
            var projector = _characters[i].GetComponentInChildren<RayProjector>();
            if (projector == null) continue;
            var eye = new SceneNode("ShowcaseEye", _characters[i].Node)
            {
                LocalPosition = new Vec3(0.3f, 1.45f, 0f),
                LocalRotation = MathUtil.Euler(0f, EyeTurn, 0f),
            };
            projector.Origin = eye;
        }
        StartRoutine(Show());
    }

    private IEnumerator<Wait> Show()
    {
        yield return Wait.Seconds(_idleTime * 0.75f);
        Capture("idle");
        yield return Wait.Seconds(_idleTime * 0.25f);
        for (int i = 0; i < _characters.Count; i++) Changer(i)?.SelectPosition(At(_covers, i));
        yield return Wait.Seconds(0.7f);
        Capture("run");
        yield return Wait.Until(AllInPosition);
        yield return Wait.Seconds(_coverTime * 0.75f);
        Capture("cover");
        yield return Wait.Seconds(_coverTime * 0.25f);
        SetAttack(true);
        for (int shot = 0; shot < 4; shot++)
        {
            yield return Wait.Seconds(_fireTime / 4f);
            Capture("aim" + shot);
        }
        SetAttack(false);
        yield return Wait.Seconds(_duckTime);
        for (int hit = 0; hit < 3; hit++)
        {
            for (int i = 0; i < _characters.Count; i++) _characters[i].TakeDamage(HitDamage);
            yield return Wait.Seconds(0.06f);
            if (hit == 0) Capture("hit");
            yield return Wait.Seconds(0.29f);
        }
        for (int i = 0; i < _characters.Count; i++) Changer(i)?.SelectPosition(At(_starts, i));
        yield return Wait.Seconds(_runBackTime);
        Capture("runback");
        // armor on the unit takes whole hits: strike until it gives
        for (int i = 0; i < _characters.Count; i++)
            for (int strike = 0; strike < 4 && _characters[i].IsLive; strike++) _characters[i].TakeDamage(KillDamage);
        yield return Wait.Seconds(0.3f);
        Capture("fall");
        yield return Wait.Seconds(1.7f);
        Capture("fallen");
    }

    /// <summary>With <see cref="_capturePhases"/>, a PNG of this moment under the data folder's Screenshots/Showcase.</summary>
    private void Capture(string phase)
    {
        if (!_capturePhases) return;
        var runtime = Node.OwnerRuntime!;
        var folder = Path.Combine(runtime.DataDirectory, "Screenshots", "Showcase");
        Directory.CreateDirectory(folder);
        runtime.Screen.RequestCapture(Path.Combine(folder, $"{runtime.Scenes.ActiveSceneName}_{++_captures:00}_{phase}.png"));
    }

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        if (_restarted || _loopAfter <= 0f || _elapsed < _loopAfter) return;
        _restarted = true;
        var scenes = Node.OwnerRuntime!.Scenes;
        scenes.LoadAsync(scenes.ActiveSceneName);
    }

    private bool AllInPosition()
    {
        for (int i = 0; i < _characters.Count; i++)
        {
            var user = _characters[i].GetComponent<TacticalPositionUser>();
            if (user != null && !user.InPosition) return false;
        }
        return true;
    }

    private void SetAttack(bool on)
    {
        for (int i = 0; i < _characters.Count; i++)
        {
            var shooting = _characters[i].GetComponent<Shooting>();
            if (shooting == null) continue;
            shooting.IsAttack = on;
            shooting.IsAiming = on;
        }
    }

    private TacticalPositionChanger? Changer(int i) => _characters[i].GetComponent<TacticalPositionChanger>();

    private static TacticalPosition? At(List<TacticalPosition> list, int i) => i < list.Count ? list[i] : null;
}
