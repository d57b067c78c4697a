using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;
using CodeBase.UI;

namespace Bulwark.App.Autoplay;

/// <summary>
/// Plays the game as a person at a phone would: it looks at the screen (which popup shows, where the enemies
/// stand in the picture, whether they can be seen, its own hit points) and acts only with one finger on the
/// screen. It taps the start, next and restart buttons, waits for the soldier to reach cover, presses the attack
/// button and drags to bring an enemy under the centre of the view, lets go to recover when hurt and taps the
/// grenade button when enemies bunch up. It decides at the end of each frame; the finger's moves reach the
/// game at the start of the next one.
/// </summary>
public sealed class AutoplayBot : IDisposable
{
    private const string AttackButton = "Attack";
    private const string GrenadeButton = "Grenade";

    /// <summary>Frames between looks for the screen's controls (they change only with a load or a popup).</summary>
    private const int ControlsLookInterval = 10;

    /// <summary>How long a target may stay out of sight before the bot looks for another.</summary>
    private const float LostSightPatience = 0.5f;

    /// <summary>With no enemy in sight for this long, it leans out to look for one.</summary>
    private const float PeekAfter = 1.5f;

    /// <summary>How long it looks toward an enemy out of sight before it tries another.</summary>
    private const float ScanPatience = 2.5f;

    /// <summary>How long the view may refuse to come round to a target (a turn limit) before the bot gives up on it.</summary>
    private const float StuckPatience = 0.8f;

    private const float GiveUpSeconds = 3f;

    /// <summary>Seconds without a kill after which every ready grenade is thrown.</summary>
    private const float FrustratedAfter = 25f;

    /// <summary>How long the soldier stands at a place that is not a cover before the bot fights from it.</summary>
    private const float PlainPlaceSeconds = 2.5f;

    /// <summary>Without a target for this long, the finger comes off the attack button.</summary>
    private const float IdleHoldSeconds = 0.8f;

    private readonly EngineRuntime _runtime;
    private readonly Finger _finger;
    private readonly Random _random;
    private readonly Action _onFrameEnded;
    private readonly Action<Unit> _onEnemyCreated;
    private readonly IGameFlow? _flow;
    private readonly IPlayerFactory? _players;
    private readonly IEnemyFactory? _enemyFactory;

    /// <summary>An enemy as the bot knows it: when it last saw it, and until when it leaves it alone.</summary>
    private struct Known
    {
        public Unit Unit;
        public double SeenAt;
        public double IgnoreUntil;
    }

    private readonly List<Known> _enemies = new(32);
    private readonly List<Popup> _popups = new(8);
    private readonly List<VirtualButton> _sticks = new(4);
    private readonly List<UiButton> _buttons = new(4);
    private readonly List<UiCanvas> _canvases = new(8);
    private VirtualButton? _attack;
    private VirtualButton? _grenade;
    private long _controlsLookedAt = -ControlsLookInterval;

    private double _now;
    private float _dt;

    // popups
    private UiButton? _seenButton;
    private double _buttonSeenAt;
    private double _tappedAt = double.NegativeInfinity;

    // fight
    private Unit? _target;
    private bool _targetHead;
    private double _actAt;
    private Vec3 _aimOffset;
    private double _aimDrawnAt = double.NegativeInfinity;
    private double _lastTargetAt;
    private bool _scanning;
    private double _targetSince;
    private double _lastSeenAny = double.NegativeInfinity;
    private double _stuckSince = double.NaN;
    private float _bestError;

    /// <summary>What the finger is pressing: the attack button, or the bare screen to turn the view from cover.</summary>
    private enum Press { Attack, Look }

    private Press _press;

    // the hand's sense of how far the picture moves per pixel dragged, for each grip, learnt as it goes
    private readonly Vec2[] _pictureRate = { new(3f, 1f), new(2.4f, 0.8f) };
    private Vec2 _lastError;
    private Vec2 _lastMove;
    private bool _haveLast;
    private double _pressedAt;

    private int _live;
    private double _lastKillAt;
    private TacticalPosition? _place;
    private double _placeSince;

    // wounds and grenades
    private bool _ducking;
    private double _duckAt = double.NaN;
    private double _duckedAt;
    private double _grenadeAt = double.NegativeInfinity;
    private int _throwStep;

