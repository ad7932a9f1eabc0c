using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>Small 2D helpers on the floor plane; a Vector2 holds (x, z).</summary>
internal static class Flat
{
    public static Vector2 Of(Vector3 p) => new(p.X, p.Z);

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Counter-clockwise convex hull (monotone chain); collinear and repeated points are dropped.</summary>
    public static Vector2[] Hull(ReadOnlySpan<Vector2> points)
    {
        var pts = points.ToArray();
        Array.Sort(pts, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int n = pts.Length;
        if (n <= 1) return pts;
        var hull = new Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        k--; // the last point repeats the first
        if (k < 1) k = 1;
        // Every point the same, or all on one line: keep the two ends.
        if (k == 2 && Vector2.DistanceSquared(hull[0], hull[1]) < 1e-12f) k = 1;
        Array.Resize(ref hull, k);
        return hull;
    }

    /// <summary>Distance from p to a convex polygon (one point, a segment or a CCW polygon), 0 inside, with the nearest point.</summary>
    public static float DistanceToConvex(Vector2[] poly, Vector2 p, out Vector2 nearest)
    {
        if (poly.Length == 1) { nearest = poly[0]; return Vector2.Distance(p, nearest); }
        if (poly.Length >= 3 && ContainsConvex(poly, p)) { nearest = p; return 0f; }
        float best = float.PositiveInfinity;
        nearest = poly[0];
        int edges = poly.Length == 2 ? 1 : poly.Length;
        for (int i = 0; i < edges; i++)
        {
            var q = NearestOnSegment(poly[i], poly[(i + 1) % poly.Length], p);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; nearest = q; }
        }
        return MathF.Sqrt(best);
    }

    public static bool ContainsConvex(Vector2[] poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        for (int i = 0; i < poly.Length; i++)
            if (Cross(poly[(i + 1) % poly.Length] - poly[i], p - poly[i]) < -1e-6f) return false;
        return true;
    }

    public static Vector2 NearestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static void Bounds(Vector2[] poly, float grow, ref Vector2 min, ref Vector2 max)
    {
        foreach (var v in poly)
        {
            min = Vector2.Min(min, v - new Vector2(grow));
            max = Vector2.Max(max, v + new Vector2(grow));
        }
    }
}

/// <summary>A walkable surface: a convex footprint on the floor plane and the plane that gives its height.</summary>
internal sealed class NavFloor
{
    public required Vector2[] Footprint;
    public Vector3 PlanePoint;
    /// <summary>Upward unit normal (Y &gt; 0).</summary>
    public Vector3 Normal = Vector3.UnitY;

    public float HeightAt(Vector2 p) =>
        PlanePoint.Y - ((p.X - PlanePoint.X) * Normal.X + (p.Y - PlanePoint.Z) * Normal.Z) / Normal.Y;
}

/// <summary>An area marked not walkable (water): blocks cells whose floor lies at or below its surface.</summary>
internal sealed class NavBlockArea
{
    public required Vector2[] Footprint;
    public Vector3 PlanePoint;
    public Vector3 Normal = Vector3.UnitY;

    public float HeightAt(Vector2 p) => Normal.Y < 1e-3f
        ? PlanePoint.Y
        : PlanePoint.Y - ((p.X - PlanePoint.X) * Normal.X + (p.Y - PlanePoint.Z) * Normal.Z) / Normal.Y;
}

internal enum NavShape { Box, Sphere, Capsule }

/// <summary>
/// A solid that stands in the way: a world-space oriented box, a sphere or a capsule. Its footprint is the
/// convex hull of its projection, grown by <see cref="Round"/>; its vertical extent is read where a cell tests it.
/// </summary>
internal sealed class NavObstacle
{
    public NavShape Shape;
    public required Vector2[] Hull;
    public float Round;
    public float MinY, MaxY;
    /// <summary>A box with a walkable top: where that top is within step height above a floor, it is a step, not a wall.</summary>
    public bool IsStep;
    // Box: centre, unit axes and half extents. Sphere: A and R. Capsule: segment A-B and R.
    public Vector3 Center, Axis0, Axis1, Axis2, Half;
    public Vector3 A, B;
    public float R;

