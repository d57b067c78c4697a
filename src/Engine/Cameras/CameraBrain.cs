namespace Bulwark.Engine;

/// <summary>
/// On the main camera: lets the live <see cref="VirtualCamera"/> place it, blending over the rig's blend time (or
/// <see cref="DefaultBlendTime"/>) when the live rig changes, and cutting on the first frame of a scene. With no
/// enabled rig the camera keeps its own pose. The placing happens after every update, before drawing.
/// </summary>
public sealed class CameraBrain : SceneComponent
{
    [Export, Min(0)] public float DefaultBlendTime { get; set; } = 0.5f;

    [Export] public Ease DefaultBlendEase { get; set; } = Ease.InOutSine;

    /// <summary>Blends on real time, so slow motion does not slow them.</summary>
    [Export] public bool UnscaledTime { get; set; }

    /// <summary>The rig that drives the camera now (the target of a running blend), or null.</summary>
    public VirtualCamera? ActiveRig => NodeRef?.Runtime?.Cameras.LiveRig;

    /// <summary>True while the camera moves from one rig to another.</summary>
    public bool IsBlending => NodeRef?.Runtime?.Cameras.IsBlending ?? false;
}
