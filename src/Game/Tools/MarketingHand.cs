namespace CodeBase.Tools;

/// <summary>
/// A pointing hand over the game for recording promotional videos of real play: it flies to the finger while the
/// screen is touched, lifts when the finger does, then glides off past the right edge at about the last touch's
/// height (a random step up or down, so exits differ). It leans by where it points. Real time throughout, so slow
/// motion does not slow it; nothing in the game depends on it.
/// </summary>
public class MarketingHand : SceneComponent
{
    /// <summary>The driver's bool that shows and hides the hand.</summary>
    public static readonly int EnableAnimatorKey = AnimationDriver.StringToHash("Enable");

    [Export] private AnimationDriver? _animator;

    private Vec3 _defaultPos = new(5000f, -5000f, 0f);
    private Vec3 _target;
    private float _speed = 10f;
    private Vec3 _defaultScale;
    private float _delayMax = 2f;
    private float _currentDelay;
    private bool _canScale;
    private RoutineHandle _scaler;
    private Vec3 _lastPos;
    private Vec3 _p;
    private Func<bool>? _isMovedAway;

    protected override void OnCreate() => _isMovedAway = () => Vec3.Distance(Node.Position, _lastPos) > 1f;

    protected override void OnStart()
    {
        // past the right edge and below the bottom
        _defaultPos = new Vec3(Screen.Width + 200f, -100f, 0f);
        Node.Position = _defaultPos;
        _target = _defaultPos;
        _defaultScale = Node.LocalScale;
    }

    protected override void OnUpdate()
    {
        float u = Time.UnscaledDeltaTime;
        var node = Node;
        HandlePointer(u);

        _currentDelay += u;
        if (_currentDelay >= _delayMax)
        {
            _target = _defaultPos;
            _speed = 4f;
        }

        // the pressed look is the base scale; lifted, the hand is a little larger
        float f = _canScale ? 1f : 1.1f;
        var s = node.LocalScale;
        node.LocalScale = s + (_defaultScale * f - s) * Math.Clamp(u * 20f, 0f, 1f);

        var position = node.Position;
        node.Position = position + (_target - position) * Math.Clamp(u * _speed, 0f, 1f);
        _lastPos = node.Position;

        var aim = new Vec3(_target.X / Screen.Width, _target.Y / Screen.Height, 0f);
        _p += (aim - _p) * Math.Clamp(u * 10f, 0f, 1f);
        float h = Math.Clamp((_p.X + _p.Y) * 0.5f, 0f, 1f);
        node.LocalEulerAngles = new Vec3(0f, 0f, 35f - 50f * h);
    }

    private void HandlePointer(float u)
    {
        var pointer = new Vec3(Input.PointerPosition, 0f);
        if (Input.GetPointerDown())
        {
            _target = pointer;
            _defaultPos.Y = pointer.Y;
            _speed = 30f;
            _currentDelay = 0f;
            _scaler = StartRoutine(Scale());
            _canScale = false;
            _animator!.SetBool(EnableAnimatorKey, true);
        }
        else if (Input.GetPointer())
        {
            _target = pointer;
            _defaultPos.Y += (pointer.Y - _defaultPos.Y) * Math.Clamp(u, 0f, 1f);
            _currentDelay = 0f;
        }
        else if (Input.GetPointerUp())
        {
            _defaultPos.Y -= Rng.Range(-200, 200);
            StopRoutine(_scaler);
            _scaler = RoutineHandle.None;
            _canScale = false;
            _animator!.SetBool(EnableAnimatorKey, false);
        }
    }

    private IEnumerator<Wait> Scale()
    {
        _canScale = false;
        yield return Wait.While(_isMovedAway!);
        _canScale = true;
    }
}
