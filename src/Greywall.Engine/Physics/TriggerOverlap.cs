using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// Whether two colliders' shapes overlap, for trigger detection. Most pairs a moving crowd tests again each
/// step either overlap deeply (a guard standing in a zone) or stand clearly apart (a guard's vision box
/// beside a wall): a sphere of one shape's core that reaches into the other settles the first with a few
/// products, an axis that parts them (the boxes' faces and edges, the line between their centres, and the
/// exact distance for a sphere) settles the second; the rest go to the library's general test.
/// </summary>
internal static class TriggerOverlap
{
    // Only a clear answer is given here; within this of the surfaces the general test decides, as it always has.
    const float Margin = 1e-3f;

    public static bool Test(ColliderShape sa, ColliderShape sb) => Surely(sa, sb) || (!SurelyApart(sa, sb) && General(sa, sb));

    /// <summary>True only when the two overlap by more than the margin; false says nothing.</summary>
    internal static bool Surely(ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return CoreReaches(sa, in qa, in pa, sb, in qb, in pb) || CoreReaches(sb, in qb, in pb, sa, in qa, in pa);
    }

    /// <summary>True only when the two are farther apart than the margin; false says nothing.</summary>
    internal static bool SurelyApart(ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        // A sphere is its core: its distance to the other shape is exact.
        if (IsSphere(sa)) return Distance(sb, in qb, in pb, Centre(sa, in qa, in pa)) > sa.CoreRadius + Margin;
        if (IsSphere(sb)) return Distance(sa, in qa, in pa, Centre(sb, in qb, in pb)) > sb.CoreRadius + Margin;

        var a = new Frame(sa, in qa, in pa);
        var b = new Frame(sb, in qb, in pb);
        if (Parts(in a, in b, b.C - a.C)) return true;
        // The faces of a box, a capsule's axis; then the cross of each edge of one with each of the other:
        // for two boxes these are all the axes there are.
        int na = a.Edges(out var a0, out var a1, out var a2);
        int nb = b.Edges(out var b0, out var b1, out var b2);
        if (Parts(in a, in b, a0) || (na > 1 && (Parts(in a, in b, a1) || Parts(in a, in b, a2)))) return true;
        if (Parts(in a, in b, b0) || (nb > 1 && (Parts(in a, in b, b1) || Parts(in a, in b, b2)))) return true;
        for (int i = 0; i < na; i++)
        {
            var e = i == 0 ? a0 : i == 1 ? a1 : a2;
            if (Parts(in a, in b, JVector.Cross(e, b0))) return true;
            if (nb > 1 && (Parts(in a, in b, JVector.Cross(e, b1)) || Parts(in a, in b, JVector.Cross(e, b2)))) return true;
        }
        return false;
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

    static bool IsSphere(ColliderShape s) => !s.IsBox && s.CoreHalf <= 0f;

    static JVector Centre(ColliderShape s, in JQuaternion q, in JVector p) => p + JVector.Transform(s.Translation, q);

    /// <summary>Whether a sphere at the middle or an end of A's core reaches into B.</summary>
    static bool CoreReaches(ColliderShape a, in JQuaternion qa, in JVector pa, ColliderShape b, in JQuaternion qb, in JVector pb)
    {
        float r = a.CoreRadius - Margin;
        if (r <= 0f) return false;
        var centre = Centre(a, in qa, in pa);
        if (Distance(b, in qb, in pb, centre) < r) return true;
        if (a.CoreHalf <= 0f) return false;
        var axis = JVector.Transform(a.Transformation.GetColumn(a.CoreAxis), qa) * a.CoreHalf;
        return Distance(b, in qb, in pb, centre + axis) < r || Distance(b, in qb, in pb, centre - axis) < r;
    }

    /// <summary>How far <paramref name="point"/> (world) lies outside shape B; zero inside. Exact for all three kinds.</summary>
    static float Distance(ColliderShape b, in JQuaternion qb, in JVector pb, JVector point)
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
            return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        }
        // A sphere or a capsule: the distance to its core segment along local Y, less its radius.
        float y = Math.Clamp(local.Y, -b.CoreHalf, b.CoreHalf);
        float ex = local.X, ey = local.Y - y, ez = local.Z;
        return MathF.Max(MathF.Sqrt(ex * ex + ey * ey + ez * ez) - b.CoreRadius, 0f);
    }

    /// <summary>A box or a capsule in the world: centre, axes, half extents (a box's), half segment and radius (a capsule's, along Y).</summary>
    readonly struct Frame
    {
        public readonly JVector C, X, Y, Z, H;
        public readonly float Half, Round;
        readonly bool box;

        public Frame(ColliderShape s, in JQuaternion q, in JVector p)
        {
            var t = s.Transformation;
            C = Centre(s, in q, in p);
            X = JVector.Transform(t.GetColumn(0), q);
            Y = JVector.Transform(t.GetColumn(1), q);
            Z = JVector.Transform(t.GetColumn(2), q);
            box = s.IsBox;
            H = box ? s.HalfExtents : JVector.Zero;
            Half = box ? 0f : s.CoreHalf;
            Round = box ? 0f : s.CoreRadius;
        }

        /// <summary>Half the width of the shape seen along unit axis <paramref name="n"/>.</summary>
        public float Width(in JVector n)
        {
            float y = MathF.Abs(JVector.Dot(Y, n));
            return H.X * MathF.Abs(JVector.Dot(X, n)) + H.Y * y + H.Z * MathF.Abs(JVector.Dot(Z, n)) + Half * y + Round;
        }

        /// <summary>The directions of the shape's edges: a box's three axes, a capsule's one.</summary>
        public int Edges(out JVector e0, out JVector e1, out JVector e2)
        {
            if (box) { e0 = X; e1 = Y; e2 = Z; return 3; }
            e0 = Y; e1 = e2 = JVector.Zero;
            return 1;
        }
    }

    /// <summary>Whether the two shapes' shadows on the axis lie apart by more than the margin.</summary>
    static bool Parts(in Frame a, in Frame b, JVector axis)
    {
        float len2 = axis.LengthSquared();
        // Parallel edges give no axis of their own.
        if (len2 < 1e-8f) return false;
        var n = axis * (1f / MathF.Sqrt(len2));
        return MathF.Abs(JVector.Dot(b.C - a.C, n)) > a.Width(in n) + b.Width(in n) + Margin;
    }
}
