/*
 * Sets the camera rotator's normalize flag to the opposite of the position user's InPosition, once
 * on creation and then on each position change, with no per-frame polling.
 */
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.CameraSystem;

/// <summary>Lets the camera drift back to its default direction only while the player is between positions.</summary>
public class OutPositionCameraNormalizer : SceneComponent
{
    [Export] private CameraRotator? _cameraRotator;
    [Export] private TacticalPositionUser? _positionUser;

    protected override void OnCreate()
    {
        // The event reports only later changes, so the state at creation has to be applied by
        // hand.
        Refresh();
        _positionUser!.CurrentPositionChangedEvent += OnCurrentPositionChanged;
    }

    protected override void OnDestroy()
    {
        if (_positionUser != null) _positionUser.CurrentPositionChangedEvent -= OnCurrentPositionChanged;
    }

    private void OnCurrentPositionChanged(TacticalPosition? position) => Refresh();

    private void Refresh() => _cameraRotator!.EnableNormalizeRotation = !_positionUser!.InPosition;
}
