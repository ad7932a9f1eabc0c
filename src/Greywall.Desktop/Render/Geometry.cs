using System.Numerics;

namespace Greywall.Desktop.Render;

/// <summary>A triangle list in local space, drawn through the batch after a CPU transform.</summary>
public sealed class Geometry
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uvs;
    /// <summary>Drawn as quads (4 vertices each) rather than triangles.</summary>
    public readonly bool Quads;
    /// <summary>Radius of the bounding sphere around the local origin, for culling.</summary>
    public readonly float Radius;

    public Geometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, bool quads)
    {
        Positions = positions; Normals = normals; Uvs = uvs; Quads = quads;
        Orient();
        float r = 0;
        foreach (var p in positions) r = MathF.Max(r, p.Length());
        Radius = r;
    }

    public int VertexCount => Positions.Length;

    /// <summary>
    /// Winds every face clockwise seen from the side its normals face, the engine's convention, so the
    /// renderer can cull back faces. Faces with zero normals (unlit, two-sided) are left as they are.
    /// </summary>
    void Orient()
    {
        int step = Quads ? 4 : 3;
        for (int f = 0; f + step <= Positions.Length; f += step)
        {
            var n = Normals[f] + Normals[f + 1] + Normals[f + 2];
            if (n.LengthSquared() < 1e-12f) continue;
            var face = Vector3.Cross(Positions[f + 1] - Positions[f], Positions[f + 2] - Positions[f]);
            if (Vector3.Dot(face, n) >= 0f) continue;
            // Reverse the face's corner order.
            for (int a = f + 1, b = f + step - 1; a < b; a++, b--)
            {
                (Positions[a], Positions[b]) = (Positions[b], Positions[a]);
                (Normals[a], Normals[b]) = (Normals[b], Normals[a]);
                (Uvs[a], Uvs[b]) = (Uvs[b], Uvs[a]);
            }
        }
    }

    /// <summary>True when every face winds clockwise seen from its normals' side.</summary>
    public bool IsOriented()
    {
        int step = Quads ? 4 : 3;
        for (int f = 0; f + step <= Positions.Length; f += step)
        {
            var n = Normals[f] + Normals[f + 1] + Normals[f + 2];
            if (n.LengthSquared() < 1e-12f) continue;
            if (Vector3.Dot(Vector3.Cross(Positions[f + 1] - Positions[f], Positions[f + 2] - Positions[f]), n) < 0f) return false;
        }
        return true;
    }

    /// <summary>A unit cube centred on the origin, as 6 quads.</summary>
    public static Geometry Cube()
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners c - u - v, c + u - v, c + u + v, c - u + v around the face centre.
            var c = n * 0.5f;
            Vector3[] q = [c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f];
            Vector2[] t = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            for (int i = 0; i < 4; i++) { pos.Add(q[i]); nrm.Add(n); uv.Add(t[i]); }
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Geometry(pos.ToArray(), nrm.ToArray(), uv.ToArray(), quads: true);
    }

    /// <summary>A flat square in the XZ plane facing +Y, <paramref name="size"/> on a side.</summary>
    public static Geometry Plane(float size)
    {
        float h = size / 2;
        Vector3[] p = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        return new Geometry(p, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], quads: true);
    }

    /// <summary>A unit square in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Geometry Quad()
    {
        Vector3[] p = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        var n = -Vector3.UnitZ;
        return new Geometry(p, [n, n, n, n], [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], quads: true);
    }

    /// <summary>A sphere of radius 0.5.</summary>
    public static Geometry Sphere(int rings = 8, int slices = 12) => Capsule(0.5f, 0f, rings, slices);

    /// <summary>A capsule of the given radius whose cylinder part is <paramref name="straight"/> long, along Y.</summary>
    public static Geometry Capsule(float radius, float straight, int rings = 8, int slices = 12)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        // Rings from the top pole to the bottom; the upper half is lifted by half the straight part.
        Vector3 Point(int ring, int slice, bool upper, out Vector3 n)
        {
            float phi = MathF.PI * ring / rings;
            float theta = 2 * MathF.PI * slice / slices;
            n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            float lift = upper ? straight / 2 : -straight / 2;
            return n * radius + new Vector3(0, lift, 0);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                bool upper = r < rings / 2;
                var a = Point(r, s, upper, out var na); var b = Point(r, s + 1, upper, out var nb);
                var c = Point(r + 1, s + 1, upper, out var nc); var d = Point(r + 1, s, upper, out var nd);
                Tri(a, na, b, nb, c, nc); Tri(a, na, c, nc, d, nd);
                if (r == rings / 2 - 1 && straight > 0)
                {
                    // The cylinder band between the hemispheres.
                    var lower = new Vector3(0, -straight, 0);
                    Tri(d, nd, c, nc, c + lower, nc); Tri(d, nd, c + lower, nc, d + lower, nd);
                }
            }
        }
        void Tri(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
        {
            pos.Add(a); nrm.Add(na); uv.Add(Uv(na));
            pos.Add(b); nrm.Add(nb); uv.Add(Uv(nb));
            pos.Add(c); nrm.Add(nc); uv.Add(Uv(nc));
        }
        static Vector2 Uv(Vector3 n) => new(0.5f + MathF.Atan2(n.Z, n.X) / (2 * MathF.PI), 0.5f - n.Y * 0.5f);
        return new Geometry(pos.ToArray(), nrm.ToArray(), uv.ToArray(), quads: false);
    }

    /// <summary>A cylinder of radius 0.5 and height 2 along Y, with caps.</summary>
    public static Geometry Cylinder(int slices = 14)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2 * MathF.PI * s / slices, t1 = 2 * MathF.PI * (s + 1) / slices;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)); var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var a = n0 * 0.5f + Vector3.UnitY; var b = n1 * 0.5f + Vector3.UnitY; var c = n1 * 0.5f - Vector3.UnitY; var d = n0 * 0.5f - Vector3.UnitY;
            Add(a, n0); Add(b, n1); Add(c, n1); Add(a, n0); Add(c, n1); Add(d, n0);
            Add(Vector3.UnitY, Vector3.UnitY); Add(b, Vector3.UnitY); Add(a, Vector3.UnitY);
            Add(-Vector3.UnitY, -Vector3.UnitY); Add(d, -Vector3.UnitY); Add(c, -Vector3.UnitY);
        }
        void Add(Vector3 p, Vector3 n) { pos.Add(p); nrm.Add(n); uv.Add(new Vector2(0.5f + p.X, 0.5f - p.Z)); }
        return new Geometry(pos.ToArray(), nrm.ToArray(), uv.ToArray(), quads: false);
    }

    /// <summary>A flat fan on the floor: the sector a vision zone sees, apex at the origin, opening along +Z.</summary>
    public static Geometry Cone(float halfAngleDegrees, int segments = 16)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        float half = halfAngleDegrees * MathF.PI / 180f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = -half + 2 * half * i / segments, a1 = -half + 2 * half * (i + 1) / segments;
            pos.Add(Vector3.Zero); pos.Add(new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0))); pos.Add(new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)));
            for (int k = 0; k < 3; k++) { nrm.Add(Vector3.Zero); uv.Add(new Vector2(0.5f, 0.5f)); }
        }
        return new Geometry(pos.ToArray(), nrm.ToArray(), uv.ToArray(), quads: false);
    }
}
