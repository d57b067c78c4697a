using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// What the two tutorial hints share: the hint opens at the player's first report of being under cover (leaving
/// the cover does not close it), the tutorial stops at game over, and an ended tutorial closes its hint and
/// removes its node a few seconds later.
/// </summary>
public abstract class BaseTutor : SceneComponent
{
    private const float DestroyDelay = 3f;

    [Export] private Popup? _popup;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;
    private bool _isTutorEnd;
    private Player? _player;
    private CoverUser? _coverUser;
    private PlayerBinding? _binding;
    private bool _subscribed;

    public bool IsTutorActive => _popup!.IsOpen;

    protected bool IsTutorEnd => _isTutorEnd;

    protected override void OnCreate()
    {
        Construct();
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _gameFlow.GameOverEvent += OnGameOver;
        _subscribed = true;
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Takes the tutorial's own services, before it binds to the player.</summary>
    protected virtual void Construct() { }

    protected virtual void Bind(Player player)
    {
        _player = player;
        _coverUser = player.GetComponent<CoverUser>();
        _coverUser!.UnderCoverStatusChangedEvent += OnUnderCoverStatusChanged;
    }

    protected virtual void Unbind()
    {
        if (_coverUser != null) _coverUser.UnderCoverStatusChangedEvent -= OnUnderCoverStatusChanged;
    }

    /// <summary>Ends the tutorial: when it may end, the hint closes and the node goes a few seconds later.</summary>
    protected abstract void StopTutor();

    protected void EndTutor()
    {
        if (_isTutorEnd) return;
        _isTutorEnd = true;
        _popup!.ClosePopup();
        Destroy(Node, DestroyDelay);
    }

    private void Unsubscribe()
    {
        _binding?.Release();
        if (!_subscribed) return;
        _subscribed = false;
        _gameFlow!.GameOverEvent -= OnGameOver;
        Unbind();
    }

    private void OnUnderCoverStatusChanged(bool isUnderCover, Cover? cover)
    {
        if (_isTutorEnd) return;
        if (!_popup!.IsOpen && isUnderCover) _popup.OpenPopup();
    }

    private void OnGameOver(bool isWin) => StopTutor();
}
