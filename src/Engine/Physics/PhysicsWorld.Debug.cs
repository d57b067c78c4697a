/*
 * Turns the world's colliders and built joints into coloured lines in the caller's DebugGeometry.
 * CollectDebugGeometry takes each collider's pose from its Jitter body rather than from its scene
 * node, so the outlines show where the simulation has the shape, and passes it to the box, circle
 * or capsule drawer. The drawers are static, keep no state, and turn local axes into world space
 * with the rotation they are given. The world's own lists are only read.
 */
namespace Bulwark.Engine;

// Collider outlines for the developer overlay: static grey, kinematic blue, dynamic green (dark when asleep),
// triggers yellow, joint anchors white.
public sealed partial class PhysicsWorld
{
    private const int CircleSegments = 16;

    private static readonly Rgba StaticColour = new(0.6f, 0.6f, 0.6f);
    private static readonly Rgba KinematicColour = new(0.3f, 0.6f, 1f);
    private static readonly Rgba DynamicColour = new(0.2f, 1f, 0.3f);
    private static readonly Rgba SleepingColour = new(0.1f, 0.45f, 0.15f);
    private static readonly Rgba TriggerColour = new(1f, 0.9f, 0.1f);

    public void CollectDebugGeometry(DebugGeometry into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var shape = c.Shape!;
            var body = shape.RigidBody;
            // A shape that hangs on no Jitter body has no world pose to draw at.
            if (body == null) continue;
            Quat bodyRot = body.Orientation;
            var rot = bodyRot * shape.Rotation;
            // The offset is measured from the body's centre of mass in the body's frame, so it is
            // turned by the body's rotation alone, not by the combined one.
            var pos = (Vec3)body.Position + Vec3.Transform(shape.Offset, bodyRot);
            // The order matters: a trigger is yellow whatever it hangs on, and the owner must be
            // known to exist before its kinematic flag is read.
            var colour = c.IsTrigger ? TriggerColour
                : c.Owner == null ? StaticColour
                : c.Owner.IsKinematic ? KinematicColour
                : body.IsActive ? DynamicColour : SleepingColour;
            switch (shape.Kind)
            {
                case ShapeKind.Box:
                    DrawBox(into, pos, rot, shape.HalfExtents, colour);
                    break;
                case ShapeKind.Sphere:
                    DrawCircle(into, pos, rot, Vec3.UnitX, Vec3.UnitY, shape.Radius, colour, 1f);
                    DrawCircle(into, pos, rot, Vec3.UnitY, Vec3.UnitZ, shape.Radius, colour, 1f);
                    DrawCircle(into, pos, rot, Vec3.UnitZ, Vec3.UnitX, shape.Radius, colour, 1f);
                    break;
                default:
                    DrawCapsule(into, pos, rot, shape.Radius, shape.HalfLength, colour);
                    break;
            }
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.IsBuilt) continue;
            var node = j.Node;
            var anchor = node.TransformPoint(j.Anchor);
            var axis = node.TransformDirection(j.Axis);
            // Scaled to 0.15 each way, which gives a 0.3 unit line through the anchor. A near-zero
            // axis skips the division and leaves a line of almost no length.
            if (axis.LengthSquared() > 1e-12f) axis = Vec3.Normalize(axis) * 0.15f;
            into.Line(anchor - axis, anchor + axis, Rgba.White);
        }
    }

    private static void DrawBox(DebugGeometry into, Vec3 pos, Quat rot, Vec3 h, Rgba colour)
    {
        Span<Vec3> p = stackalloc Vec3[8];
        for (int k = 0; k < 8; k++)
        {
            // Bits 0, 1 and 2 of k pick the sign on X, Y and Z: corner 5 (binary 101) is +X, -Y,
            // +Z.
            var local = new Vec3((k & 1) != 0 ? h.X : -h.X, (k & 2) != 0 ? h.Y : -h.Y, (k & 4) != 0 ? h.Z : -h.Z);
            p[k] = pos + Vec3.Transform(local, rot);
        }
        for (int k = 0; k < 8; k++)
        {
            // each corner joins the corners that differ from it in one axis bit above its own
            if ((k & 1) == 0) into.Line(p[k], p[k | 1], colour);
            if ((k & 2) == 0) into.Line(p[k], p[k | 2], colour);
            if ((k & 4) == 0) into.Line(p[k], p[k | 4], colour);
        }
    }

    /// <summary>A circle (or, with <paramref name="turns"/> 0.5, a half circle) spanned by two local axes.</summary>
    private static void DrawCircle(DebugGeometry into, Vec3 centre, Quat rot, Vec3 u, Vec3 v, float r, Rgba colour, float turns)
    {
        var a = Vec3.Transform(u, rot) * r;
        var b = Vec3.Transform(v, rot) * r;
        // A full circle gets 16 segments and a half circle 8, so both look equally smooth; the
        // minimum of two keeps a very short arc from becoming a single chord.
        int segments = Math.Max(2, (int)(CircleSegments * turns));
        var prev = centre + a;
        for (int s = 1; s <= segments; s++)
        {
            float t = s * turns * 2f * MathF.PI / segments;
            var next = centre + a * MathF.Cos(t) + b * MathF.Sin(t);
            into.Line(prev, next, colour);
            prev = next;
        }
    }

    private static void DrawCapsule(DebugGeometry into, Vec3 pos, Quat rot, float r, float halfLength, Rgba colour)
    {
        var up = Vec3.Transform(Vec3.UnitY, rot) * halfLength;
        var top = pos + up;
        var bottom = pos - up;
        DrawCircle(into, top, rot, Vec3.UnitX, Vec3.UnitZ, r, colour, 1f);
        DrawCircle(into, bottom, rot, Vec3.UnitX, Vec3.UnitZ, r, colour, 1f);
        var x = Vec3.Transform(Vec3.UnitX, rot) * r;
        var z = Vec3.Transform(Vec3.UnitZ, rot) * r;
        into.Line(top + x, bottom + x, colour);
        into.Line(top - x, bottom - x, colour);
        into.Line(top + z, bottom + z, colour);
        into.Line(top - z, bottom - z, colour);
        // The arc starts at +X, passes +Y a quarter turn on and ends at -X, which makes the dome.
        DrawCircle(into, top, rot, Vec3.UnitX, Vec3.UnitY, r, colour, 0.5f);
        DrawCircle(into, top, rot, Vec3.UnitZ, Vec3.UnitY, r, colour, 0.5f);
        // Both axes are negated so that these arcs bulge along -Y, away from the top.
        DrawCircle(into, bottom, rot, -Vec3.UnitX, -Vec3.UnitY, r, colour, 0.5f);
        DrawCircle(into, bottom, rot, -Vec3.UnitZ, -Vec3.UnitY, r, colour, 0.5f);
    }
}