    public AutoplayBot(EngineRuntime runtime, BotSkill skill, int seed)
    {
        _runtime = runtime;
        Skill = skill;
        _finger = new Finger(runtime);
        _random = new Random(seed);
        _onFrameEnded = OnFrameEnded;
        _onEnemyCreated = OnEnemyCreated;
        _flow = AllServices.Container.Single<IGameFlow>();
        _players = AllServices.Container.Single<IPlayerFactory>();
        _enemyFactory = AllServices.Container.Single<IEnemyFactory>();
        if (_enemyFactory != null) _enemyFactory.UnitCreatedEvent += _onEnemyCreated;
        runtime.FrameEnded += _onFrameEnded;
    }

    public BotSkill Skill { get; }

    /// <summary>Grenades the bot has thrown (taps of the grenade button).</summary>
    public int GrenadesThrown { get; private set; }

    /// <summary>Popup buttons the bot has tapped.</summary>
    public int ButtonsTapped { get; private set; }

    private void OnEnemyCreated(Unit unit) =>
        _enemies.Add(new Known { Unit = unit, SeenAt = double.NegativeInfinity, IgnoreUntil = double.NegativeInfinity });

    private void OnFrameEnded()
    {
        _dt = _runtime.Time.UnscaledDeltaTime;
        _now = _runtime.Time.UnscaledElapsed;
        LookForControls();
        if (HandlePopups()) return;
        if (_flow == null || !_flow.IsGameStart)
        {
            Rest();
            return;
        }
        Fight();
    }

    // ================= what is on the screen =================

    private void LookForControls()
    {
        long frame = _runtime.Time.FrameCount;
        bool stale = _attack is { IsGone: true } || _grenade is { IsGone: true };
        if (!stale && frame - _controlsLookedAt < ControlsLookInterval) return;
        _controlsLookedAt = frame;
        _popups.Clear();
        _attack = _grenade = null;
        _canvases.Clear();
        for (int i = 0; i < _runtime.Ui.Canvases.Count; i++) _canvases.Add(_runtime.Ui.Canvases[i]);
        foreach (var canvas in _canvases)
        {
            if (canvas.IsGone) continue;
            canvas.Node.GetComponentsInChildren(_popups, includeInactive: true, append: true);
            canvas.Node.GetComponentsInChildren(_sticks, includeInactive: false);
            foreach (var stick in _sticks)
            {
                if (stick.ButtonName == AttackButton) _attack ??= stick;
                else if (stick.ButtonName == GrenadeButton) _grenade ??= stick;
            }
        }
        _sticks.Clear();
        for (int i = _enemies.Count - 1; i >= 0; i--)
            if (_enemies[i].Unit.IsGone) _enemies.RemoveAt(i);
    }

    /// <summary>The start, win or lose popup's button once it can be pressed: tapped after a moment's reaction.</summary>
    private bool HandlePopups()
    {
        var button = ShowingPopupButton();
        if (button == null)
        {
            _seenButton = null;
            return false;
        }
        Rest();
        if (button != _seenButton)
        {
            _seenButton = button;
            _buttonSeenAt = _now + Reaction();
        }
        // a button that stays after a tap (a reload on its way) is not tapped again at once
        if (_now < _buttonSeenAt || _now - _tappedAt < 1.0 || _finger.IsDown) return true;
        if (_finger.Tap(Centre(button.Node)))
        {
            _tappedAt = _now;
            ButtonsTapped++;
        }
        return true;
    }

