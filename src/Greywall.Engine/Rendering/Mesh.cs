/*
 * Holds triangle geometry for drawing and generates the built-in shapes. SetGeometry checks
 * incoming arrays, stores them, fills in missing normals and texture coordinates, then refreshes
 * the bounds and raises Version. CreatePrimitive fills a fresh MeshBuilder, whose shape methods
 * append to four shared lists through Vertex and Tri, and Build hands the lists' contents to the
 * Mesh constructor. Code that writes into the exposed arrays has to call MarkChanged afterwards,
 * or the bounds and Version stay as they were.
 */
using Greywall.Engine.Physics;
using System.Numerics;

namespace Greywall.Engine.Rendering;

/// <summary>
/// Content names these members as text, matched without regard to case, so renaming one breaks the
/// assets that ask for it.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Triangle geometry: vertices, normals, texture coordinates and indices, in the engine's left-handed space.
/// Triangles wind clockwise seen from their front (the side their normals face). <see cref="Version"/> rises
/// on every change so the window knows when to upload again.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>
    /// Held by reference and never null. SetGeometry keeps normals and uv as long as vertices, and
    /// triangles holds three vertex indices per triangle.
    /// </summary>
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();

    /// <summary>Which primitive this is, or null for generated geometry.</summary>
    public PrimitiveType? Primitive { get; private set; }
    public Bounds bounds { get; private set; }
    /// <summary>
    /// Starts at 0. SetGeometry adds 1 when normals are given and 2 when it computes them, since
    /// RecalculateNormals adds its own, so compare for a difference and not for a step of one.
    /// </summary>
    public int Version { get; private set; }

    public Mesh() { }

    /// <summary>A mesh from arrays; missing normals are computed, missing texture coordinates are zero.</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        SetGeometry(vertices, triangles, normals, uv);
    }

    /// <summary>
    /// These four hand out the live arrays, not copies. After moving vertices in place, call
    /// RecalculateNormals if the shading should follow, and MarkChanged for the bounds.
    /// </summary>
    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Vector2[] UV => uv;
    public int[] Triangles => triangles;
    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Keeps the caller's arrays without copying, so later writes to them change this mesh. The
    /// checks all run before the first assignment, so a throw leaves the old geometry whole.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        // The unsigned casts fold both limits into one test: -1 becomes 4294967295, which is above
        // any array length.
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        this.vertices = vertices;
        this.triangles = triangles;
        this.uv = uv ?? new Vector2[vertices.Length];
        // RecalculateNormals reads the fields, so vertices and triangles must be assigned before
        // this.
        if (normals != null) this.normals = normals; else RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        // With no vertices there is no first corner to grow from. Version is left alone here;
        // SetGeometry and MarkChanged raise it themselves.
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Area-weighted vertex normals from the triangles' clockwise-front winding.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The cross product is twice as long as the triangle's area, so adding it unnormalised
            // gives the weighting: triangles of area 3 and 1 pull a shared vertex 3 to 1. Sharing
            // goes by index, so vertices that merely coincide are not smoothed together.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        Version++;
    }

    /// <summary>Marks the arrays as changed in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>A new mesh of one of the primitive shapes, sized as a unit object (plane 10 × 10, cylinder and capsule 2 high).</summary>
    public static Mesh CreatePrimitive(PrimitiveType kind)
    {
        // Each call builds a separate mesh, so editing one cube leaves the others as they are.
        var b = new MeshBuilder();
        switch (kind)
        {
            case PrimitiveType.Cube: b.Box(Vector3.One); break;
            case PrimitiveType.Sphere: b.Sphere(0.5f, 24, 16); break;
            case PrimitiveType.Capsule: b.Capsule(0.5f, 2f, 24, 8); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 2f, 24); break;
            case PrimitiveType.Plane: b.Grid(10f, 10); break;
            case PrimitiveType.Quad: b.Quad(); break;
        }
        var m = b.Build();
        m.Primitive = kind;
        m.Name = kind.ToString();
        return m;
    }
}

