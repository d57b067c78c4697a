namespace Bulwark.Engine;

/// <summary>
/// Reaches <see cref="Tip"/> (a hand) to <see cref="Target"/> by turning <see cref="Root"/> (the upper arm) and
/// <see cref="Mid"/> (the forearm); the elbow bends toward <see cref="Hint"/>. Out of reach, the arm straightens
/// toward the target. The hand takes the target's rotation as well, unless told not to.
/// </summary>
public sealed class TwoBoneIkConstraint : RigConstraint
{
    [Export] public SceneNode? Root { get; set; }
    [Export] public SceneNode? Mid { get; set; }
    [Export] public SceneNode? Tip { get; set; }
    [Export] public SceneNode? Target { get; set; }
    [Export] public SceneNode? Hint { get; set; }

    /// <summary>How much the elbow turns toward the hint (0: wherever the animation has it).</summary>
    [Export, Range(0, 1)] public float HintWeight { get; set; } = 1f;

    [Export] public bool MatchTargetRotation { get; set; } = true;

    protected override int CollectBones(SceneNode?[] bones)
    {
        bones[0] = Root;
        bones[1] = Mid;
        bones[2] = Tip;
        return 3;
    }

    protected override void Solve()
    {
        if (Root == null || Mid == null || Tip == null || Target == null || Target.IsDestroyed) return;
        var a = Root.Position;
        var b = Mid.Position;
        var c = Tip.Position;
        var t = Target.Position;
        var ab = b - a;
        var bc = c - b;
        var at = t - a;
        float abLen = ab.Length(), bcLen = bc.Length(), atLen = at.Length();
        if (abLen < 1e-6f || bcLen < 1e-6f || atLen < 1e-6f) return;

        // bend the elbow so that shoulder to hand is as far as shoulder to target (or as far as the arm goes)
        float oldAngle = Corner(Vec3.Distance(a, c), abLen, bcLen);
        float newAngle = Corner(atLen, abLen, bcLen);
        var bendAxis = Vec3.Cross(ab, bc);
        if (bendAxis.LengthSquared() < 1e-10f && Hint != null) bendAxis = Vec3.Cross(Hint.Position - a, bc);
        if (bendAxis.LengthSquared() < 1e-10f) bendAxis = Vec3.Cross(at, bc);
        if (bendAxis.LengthSquared() < 1e-10f) bendAxis = Vec3.Cross(ab, MathF.Abs(ab.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        bendAxis = Vec3.Normalize(bendAxis);
        var bend = Quat.CreateFromAxisAngle(bendAxis, oldAngle - newAngle);
        Mid.Rotation = Quat.Normalize(bend * Mid.Rotation);

        // swing the whole arm onto the target
        Root.Rotation = Quat.Normalize(FromTo(Tip.Position - a, at) * Root.Rotation);

        // roll the arm about shoulder-to-target so the elbow points at the hint
        if (Hint != null && HintWeight > 0f)
        {
            var ac = Tip.Position - a;
            float acLen = ac.Length();
            if (acLen > 1e-6f)
            {
                var dir = ac / acLen;
                var elbow = Mid.Position - a;
                var hint = Hint.Position - a;
                var elbowFlat = elbow - dir * Vec3.Dot(elbow, dir);
                var hintFlat = hint - dir * Vec3.Dot(hint, dir);
                if (elbowFlat.LengthSquared() > 1e-8f && hintFlat.LengthSquared() > 1e-8f)
                {
                    var roll = MathUtil.Slerp(Quat.Identity, FromTo(elbowFlat, hintFlat), HintWeight);
                    Root.Rotation = Quat.Normalize(roll * Root.Rotation);
                }
            }
        }

        if (MatchTargetRotation) Tip.Rotation = Target.Rotation;
    }

    /// <summary>The angle of a triangle opposite the side <paramref name="opposite"/>; sides that cannot meet give a straight or folded arm.</summary>
    private static float Corner(float opposite, float side1, float side2)
    {
        float cos = (side1 * side1 + side2 * side2 - opposite * opposite) / (2f * side1 * side2);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f));
    }
}