    private UiButton? ShowingPopupButton()
    {
        foreach (var popup in _popups)
        {
            if (popup.IsGone || !popup.IsOpen || !popup.Node.ActiveInHierarchy) continue;
            if (popup is not (StartPopup or WinPopup or LosePopup)) continue;
            popup.Node.GetComponentsInChildren(_buttons);
            UiButton? found = null;
            foreach (var b in _buttons)
                if (b.IsInteractableNow && IsUnderFinger(b, Centre(b.Node)))
                {
                    found = b;
                    break;
                }
            _buttons.Clear();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Whether a press at <paramref name="at"/> would land on <paramref name="control"/> (nothing drawn over it).</summary>
    private bool IsUnderFinger(UiSelectable? control, Vec2 at) => UiSystem.FindSelectable(_runtime.Ui.HitTest(at)) == control;

    private static Vec2 Centre(SceneNode node) => node.GetComponent<UiRect>()?.ScreenCenter ?? new Vec2(node.Position.X, node.Position.Y);

    // ================= the fight =================

    private void Rest()
    {
        _finger.Lift();
        _target = null;
        _scanning = false;
        _haveLast = false;
        _ducking = false;
        _duckAt = double.NaN;
        _throwStep = 0;
    }

    private void Fight()
    {
        var player = _players?.Player;
        if (player == null || player.IsGone || player.Unit is not { IsLive: true } unit)
        {
            Rest();
            return;
        }
        var user = player.GetComponent<TacticalPositionUser>();
        var shooting = player.GetComponent<Shooting>();
        var camera = Camera.Main;
        if (user == null || shooting == null || camera == null || _attack == null || !AtFightingPlace(user))
        {
            // walking between covers: nothing to do but watch
            Rest();
            return;
        }
        if (_throwStep > 0)
        {
            ContinueThrow();
            return;
        }
        if (Wounded(unit))
        {
            _finger.Lift();
            _target = null;
            _haveLast = false;
            return;
        }

        LookAround(camera, shooting);
        KeepOrDropTarget(shooting);
        if (_target == null) PickTarget(camera);
        if (_target == null)
        {
            if (_finger.IsDown && _now - _lastTargetAt > IdleHoldSeconds) _finger.Lift();
            _haveLast = false;
            return;
        }
        _lastTargetAt = _now;
        if (_now < _actAt) return;
        if (TryGrenade(camera, shooting)) return;
        Aim(camera, shooting);
    }

    /// <summary>At a cover, or for a while at some other place the soldier was sent to (not just passing a waypoint).</summary>
    private bool AtFightingPlace(TacticalPositionUser user)
    {
        var place = user.InPosition && !user.IsTransitioning ? user.CurrentPosition : null;
        if (place != _place)
        {
            _place = place;
            _placeSince = _now;
        }
        return place is Cover || place != null && _now - _placeSince > PlainPlaceSeconds;
    }

    /// <summary>Below the duck line it lets go, after a moment; it fights on once healed, or once it has hidden long enough.</summary>
    private bool Wounded(Unit unit)
    {
        var hp = unit.Hp!;
        float share = hp.MaxValue > 0f ? hp.Value / hp.MaxValue : 1f;
        if (_ducking)
        {
            if (share >= Skill.StandAbove || _now - _duckedAt > Skill.DuckAtMost)
            {
                _ducking = false;
                _actAt = _now + Reaction();
            }
            return _ducking;
        }
        if (share >= Skill.DuckBelow)
        {
            _duckAt = double.NaN;
            return false;
        }
        if (double.IsNaN(_duckAt)) _duckAt = _now + Reaction();
        if (_now < _duckAt) return false;
        _ducking = true;
        _duckedAt = _now;
        _duckAt = double.NaN;
        return true;
    }

    /// <summary>Notes which enemies can be seen now; a person remembers where they last saw one.</summary>
    private void LookAround(Camera camera, Shooting shooting)
    {
        int live = 0;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.Unit.IsGone || !e.Unit.IsLive) continue;
            live++;
            if (CanSee(camera, shooting, e.Unit, out _))
            {
                e.SeenAt = _now;
                _enemies[i] = e;
                _lastSeenAny = _now;
            }
        }
        if (live < _live || live == 0) _lastKillAt = _now;
        _live = live;
    }

    /// <summary>Long without a kill, a player throws a grenade at whatever is nearest the reticle whenever one is ready.</summary>
    private bool Frustrated => _now - _lastKillAt > FrustratedAfter;

    private void KeepOrDropTarget(Shooting shooting)
    {
        if (_target == null) return;
        int i = IndexOf(_target);
        if (_target.IsGone || !_target.IsLive || i < 0)
        {
            DropTarget();
            return;
        }
        if (_scanning)
        {
            // looking for one out of sight: any enemy that shows up is a better target; this one not forever
            if (_now - _lastSeenAny < 0.05) DropTarget();
            else if (_now - _targetSince > ScanPatience)
            {
                // it shoots from where it cannot be seen: a grenade finds it, as it homes on the one nearest the reticle
                if (!GrenadeReady(shooting)) GiveUp();
                else
                {
                    StartThrow();
                    _targetSince = _now;
                }
            }
            return;
        }
        if (Skill.OnlyVisible && _now - _enemies[i].SeenAt > LostSightPatience) DropTarget();
    }

