/*
 * Drives an aiming reticle from the game flow's events, the bound player and a physics cast made
 * on each update. The start and game-over events switch the body and the follower, while the
 * player binding supplies the Shooting component whose aim point serves as both follower target
 * and cast direction. The cast result goes into IsTargetDetected, whose setter refreshes the
 * animator and the colour.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// The aiming reticle: shown while a level is played, kept over the player's aim point by its follower, and
/// changing look while a cast from the camera through the aim point meets something on its detection layers.
/// </summary>
public class AimViewer : SceneComponent
{
    private const float DetectionDistance = 1000f;
    /// <summary>
    /// Detection radii below this use a plain ray: 0 casts a ray, 0.05 a sphere.
    /// </summary>
    private const float ThinRayRadius = 0.001f;

    public static readonly int IsDetectedAnimatorKey = AnimationDriver.StringToHash("IsDetected");

    [Export] private SceneNode? _body;

    [Heading("Moving")]
    [Export] private bool _enableMoving;
    [Export] private UiSpaceFollower? _follower;

    [Heading("Detecting")]
    [Export] private LayerSet _mask;
    [Export] private float _detectionRayRadius;
    [Export] private AnimationDriver? _animator;

    [Heading("Colorizing")]
    [Export] private bool _enableDetectionColorize;
    [Export] private UiImage? _aimImage;
    [Export] private Rgba _originColor = new(1f, 1f, 1f, 1f);
    [Export] private Rgba _enemyFoundColor = new(1f, 0f, 0f, 1f);

    private Shooting? _shooting;
    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;
    private PlayerBinding? _binding;
    private RayHit _hit;
    private Camera? _camera;
    private SceneNode? _aimPoint;
    private bool _isTargetDetected;

    public bool IsTargetDetected
    {
        get => _isTargetDetected;
        private set
        {
            // Keeps the per-frame result from rewriting the view. As the field starts false, the
            // look set in the scene stays until the first hit.
            if (_isTargetDetected == value) return;
            _isTargetDetected = value;
            RefreshView();
        }
    }

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _camera = Camera.Main;
        // A reticle created after the start would have missed the event, so the running game is
        // handled directly.
        if (_gameFlow.IsGameStart) OnGameStart();
        _gameFlow.GameStartEvent += OnGameStart;
        _gameFlow.GameOverEvent += OnGameOver;
        _binding = new PlayerBinding(_playerFactory, player => SetShooter(player.GetComponent<Shooting>()!));
    }

    protected override void OnDestroy()
    {
        _binding?.Release();
        if (_gameFlow == null) return;
        _gameFlow.GameStartEvent -= OnGameStart;
        _gameFlow.GameOverEvent -= OnGameOver;
    }

    private void SetShooter(Shooting shooting)
    {
        Log.Info("SET AIM");
        _shooting = shooting;
        _aimPoint = shooting.AimPoint;
        _follower!.Target = _aimPoint;
    }

    private void OnGameStart()
    {
        _body!.SetActive(true);
        // Without moving enabled the follower stays off and the reticle is not carried to the aim
        // point.
        _follower!.Enabled = _enableMoving;
    }

    private void OnGameOver(bool isWin)
    {
        _body!.SetActive(false);
        _follower!.Enabled = false;
    }

    protected override void OnUpdate()
    {
        // Until a player is bound there is nothing to cast towards, and the detection state stays
        // as it is.
        if (_aimPoint == null) return;
        // the camera of the level may come alive after the HUD was made
        if (_camera == null || _camera.IsGone) _camera = Camera.Main;
        if (_camera == null) return;
        var origin = _camera.Position;
        // Gives only the direction; the reach is DetectionDistance, so something beyond the aim
        // point counts as well.
        var direction = _aimPoint.Position - origin;
        bool detected = _detectionRayRadius < ThinRayRadius
            ? Physics.Raycast(origin, direction, out _hit, DetectionDistance, _mask)
            : Physics.SphereCast(origin, _detectionRayRadius, direction, out _hit, DetectionDistance, _mask);
        IsTargetDetected = detected;
    }

    private void RefreshView()
    {
        _animator?.SetBool(IsDetectedAnimatorKey, _isTargetDetected);
        // The image is touched only with colouring on, so it may be left unassigned otherwise.
        if (_enableDetectionColorize) _aimImage!.Colour = _isTargetDetected ? _enemyFoundColor : _originColor;
    }
}
