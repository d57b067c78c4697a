/*
 * Polls five keys on each update and turns a press into a call on one position changer: three
 * select an authored position, two drop the position without or with force. OnCreate lets DevTools
 * disable the component outside developer mode. The keys are exported fields, so the keypad values
 * are only defaults.
 */
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Moving;

namespace CodeBase.Infrastructure.DebugTools;

/// <summary>Drives a position changer from the numeric keypad to walk a character by hand (only with --dev).</summary>
public class TacticalPositionChangerTest : SceneComponent
{
    [Export] private TacticalPositionChanger? _positionChanger;

    [Heading("Drop position settings")]
    [Export] private Key _dropPosKeyCode = Key.Keypad0;
    [Export] private Key _forceDropPosKeyCode = Key.Keypad9;

    [Heading("Position 1 settings")]
    [Export] private TacticalPosition? _position1;
    [Export] private Key _keyCode1 = Key.Keypad1;

    [Heading("Position 2 settings")]
    [Export] private TacticalPosition? _position2;
    [Export] private Key _keyCode2 = Key.Keypad2;

    [Heading("Position 3 settings")]
    [Export] private TacticalPosition? _position3;
    [Export] private Key _keyCode3 = Key.Keypad3;

    /// <summary>
    /// The returned flag can be ignored, because IsOn has already cleared Enabled when developer
    /// mode is off.
    /// </summary>
    protected override void OnCreate() => DevTools.IsOn(this);

    protected override void OnUpdate()
    {
        // The keys are tested independently, so several pressed in one frame all act, selections
        // before drops.
        if (Input.GetKeyDown(_keyCode1)) _positionChanger!.SelectPosition(_position1);
        if (Input.GetKeyDown(_keyCode2)) _positionChanger!.SelectPosition(_position2);
        if (Input.GetKeyDown(_keyCode3)) _positionChanger!.SelectPosition(_position3);
        if (Input.GetKeyDown(_dropPosKeyCode)) _positionChanger!.DropPosition(false);
        if (Input.GetKeyDown(_forceDropPosKeyCode)) _positionChanger!.DropPosition(true);
    }
}
