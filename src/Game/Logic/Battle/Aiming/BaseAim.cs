using CodeBase.Utils;

namespace CodeBase.Logic.Battle.Aiming;

/// <summary>The aim that designers reference; each kind moves its own aim point.</summary>
public abstract class BaseAim : SceneComponent, IAim
{
    public abstract SceneNode AimPoint { get; }

    /// <summary>Frees a point from its parent, keeping its world pose, so it moves in world space while the character turns.</summary>
    protected static void Detach(SceneNode point) => point.SetParent(null, keepWorldPose: true);

    /// <summary>Exponential smoothing of a point toward a goal at <paramref name="rate"/> per second of scaled time.</summary>
    protected static void Glide(SceneNode point, Vec3 goal, float rate) =>
        point.Position = FollowMotion.Glide(point.Position, goal, rate * Time.DeltaTime);
}