    public static NavObstacle Box(Vector3 center, Vector3 halfX, Vector3 halfY, Vector3 halfZ)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        int n = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var c = center + halfX * sx + halfY * sy + halfZ * sz;
                    corners[n++] = Flat.Of(c);
                    minY = MathF.Min(minY, c.Y);
                    maxY = MathF.Max(maxY, c.Y);
                }
        return new NavObstacle
        {
            Shape = NavShape.Box,
            Hull = Flat.Hull(corners),
            MinY = minY,
            MaxY = maxY,
            Center = center,
            Axis0 = halfX.Normalized(), Axis1 = halfY.Normalized(), Axis2 = halfZ.Normalized(),
            Half = new Vector3(halfX.Length(), halfY.Length(), halfZ.Length()),
        };
    }

    public static NavObstacle Sphere(Vector3 center, float radius) => new()
    {
        Shape = NavShape.Sphere,
        Hull = new[] { Flat.Of(center) },
        Round = radius,
        MinY = center.Y - radius,
        MaxY = center.Y + radius,
        A = center, B = center, R = radius,
    };

    public static NavObstacle Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Shape = NavShape.Capsule,
        Hull = Flat.Hull(new[] { Flat.Of(a), Flat.Of(b) }),
        Round = radius,
        MinY = MathF.Min(a.Y, b.Y) - radius,
        MaxY = MathF.Max(a.Y, b.Y) + radius,
        A = a, B = b, R = radius,
    };

    /// <summary>Distance from p to the footprint (0 inside) and the footprint point nearest to p.</summary>
    public float FootprintDistance(Vector2 p, out Vector2 nearest)
    {
        float d = Flat.DistanceToConvex(Hull, p, out var q);
        if (Round <= 0f) { nearest = q; return d; }
        if (d <= Round) { nearest = p; return 0f; }
        nearest = q + (p - q) * (Round / d);
        return d - Round;
    }

    /// <summary>The heights the solid occupies on the vertical line through a footprint point.</summary>
    public void VerticalExtent(Vector2 p, out float lo, out float hi)
    {
        switch (Shape)
        {
            case NavShape.Box: BoxExtent(p, out lo, out hi); return;
            case NavShape.Sphere:
            {
                float d2 = Vector2.DistanceSquared(p, Flat.Of(A));
                float h = MathF.Sqrt(MathF.Max(0f, R * R - d2));
                lo = A.Y - h; hi = A.Y + h;
                return;
            }
            default:
            {
                var axis = B - A;
                float len = axis.Length();
                if (len < 1e-6f || MathF.Abs(axis.Y) > 0.99f * len)
                {
                    // Upright: a cylinder with round caps.
                    float d2 = Vector2.DistanceSquared(p, Flat.Of(A));
                    float h = MathF.Sqrt(MathF.Max(0f, R * R - d2));
                    lo = MathF.Min(A.Y, B.Y) - h; hi = MathF.Max(A.Y, B.Y) + h;
                }
                else { lo = MinY; hi = MaxY; }
                return;
            }
        }
    }

    void BoxExtent(Vector2 p, out float lo, out float hi)
    {
        // Slabs of the box along a vertical line; a millimetre of slack keeps silhouette points inside.
        const float slack = 1e-3f;
        lo = float.NegativeInfinity; hi = float.PositiveInfinity;
        var origin = new Vector3(p.X, 0f, p.Y) - Center;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? Axis0 : i == 1 ? Axis1 : Axis2;
            float half = (i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z) + slack;
            float o = Vector3.Dot(origin, axis);
            if (MathF.Abs(axis.Y) < 1e-6f)
            {
                if (MathF.Abs(o) > half) { lo = MinY; hi = MaxY; return; }
                continue;
            }
            float t0 = (-half - o) / axis.Y, t1 = (half - o) / axis.Y;
            if (t0 > t1) (t0, t1) = (t1, t0);
            lo = MathF.Max(lo, t0); hi = MathF.Min(hi, t1);
        }
        // Numerical misses fall back to the whole box, which only ever blocks more.
        if (lo > hi || float.IsInfinity(lo) || float.IsInfinity(hi)) { lo = MinY; hi = MaxY; }
    }
}

/// <summary>What a grid is baked from: floors, solids and not-walkable areas, all in world space.</summary>
internal sealed class NavBakeInput
{
    /// <summary>The widest stretch of floor one grid covers, metres.</summary>
    public const float MaxExtent = 1e5f;

    /// <summary>True when every corner is a number within <see cref="MaxExtent"/> of the origin.</summary>
    public static bool WithinReach(Vector2[] footprint)
    {
        foreach (var v in footprint)
            if (!(MathF.Abs(v.X) <= MaxExtent && MathF.Abs(v.Y) <= MaxExtent)) return false;
        return true;
    }

