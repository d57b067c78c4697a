using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// A one-shot hint to hold the attack control: it opens when the player first reports being under cover and
/// ends at the first attack (seen or not) or at game over, removing itself a few seconds later.
/// </summary>
public class ShootingTutor : SceneComponent
{
    internal const float DestroyDelay = 3f;

    [Export] private Popup? _popup;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;
    private bool _isTutorEnd;
    private Player? _player;
    private Shooting? _shooting;
    private CoverUser? _coverUser;
    private PlayerBinding? _binding;
    private bool _subscribed;

    public bool IsTutorActive => _popup!.IsOpen;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _gameFlow.GameOverEvent += OnGameOver;
        _subscribed = true;
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Bind(Player player)
    {
        _player = player;
        _shooting = player.GetComponent<Shooting>();
        _coverUser = player.GetComponent<CoverUser>();
        _shooting!.AttackStatusChangedEvent += OnAttackStatusChanged;
        _coverUser!.UnderCoverStatusChangedEvent += OnUnderCoverStatusChanged;
    }

    private void Unsubscribe()
    {
        _binding?.Release();
        if (!_subscribed) return;
        _subscribed = false;
        _gameFlow!.GameOverEvent -= OnGameOver;
        if (_shooting != null) _shooting.AttackStatusChangedEvent -= OnAttackStatusChanged;
        if (_coverUser != null) _coverUser.UnderCoverStatusChangedEvent -= OnUnderCoverStatusChanged;
    }

    private void OnUnderCoverStatusChanged(bool isUnderCover, Cover? cover)
    {
        if (_isTutorEnd) return;
        if (!_popup!.IsOpen && isUnderCover) _popup.OpenPopup();
    }

    private void OnAttackStatusChanged()
    {
        if (_shooting!.IsAttack) StopTutor();
    }

    private void OnGameOver(bool isWin) => StopTutor();

    private void StopTutor()
    {
        if (_isTutorEnd) return;
        _isTutorEnd = true;
        _popup!.ClosePopup();
        Destroy(Node, DestroyDelay);
    }
}
