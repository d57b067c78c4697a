namespace CodeBase.Logic.CameraSystem;

/// <summary>
/// Lets the player look around by dragging anywhere on the screen: turns the camera follow node by the drag,
/// within optional limits, and swings it back toward the default node's rotation while nobody drags (ramped in
/// after a release) and, optionally, during the first moments of a drag. Runs on scaled time.
/// </summary>
public class CameraRotator : SceneComponent
{
    [Export] private SceneNode? _cameraFollowTransform;
    [Export] private SceneNode? _defaultFollow;

    /// <summary>Turns per viewport width dragged.</summary>
    [Export] private float _horizontalRotationSensitivity;

    /// <summary>Turns per viewport height dragged.</summary>
    [Export] private float _verticalRotationSensitivity;

    [Export] private bool _enableNormalizeRotation;
    [Export] private float _normalizeRotationSpeed;
    [Export] private bool _enableNormalizeDelay;
    [Export] private float _normalizeDelay;
    [Export] private bool _enableControlNormalize;
    [Export] private float _controlNormalizeDuration;
    [Export] private bool _enableOffset;
    [Export] private Vec3 _offset;
    [Export] private bool _enableLimits;
    [Export] private float _xMinLimit;
    [Export] private float _xMaxLimit;
    [Export] private float _yMinLimit;
    [Export] private float _yMaxLimit;

    private Camera? _camera;
    private bool _isControl;
    private Vec2 _lastMousePosition;
    private Vec2 _currentMousePosition;
    private Vec2 _deltaMousePosition;
    private Quat _nextRotation = Quat.Identity;
    private Vec3 _angles;
    private float _controlTimer;
    private float _noControlTimer;

    public bool EnableNormalizeRotation
    {
        get => _enableNormalizeRotation;
        set => _enableNormalizeRotation = value;
    }

    protected override void OnCreate() => _camera = Camera.Main;

    protected override void OnUpdate()
    {
        RefreshControlStatus();
        Rotate();
    }

    private void RefreshControlStatus()
    {
        if (Input.GetPointerDown())
        {
            _lastMousePosition = PointerViewportPosition();
            _isControl = true;
            _noControlTimer = 0f;
        }
        if (Input.GetPointerUp())
        {
            _isControl = false;
            _controlTimer = 0f;
        }
        UpdateControlTimers();
    }

    private void UpdateControlTimers()
    {
        if (_isControl) _controlTimer += Time.DeltaTime;
        else _noControlTimer += Time.DeltaTime;
    }

    private void Rotate()
    {
        if (_isControl) ControlRotate();
        else if (_enableNormalizeRotation) NormalizeRotate(_normalizeRotationSpeed);
    }

    private void ControlRotate()
    {
        if (_enableControlNormalize && _controlTimer < _controlNormalizeDuration)
            NormalizeRotate(MathUtil.Clamp01(_controlTimer / _controlNormalizeDuration) * _normalizeRotationSpeed);
        CalculateMouseDelta();

        var node = _cameraFollowTransform!;
        var q = node.LocalRotation;
        if (_enableOffset) q *= MathUtil.Euler(-_offset);
        q *= Quat.CreateFromAxisAngle(Vec3.UnitX, _deltaMousePosition.Y * -360f * _verticalRotationSensitivity * MathUtil.Deg2Rad);
        q *= Quat.CreateFromAxisAngle(Vec3.UnitY, _deltaMousePosition.X * 360f * _horizontalRotationSensitivity * MathUtil.Deg2Rad);
        _nextRotation = q;

        // roll is dropped, so the horizon stays level however the drag went
        _angles = MathUtil.ToEuler(_nextRotation);
        _angles.Z = 0f;
        if (_enableOffset)
        {
            _angles.X += _offset.X;
            _angles.Y += _offset.Y;
            _angles.Z = _offset.Z;
        }
        if (_enableLimits) ClampAngles();
        node.LocalEulerAngles = _angles;
    }

    private void CalculateMouseDelta()
    {
        _currentMousePosition = PointerViewportPosition();
        _deltaMousePosition = _currentMousePosition - _lastMousePosition;
        _lastMousePosition = _currentMousePosition;
    }

    private void NormalizeRotate(float speed)
    {
        if (_enableNormalizeDelay && _noControlTimer < _normalizeDelay)
            speed *= MathUtil.Clamp01(_noControlTimer / _normalizeDelay);
        var node = _cameraFollowTransform!;
        node.Rotation = MathUtil.Slerp(node.Rotation, _defaultFollow!.Rotation, MathUtil.Clamp01(speed * Time.DeltaTime));
    }

    private void ClampAngles()
    {
        _angles.X = ClampAngle(_angles.X, _xMinLimit, _xMaxLimit);
        _angles.Y = ClampAngle(_angles.Y, _yMinLimit, _yMaxLimit);
    }

    /// <summary>
    /// Limits in the [0, 360) form: <paramref name="max"/> the largest deflection one way (below 180),
    /// <paramref name="min"/> the other way written as 360 minus its size (above 180). 180 itself is left alone.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < 0f)
        {
            angle %= 360f;
            if (angle < 0f) angle += 360f;
        }
        if (angle < 180f && angle > max) angle = max;
        if (angle > 180f && angle < min) angle = min;
        return angle;
    }

    /// <summary>The pointer across the main camera's view, 0 to 1, so a drag means the same at any resolution.</summary>
    private Vec2 PointerViewportPosition()
    {
        var p = Input.PointerPosition;
        if (_camera != null && !_camera.IsDestroyed)
        {
            var v = _camera.ScreenToViewportPoint(new Vec3(p, 0f));
            return new Vec2(v.X, v.Y);
        }
        return new Vec2(p.X / Screen.Width, p.Y / Screen.Height);
    }
}