    public readonly List<NavFloor> Floors = new();
    public readonly List<NavObstacle> Obstacles = new();
    public readonly List<NavBlockArea> Blocked = new();

    /// <summary>A box collider: always a solid; its most upward face is also a floor when it is flat enough.</summary>
    public void AddBox(Matrix4x4 localToWorld, Vector3 center, Vector3 size, float maxSlopeDegrees)
    {
        var c = Vector3.Transform(center, localToWorld);
        var hx = Vector3.TransformNormal(new Vector3(size.X * 0.5f, 0, 0), localToWorld);
        var hy = Vector3.TransformNormal(new Vector3(0, size.Y * 0.5f, 0), localToWorld);
        var hz = Vector3.TransformNormal(new Vector3(0, 0, size.Z * 0.5f), localToWorld);
        AddBox(c, hx, hy, hz, maxSlopeDegrees);
    }

    public void AddBox(Vector3 center, Vector3 halfX, Vector3 halfY, Vector3 halfZ, float maxSlopeDegrees)
    {
        var solid = NavObstacle.Box(center, halfX, halfY, halfZ);
        Obstacles.Add(solid);
        // The face whose normal is closest to up.
        Span<Vector3> half = stackalloc Vector3[] { halfX, halfY, halfZ };
        int best = -1; float bestUp = 0f;
        for (int i = 0; i < 3; i++)
        {
            float len = half[i].Length();
            if (len < 1e-6f) continue;
            float up = MathF.Abs(half[i].Y) / len;
            if (up > bestUp) { bestUp = up; best = i; }
        }
        if (best < 0 || bestUp < MathF.Cos(maxSlopeDegrees * Mathf.Deg2Rad)) return;
        var n = half[best] * MathF.Sign(half[best].Y);
        var u = half[(best + 1) % 3];
        var v = half[(best + 2) % 3];
        var faceCenter = center + n;
        solid.IsStep = AddFloorQuad(faceCenter - u - v, faceCenter + u - v, faceCenter + u + v, faceCenter - u + v, maxSlopeDegrees);
    }

    public void AddSphere(Vector3 center, float radius) => Obstacles.Add(NavObstacle.Sphere(center, radius));

    public void AddCapsule(Vector3 a, Vector3 b, float radius) => Obstacles.Add(NavObstacle.Capsule(a, b, radius));

    /// <summary>A flat four-cornered walkable surface (a walkable area, or a box's top face).</summary>
    public bool AddFloorQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float maxSlopeDegrees)
    {
        var n = PlaneNormal(a, b, c, d);
        if (n.Y < MathF.Cos(maxSlopeDegrees * Mathf.Deg2Rad)) return false;
        var hull = Flat.Hull(new[] { Flat.Of(a), Flat.Of(b), Flat.Of(c), Flat.Of(d) });
        if (hull.Length < 3) return false;
        Floors.Add(new NavFloor { Footprint = hull, PlanePoint = (a + b + c + d) * 0.25f, Normal = n });
        return true;
    }

    public void AddBlockedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var hull = Flat.Hull(new[] { Flat.Of(a), Flat.Of(b), Flat.Of(c), Flat.Of(d) });
        if (hull.Length < 3) return;
        Blocked.Add(new NavBlockArea { Footprint = hull, PlanePoint = (a + b + c + d) * 0.25f, Normal = PlaneNormal(a, b, c, d) });
    }

    /// <summary>An axis-aligned box given by its centre and full size (tests and tools).</summary>
    public void AddBox(Vector3 center, Vector3 size, float maxSlopeDegrees = 40f) =>
        AddBox(center, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0), new Vector3(0, 0, size.Z * 0.5f), maxSlopeDegrees);

    /// <summary>A level walkable rectangle at height y (tests and tools).</summary>
    public void AddFloorRect(float minX, float minZ, float maxX, float maxZ, float y = 0f) =>
        _ = AddFloorQuad(new(minX, y, minZ), new(maxX, y, minZ), new(maxX, y, maxZ), new(minX, y, maxZ), 90f);

    public void AddBlockedRect(float minX, float minZ, float maxX, float maxZ, float y = 0f) =>
        AddBlockedQuad(new(minX, y, minZ), new(maxX, y, minZ), new(maxX, y, maxZ), new(minX, y, maxZ));

    static Vector3 PlaneNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Diagonals of the quad; their cross product is the area-weighted normal.
        var n = Vector3.Cross(c - a, d - b);
        if (n.Y < 0) n = -n;
        float len = n.Length();
        return len < 1e-9f ? Vector3.UnitY : n / len;
    }
}
