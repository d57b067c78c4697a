namespace Bulwark.Engine;

/// <summary>
/// Turns a chain of bones (the spine, then the arms) so that <see cref="AimAxis"/> of <see cref="AimNode"/> (the
/// gun's muzzle) points at the target: each bone takes its share of the turn, root first, and a few passes take
/// out what moving the muzzle about the bones' pivots leaves.
/// </summary>
public sealed class AimConstraint : RigConstraint
{
    /// <summary>The bones that turn, from the root of the chain outwards.</summary>
    [Export] public List<SceneNode> Chain { get; set; } = new();

    /// <summary>Each bone's share of the turn (missing shares count as 1); they need not add up to 1.</summary>
    [Export] public List<float> Shares { get; set; } = new();

    /// <summary>The node whose axis must point at the target.</summary>
    [Export] public SceneNode? AimNode { get; set; }

    /// <summary>That axis, in the aim node's own space.</summary>
    [Export] public Vec3 AimAxis { get; set; } = Vec3.UnitZ;

    [Export] public SceneNode? Target { get; set; }

    [Export, Range(1, 8)] public int Passes { get; set; } = 4;

    /// <summary>Where to aim when there is no target node (set by code).</summary>
    public Vec3 TargetPosition { get; set; }

    protected override int CollectBones(SceneNode?[] bones)
    {
        int n = Math.Min(Chain.Count, bones.Length);
        for (int i = 0; i < n; i++) bones[i] = Chain[i];
        return n;
    }

    protected override void Solve()
    {
        var aim = AimNode;
        if (aim == null || Chain.Count == 0) return;
        var target = Target != null && !Target.IsDestroyed ? Target.Position : TargetPosition;
        int n = Math.Min(Chain.Count, 16);
        float total = 0f;
        for (int i = 0; i < n; i++) total += Share(i);
        if (total <= 0f) return;
        for (int pass = 0; pass < Passes; pass++)
        {
            float left = total;
            for (int i = 0; i < n; i++)
            {
                var bone = Chain[i];
                float share = Share(i);
                if (bone == null || share <= 0f) continue;
                var muzzle = aim.Position;
                var toTarget = target - muzzle;
                if (toTarget.LengthSquared() < 1e-8f) return;
                var axis = aim.TransformDirection(AimAxis);
                if (axis.LengthSquared() < 1e-12f) return;
                var turn = FromTo(axis, toTarget);
                // the last bones take whatever the earlier ones left
                var part = MathUtil.Slerp(Quat.Identity, turn, share / left);
                left -= share;
                bone.Rotation = Quat.Normalize(part * bone.Rotation);
            }
        }
    }

    private float Share(int i) => i < Shares.Count ? MathF.Max(0f, Shares[i]) : 1f;
}
