using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Input;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// A one-shot hint to throw a grenade: it opens when the player first reports being under cover and ends when
/// the grenade control is released while it shows, or at game over while it shows; until then it stays armed.
/// </summary>
public class ThrowGrenadeTutor : SceneComponent
{
    [Export] private Popup? _popup;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;
    private bool _isTutorEnd;
    private Player? _player;
    private CoverUser? _coverUser;
    private IInputService? _inputService;
    private PlayerBinding? _binding;
    private bool _subscribed;

    public bool IsTutorActive => _popup!.IsOpen;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _inputService = AllServices.Container.Single<IInputService>();
        _gameFlow.GameOverEvent += OnGameOver;
        _subscribed = true;
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Bind(Player player)
    {
        _player = player;
        _coverUser = player.GetComponent<CoverUser>();
        _coverUser!.UnderCoverStatusChangedEvent += OnUnderCoverStatusChanged;
    }

    private void Unsubscribe()
    {
        _binding?.Release();
        if (!_subscribed) return;
        _subscribed = false;
        _gameFlow!.GameOverEvent -= OnGameOver;
        if (_coverUser != null) _coverUser.UnderCoverStatusChangedEvent -= OnUnderCoverStatusChanged;
    }

    private void OnUnderCoverStatusChanged(bool isUnderCover, Cover? cover)
    {
        if (_isTutorEnd) return;
        if (!_popup!.IsOpen && isUnderCover) _popup.OpenPopup();
    }

    protected override void OnUpdate()
    {
        if (!_isTutorEnd && _popup!.IsOpen && _inputService!.IsGrenadeButtonUp()) StopTutor();
    }

    private void OnGameOver(bool isWin) => StopTutor();

    // before the hint has shown nothing ends it: it stays armed for the next cover
    private void StopTutor()
    {
        if (_isTutorEnd || !_popup!.IsOpen) return;
        _isTutorEnd = true;
        _popup.ClosePopup();
        Destroy(Node, ShootingTutor.DestroyDelay);
    }
}
