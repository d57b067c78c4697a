namespace HpVignette;

/// <summary>A felt heartbeat for the vignette's warning: its animations call these on each beat.</summary>
public class HeartVibrate : SceneComponent
{
    [AnimationCallable]
    public void LightVibrate() => Haptics.Light();

    // the second beat of a heartbeat plays the same light pulse
    [AnimationCallable]
    public void MediumVibrate() => Haptics.Light();
}
