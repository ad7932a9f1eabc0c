using System.Numerics;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// Opaque untextured geometry, transformed on the CPU into large dynamic GPU meshes and drawn in one call per
/// 65,000 vertices: a level of a thousand props costs a handful of draws whatever their colours, and software
/// GL (which pays per draw and per instance) keeps up. Vertex colours carry material colours; a zero normal
/// marks unlit geometry.
/// </summary>
public sealed unsafe class StreamPass : IDisposable
{
    const int ChunkVertices = 60000, ChunkIndices = ChunkVertices * 2;

    /// <summary>A primitive with shared corners merged, so transforming it touches each corner once.</summary>
    sealed class Indexed
    {
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[] Uvs = [];
        public ushort[] Indices = [];
    }

    sealed class Chunk
    {
        public Raylib_cs.Mesh Mesh;
        public int Vertices, Indices;
    }

    readonly List<Chunk> chunks = new();
    readonly Dictionary<Geometry, Indexed> indexed = new(ReferenceEqualityComparer.Instance);
    int current;

    /// <summary>Vertices queued since the last flush.</summary>
    public int VertexCount { get; private set; }

    /// <summary>True while everything queued since the last flush has full alpha, so blending it would change nothing.</summary>
    public bool AllOpaque { get; private set; } = true;

    public void Add(Geometry g, in Matrix4x4 model, Raylib_cs.Color color, bool lit)
    {
        var ix = IndexedOf(g);
        int nv = ix.Positions.Length, ni = ix.Indices.Length;
        if (current == chunks.Count) chunks.Add(NewChunk());
        var c = chunks[current];
        if (c.Vertices + nv > ChunkVertices || c.Indices + ni > ChunkIndices)
        {
            current++;
            if (current == chunks.Count) chunks.Add(NewChunk());
            c = chunks[current];
        }
        var mesh = c.Mesh;
        var pos = (Vector3*)mesh.Vertices + c.Vertices;
        var nrm = (Vector3*)mesh.Normals + c.Vertices;
        var uv = (Vector2*)mesh.TexCoords + c.Vertices;
        var col = (uint*)mesh.Colors + c.Vertices;
        if (color.A != 255) AllOpaque = false;
        uint packed = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        Matrix4x4 normalMatrix = default;
        if (lit)
        {
            Matrix4x4.Invert(model, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
        }
        for (int i = 0; i < nv; i++)
        {
            pos[i] = Vector3.Transform(ix.Positions[i], model);
            nrm[i] = lit ? Vector3.Normalize(Vector3.TransformNormal(ix.Normals[i], normalMatrix)) : Vector3.Zero;
            uv[i] = ix.Uvs[i];
            col[i] = packed;
        }
        var ind = mesh.Indices + c.Indices;
        ushort b = (ushort)c.Vertices;
        for (int i = 0; i < ni; i++) ind[i] = (ushort)(ix.Indices[i] + b);
        c.Vertices += nv;
        c.Indices += ni;
        VertexCount += nv;
    }

    /// <summary>Uploads and draws what was queued with <paramref name="material"/> (the lighting shader) and the current matrices.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        for (int k = 0; k <= current && k < chunks.Count; k++)
        {
            var c = chunks[k];
            if (c.Indices == 0) continue;
            var m = c.Mesh;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, c.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, c.Vertices * 8, 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, c.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, c.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m, 6, m.Indices, c.Indices * 2, 0);
            // Only the part written this frame is drawn.
            m.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            c.Vertices = c.Indices = 0;
        }
        current = 0;
        VertexCount = 0;
        AllOpaque = true;
    }

    static Chunk NewChunk()
    {
        var mesh = new Raylib_cs.Mesh(ChunkVertices, ChunkIndices / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh };
    }

    Indexed IndexedOf(Geometry g) => indexed.TryGetValue(g, out var ix) ? ix : indexed[g] = Build(g);

    // Apart from the lookup: a local function capturing the parameter would allocate its closure on every call.
    static Indexed Build(Geometry g)
    {
        var unique = new Dictionary<(Vector3, Vector3, Vector2), int>();
        var order = new List<int>();
        var indices = new List<ushort>();
        int Index(int k)
        {
            var key = (g.Positions[k], g.Normals[k], g.Uvs[k]);
            if (!unique.TryGetValue(key, out int i)) { i = unique.Count; unique[key] = i; order.Add(k); }
            return i;
        }
        if (g.Quads)
            for (int q = 0; q + 3 < g.VertexCount; q += 4)
            {
                int a = Index(q), b = Index(q + 1), c = Index(q + 2), d = Index(q + 3);
                indices.AddRange([(ushort)a, (ushort)b, (ushort)c, (ushort)a, (ushort)c, (ushort)d]);
            }
        else
            for (int t = 0; t < g.VertexCount; t++) indices.Add((ushort)Index(t));
        return new Indexed
        {
            Positions = order.Select(k => g.Positions[k]).ToArray(),
            Normals = order.Select(k => g.Normals[k]).ToArray(),
            Uvs = order.Select(k => g.Uvs[k]).ToArray(),
            Indices = indices.ToArray(),
        };
    }

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
    }
}
