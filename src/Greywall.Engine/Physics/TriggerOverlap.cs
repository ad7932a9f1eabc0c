using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// Whether two colliders' shapes overlap, for trigger detection. Most pairs a moving crowd tests again each
/// step overlap deeply (a guard standing in a zone): a sphere of one shape's core that reaches into the
/// other settles those with a few products; the rest go to the library's general test.
/// </summary>
internal static class TriggerOverlap
{
    // Only a clear overlap is settled here; near the surfaces the general test decides, as it always has.
    const float Margin = 1e-3f;

    public static bool Test(ColliderShape sa, ColliderShape sb) => Surely(sa, sb) || General(sa, sb);

    /// <summary>True only when the two overlap by more than the margin; false says nothing.</summary>
    internal static bool Surely(ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return CoreReaches(sa, in qa, in pa, sb, in qb, in pb) || CoreReaches(sb, in qb, in pb, sa, in qa, in pa);
    }

    internal static bool General(ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        RigidBodyShape a = sa, b = sb;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>Whether a sphere at the middle or an end of A's core reaches into B.</summary>
    static bool CoreReaches(ColliderShape a, in JQuaternion qa, in JVector pa, ColliderShape b, in JQuaternion qb, in JVector pb)
    {
        float r = a.CoreRadius - Margin;
        if (r <= 0f) return false;
        var centre = pa + JVector.Transform(a.Translation, qa);
        if (Reaches(b, in qb, in pb, centre, r)) return true;
        if (a.CoreHalf <= 0f) return false;
        var axis = JVector.Transform(a.Transformation.GetColumn(a.CoreAxis), qa) * a.CoreHalf;
        return Reaches(b, in qb, in pb, centre + axis, r) || Reaches(b, in qb, in pb, centre - axis, r);
    }

    /// <summary>Whether the sphere at <paramref name="point"/> (world) meets shape B: exact for all three kinds.</summary>
    static bool Reaches(ColliderShape b, in JQuaternion qb, in JVector pb, JVector point, float radius)
    {
        // Into B's own frame: undo the body's turn, then the shape's place and turn on the body.
        var onBody = JVector.ConjugatedTransform(point - pb, qb) - b.Translation;
        var local = JVector.TransposedTransform(onBody, b.Transformation);
        if (b.IsBox)
        {
            var h = b.HalfExtents;
            float dx = MathF.Max(MathF.Abs(local.X) - h.X, 0f);
            float dy = MathF.Max(MathF.Abs(local.Y) - h.Y, 0f);
            float dz = MathF.Max(MathF.Abs(local.Z) - h.Z, 0f);
            return dx * dx + dy * dy + dz * dz < radius * radius;
        }
        // A sphere or a capsule: the distance to its core segment along local Y.
        float y = Math.Clamp(local.Y, -b.CoreHalf, b.CoreHalf);
        float ex = local.X, ey = local.Y - y, ez = local.Z;
        float reach = radius + b.CoreRadius;
        return ex * ex + ey * ey + ez * ez < reach * reach;
    }
}