    private void DropTarget()
    {
        _target = null;
        _scanning = false;
        _stuckSince = double.NaN;
        // the next one is found quicker: the player is already looking for it
        _actAt = _now + Reaction() * 0.5f;
    }

    /// <summary>A target the view will not come round to, or that never shows, is left alone for a while.</summary>
    private void GiveUp()
    {
        int i = IndexOf(_target!);
        if (i >= 0)
        {
            var e = _enemies[i];
            e.IgnoreUntil = _now + GiveUpSeconds;
            _enemies[i] = e;
        }
        DropTarget();
    }

    /// <summary>
    /// The enemy seen (or seen a moment ago) nearest the middle of the picture. With none, after a while it
    /// looks for one: it turns toward the enemy nearest the middle of the view wherever it is, and leans out.
    /// </summary>
    private void PickTarget(Camera camera)
    {
        bool scan = _now - _lastTargetAt > PeekAfter;
        int best = -1;
        float bestDistance = float.MaxValue;
        var centre = ScreenCentre;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.Unit.IsGone || !e.Unit.IsLive || _now < e.IgnoreUntil) continue;
            var point = e.Unit.TakeDamagePoint;
            if (point == null) continue;
            bool known = !Skill.OnlyVisible || _now - e.SeenAt <= Skill.Memory;
            if (!known && !scan) continue;
            var screen = camera.WorldToScreenPoint(point.Position);
            // behind the view: as far off as the edge of the screen and then some
            float d = screen.Z <= 0f ? _runtime.Screen.Width * 2f + MathF.Abs(screen.X - centre.X)
                : Vec2.Distance(new Vec2(screen.X, screen.Y), centre);
            // a remembered or seen one always wins over a guess
            if (!known) d += _runtime.Screen.Width * 10f;
            if (d >= bestDistance) continue;
            best = i;
            bestDistance = d;
        }
        if (best < 0) return;
        _target = _enemies[best].Unit;
        _scanning = Skill.OnlyVisible && _now - _enemies[best].SeenAt > Skill.Memory;
        _targetSince = _now;
        _targetHead = _random.NextSingle() < Skill.HeadAim;
        _stuckSince = double.NaN;
        _aimDrawnAt = double.NegativeInfinity;
        if (_actAt < _now) _actAt = _now + Reaction();
    }

    private int IndexOf(Unit unit)
    {
        for (int i = 0; i < _enemies.Count; i++)
            if (_enemies[i].Unit == unit) return i;
        return -1;
    }

    /// <summary>Whether the line from the camera to the enemy's chest or head meets the enemy first.</summary>
    private static bool CanSee(Camera camera, Shooting shooting, Unit enemy, out Vec3 seen)
    {
        var mask = shooting.Weapon.LayerMask;
        var from = camera.Position;
        seen = default;
        var chest = enemy.TakeDamagePoint;
        if (chest != null && Sees(from, chest.Position, mask, enemy))
        {
            seen = chest.Position;
            return true;
        }
        var head = HeadOf(enemy);
        if (head != null && Sees(from, head.Position, mask, enemy))
        {
            seen = head.Position;
            return true;
        }
        return false;
    }

    private static bool Sees(Vec3 from, Vec3 to, LayerSet mask, Unit enemy)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        return Physics.Raycast(from, d / length, out var hit, length + 0.5f, mask, includeTriggers: false)
               && hit.Node?.GetComponentInParent<Unit>() == enemy;
    }

    private static SceneNode? HeadOf(Unit enemy) =>
        enemy.Node.GetComponentInChildren<HeadshotSpectator>(includeInactive: true)?.HeadPart?.Node;

    private Vec2 ScreenCentre => new(_runtime.Screen.Width * 0.5f, _runtime.Screen.Height * 0.5f);

    /// <summary>
    /// The point it means to hit, with a person's error: the head or the chest, off by a drifting amount that
    /// grows with the distance.
    /// </summary>
    private Vec3 AimPoint(Camera camera)
    {
        var target = _target!;
        var node = _targetHead ? HeadOf(target) ?? target.TakeDamagePoint! : target.TakeDamagePoint!;
        var point = node.Position;
        if (_now - _aimDrawnAt > Skill.AimWander)
        {
            _aimDrawnAt = _now;
            _aimOffset = new Vec3(Gaussian(), Gaussian(), Gaussian()) * Skill.AimError;
        }
        return point + _aimOffset * Vec3.Distance(camera.Position, point);
    }

    /// <summary>
    /// Brings the target under the middle of the view and shoots it: from cover it first turns the view with a
    /// drag on an empty part of the screen when the target is far off, then presses the attack button and drags
    /// on from there. The picture moves under the finger, so the finger follows the target's distance from the
    /// middle of the view, a share of it each frame, no faster than a hand. Between bursts it can duck while the
    /// gun recharges.
    /// </summary>
    private void Aim(Camera camera, Shooting shooting)
    {
        var screen = camera.WorldToScreenPoint(AimPoint(camera));
        var error = new Vec2(screen.X, screen.Y) - ScreenCentre;
        if (screen.Z <= 0f) error = new Vec2(MathF.CopySign(_runtime.Screen.Width, error.X), 0f);
        bool fire = !(Skill.DuckToReload && shooting.Weapon.IsRecharging);
        bool far = Skill.LookFirst > 0f && error.Length() > Skill.LookFirst * _runtime.Screen.Height;

        if (_finger.IsDown)
        {
            // ducking for the recharge, or looked far enough: take the finger off to change grip
            bool change = _press == Press.Attack ? !fire : fire && !far || _press != Press.Look;
            if (change)
            {
                LiftFinger();
                return;
            }
        }
        else
        {
            if (fire && !far) PressAttack(error);
            else if (far) PressToLook(error);
            return;
        }

        Learn(error);
        TrackStuck(error, shooting);

        // sixty frames a second is the hand's pace: a slower frame moves it further
        ref var rate = ref _pictureRate[(int)_press];
        float pace = Math.Clamp(_dt * 60f, 0.25f, 4f);
        var move = new Vec2(error.X / rate.X, error.Y / rate.Y) * (Skill.HandGain * pace);
        float most = Skill.HandSpeed * _runtime.Screen.Height * _dt;
        if (move.Length() > most) move = Vec2.Normalize(move) * most;
        if (!_finger.DragTo(_finger.Position + move))
        {
            // the screen's edge: lift and take hold again
            LiftFinger();
            return;
        }
        _lastError = error;
        _lastMove = move;
        _haveLast = true;
    }

    private void LiftFinger()
    {
        _finger.Lift();
        _haveLast = false;
    }

    /// <summary>A press on the attack button, on the side away from where the drag will go, to leave room for it.</summary>
    private void PressAttack(Vec2 error)
    {
        var rect = _attack!.Node.GetComponent<UiRect>();
        if (rect == null) return;
        var r = rect.GetScreenRect();
        var at = r.Center;
        if (error.LengthSquared() > 1f)
        {
            var offset = -Vec2.Normalize(error) * (MathF.Min(r.Size.X, r.Size.Y) * 0.3f);
            if (IsUnderFinger(_attack, at + offset)) at += offset;
        }
        if (IsUnderFinger(_attack, at)) PressAt(at, Press.Attack);
    }

    /// <summary>A press on a part of the screen with no control on it, with room for the drag to come.</summary>
    private void PressToLook(Vec2 error)
    {
        var centre = ScreenCentre;
        var at = centre - Vec2.Normalize(error) * (_runtime.Screen.Height * 0.2f);
        if (!_finger.OnScreen(at) || IsUnderFinger(null, at)) at = centre;
        if (IsUnderFinger(null, at)) PressAttack(error);
        else PressAt(at, Press.Look);
    }

    private void PressAt(Vec2 at, Press kind)
    {
        if (!_finger.Press(at)) return;
        _press = kind;
        _pressedAt = _now;
        _haveLast = false;
    }

    /// <summary>How far the picture moved for the last drag, once the view has settled after the press.</summary>
    private void Learn(Vec2 error)
    {
        if (!_haveLast || _now - _pressedAt < 0.35) return;
        var moved = _lastError - error;
        ref var rate = ref _pictureRate[(int)_press];
        rate.X = LearnAxis(rate.X, moved.X, _lastMove.X);
        rate.Y = LearnAxis(rate.Y, moved.Y, _lastMove.Y);
    }

    private static float LearnAxis(float rate, float moved, float dragged)
    {
        if (MathF.Abs(dragged) < 1.5f) return rate;
        float seen = Math.Clamp(moved / dragged, rate * 0.5f, rate * 2f);
        return Math.Clamp(rate + (seen - rate) * 0.1f, 0.3f, 20f);
    }

    /// <summary>A target the view will not come round to (beyond the turn limits) is given up for a while.</summary>
    private void TrackStuck(Vec2 error, Shooting shooting)
    {
        float e = error.Length();
        if (e < _runtime.Screen.Height * 0.03f)
        {
            _stuckSince = double.NaN;
            return;
        }
        if (double.IsNaN(_stuckSince) || e < _bestError * 0.9f)
        {
            _stuckSince = _now;
            _bestError = e;
            return;
        }
        if (_now - _stuckSince < StuckPatience) return;
        // out of the view's reach: a grenade homes on the enemy nearest the reticle, which is this one now
        if (GrenadeReady(shooting)) StartThrow();
        else GiveUp();
    }

    // ================= grenades =================

    /// <summary>
    /// With a bunch of enemies seen close together and the reticle near one of them: let go of the attack
    /// button and tap the grenade button, which throws at the enemy nearest the aim.
    /// </summary>
    private bool TryGrenade(Camera camera, Shooting shooting)
    {
        if (!GrenadeReady(shooting) || CountAround(_target!) < (Frustrated ? 1 : Skill.GrenadeGroup)) return false;
        var screen = camera.WorldToScreenPoint(_target!.TakeDamagePoint!.Position);
        var error = new Vec2(screen.X, screen.Y) - ScreenCentre;
        if (screen.Z <= 0f || error.Length() > _runtime.Screen.Height * (Frustrated ? 0.25f : 0.08f)) return false;
        StartThrow();
        return true;
    }

    // the grenade button shows when the next one is ready
    private bool GrenadeReady(Shooting shooting) =>
        _grenade != null && _finger.IsDown && _now - _grenadeAt >= Skill.GrenadeInterval
        && shooting.GetComponent<GrenadeControl>() is not { IsReady: false };

    private void StartThrow()
    {
        _grenadeAt = _now;
        _throwStep = 1;
        ContinueThrow();
    }

    /// <summary>The live enemies in sight (or the target itself) within the grenade radius of the target.</summary>
    private int CountAround(Unit centre)
    {
        int n = 0;
        var at = centre.Node.Position;
        float r2 = Skill.GrenadeRadius * Skill.GrenadeRadius;
        foreach (var e in _enemies)
        {
            var enemy = e.Unit;
            if (enemy.IsGone || !enemy.IsLive || Vec3.DistanceSquared(enemy.Node.Position, at) > r2) continue;
            if (enemy == centre || !Skill.OnlyVisible || _now - e.SeenAt < 0.1) n++;
        }
        return n;
    }

    private void ContinueThrow()
    {
        switch (_throwStep)
        {
            case 1:
                _finger.Lift();
                if (!_finger.IsDown) _throwStep = 2;
                break;
            case 2:
                var at = _grenade is { IsGone: false } ? Centre(_grenade.Node) : default;
                if (_grenade is not { IsGone: false } || !IsUnderFinger(_grenade, at))
                {
                    _throwStep = 0;
                    break;
                }
                if (!_finger.Tap(at)) break;
                GrenadesThrown++;
                _throwStep = 0;
                _haveLast = false;
                _actAt = _now + Reaction() * 0.5f;
                break;
        }
    }

    // ================= the person =================

    private float Reaction() => Skill.ReactionMin + _random.NextSingle() * (Skill.ReactionMax - Skill.ReactionMin);

    private float Gaussian()
    {
        // Box-Muller, one of the pair
        float u = 1f - _random.NextSingle();
        float v = _random.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    public void Dispose()
    {
        _runtime.FrameEnded -= _onFrameEnded;
        if (_enemyFactory != null) _enemyFactory.UnitCreatedEvent -= _onEnemyCreated;
    }
}