/// <summary>Builds primitive geometry with clockwise-front winding.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// v, n and uv grow together, one entry per vertex, so an index in t addresses the same vertex
    /// in all three.
    /// </summary>
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> t = new();

    /// <summary>
    /// Passing n keeps the builder's own normals; the constructor would otherwise average them from
    /// the triangles.
    /// </summary>
    public Mesh Build() => new(v.ToArray(), t.ToArray(), n.ToArray(), uv.ToArray());

    int Vertex(Vector3 p, Vector3 normal, Vector2 tex) { v.Add(p); n.Add(normal); uv.Add(tex); return v.Count - 1; }

    /// <summary>Adds a triangle and flips it if needed so its front faces <paramref name="outward"/>.</summary>
    void Tri(int a, int b, int c, Vector3 outward)
    {
        // For the quad's first triangle the edges are (0,1,0) and (1,1,0), whose cross product is
        // (0,0,-1). That agrees with its normal, so nothing is flipped; a negative dot product
        // swaps b and c.
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>A quad from four corners in order around its edge; its front faces <paramref name="normal"/>.</summary>
    void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        // Every face gets four vertices of its own, which gives a box 24 and keeps its edges hard.
        // Texture coordinates follow corner order, with p0 at (0,0) and p1 at (0,1), so reordering
        // corners turns the texture even though Tri still corrects the winding.
        int a = Vertex(p0, normal, new(0, 0)), b = Vertex(p1, normal, new(0, 1)), c = Vertex(p2, normal, new(1, 1)), d = Vertex(p3, normal, new(1, 0));
        Tri(a, b, c, normal);
        Tri(a, c, d, normal);
    }

    public void Box(Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        Face(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        Face(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
        Face(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Face(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
    }

    public void Quad()
    {
        Face(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
    }

    public void Grid(float size, int cells)
    {
        // Ten cells need 11 vertices a side, 121 in all, running from -5 to 5 for size 10.
        int row = cells + 1;
        int start = v.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                Vertex(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // b lies one row further along z. In the first cell of a 10-cell grid, a, b, c, d
                // are start plus 0, 11, 12 and 1.
                int a = start + z * row + x, b = a + row, c = b + 1, d = a + 1;
                Tri(a, b, c, Vector3.UnitY);
                Tri(a, c, d, Vector3.UnitY);
            }
    }

    /// <summary>A surface of revolution about Y from a profile of (radius, height) points, bottom to top.</summary>
    void Lathe(ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector2> profileNormals, int segments)
    {
        // Indices are offset by the vertices already present, so shapes can be combined in one
        // builder.
        int start = v.Count;
        int rings = profile.Length;
        // The s loop includes segments, so each ring ends with a second vertex at its starting
        // angle. That seam vertex carries u = 1 where the first has u = 0; sharing one would
        // squeeze the whole texture backwards into the last segment.
        for (int r = 0; r < rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float cx = MathF.Sin(a), cz = MathF.Cos(a);
                var p = new Vector3(profile[r].X * cx, profile[r].Y, profile[r].X * cz);
                var nn = new Vector3(profileNormals[r].X * cx, profileNormals[r].Y, profileNormals[r].X * cz).Normalized();
                // The second coordinate follows the ring number, not the height: a capsule's 18
                // profile points give its straight wall only 1/17 of the texture.
                Vertex(p, nn, new(s / (float)segments, r / (float)(rings - 1)));
            }
        int row = segments + 1;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and d are neighbours on ring r, b and c are above them on ring r + 1, and the
                // two triangles share the diagonal b to d.
                int a = start + r * row + s, b = a + row, c = b + 1, d = a + 1;
                var outward = n[a] + n[b] + n[c] + n[d];
                if (v[a] != v[d]) Tri(a, b, d, outward);
                if (v[b] != v[c]) Tri(b, c, d, outward);
            }
    }

    public void Sphere(float radius, int segments, int rings)
    {
        Span<Vector2> prof = stackalloc Vector2[rings + 1];
        Span<Vector2> norm = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            // phi climbs from -90 to 90 degrees, bottom to top. The unit direction is the normal
            // and, scaled by the radius, the profile point.
            float phi = -MathF.PI / 2f + MathF.PI * i / rings;
            norm[i] = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            prof[i] = norm[i] * radius;
        }
        Lathe(prof, norm, segments);
    }

    public void Capsule(float radius, float height, int segments, int capRings)
    {
        // Half the straight wall: 2 high with radius 0.5 gives 0.5, so the ends sit at y = -1 and
        // 1. A height under twice the radius gives 0, leaving a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int count = (capRings + 1) * 2;
        Span<Vector2> prof = stackalloc Vector2[count];
        Span<Vector2> norm = stackalloc Vector2[count];
        // The lower cap ends at its equator and the upper one starts with another, half above the
        // middle instead of below. Lathe joins these two rings into the wall, so the order of the
        // points matters.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            norm[i] = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            prof[i] = norm[i] * radius - new Vector2(0, half);
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2f * i / capRings;
            norm[capRings + 1 + i] = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            prof[capRings + 1 + i] = norm[capRings + 1 + i] * radius + new Vector2(0, half);
        }
        Lathe(prof, norm, segments);
    }

    public void Cylinder(float radius, float height, int segments)
    {
        float h = height * 0.5f;
        // The side normals point straight out, and the caps add rim vertices of their own, so the
        // rim stays a hard edge.
        Span<Vector2> side = stackalloc Vector2[] { new(radius, -h), new(radius, h) };
        Span<Vector2> sideN = stackalloc Vector2[] { new(1, 0), new(1, 0) };
        Lathe(side, sideN, segments);
        Cap(radius, h, segments, up: true);
        Cap(radius, -h, segments, up: false);
    }

    void Cap(float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        // A fan around one centre vertex. The rim repeats its first point at the end, so first + s
        // + 1 is valid for the last segment without wrapping.
        int centre = Vertex(new Vector3(0, y, 0), normal, new(0.5f, 0.5f));
        int first = v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            Vertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), normal, new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++) Tri(centre, first + s, first + s + 1, normal);
    }
}
