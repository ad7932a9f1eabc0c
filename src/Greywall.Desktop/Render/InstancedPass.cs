using System.Numerics;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// Opaque primitives drawn with GPU instancing: one draw per shape and texture, whatever the number of
/// objects or their colours. Each instance's colour rides in the unused last column of its row-vector model
/// matrix (a negative alpha marks it unlit); the instanced shader unpacks it.
/// </summary>
public sealed unsafe class InstancedPass : IDisposable
{
    sealed class Group
    {
        public Geometry Geometry = null!;
        public Texture2D Texture;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
    }

    readonly LitShader shader;
    Raylib_cs.Material material;
    readonly List<Group> groups = new();
    readonly Dictionary<Geometry, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);

    public InstancedPass()
    {
        shader = new LitShader(instanced: true);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    public LitShader Shader => shader;

    public int InstanceCount { get; private set; }

    /// <summary>Queues one instance: <paramref name="model"/> is the engine's row-vector local-to-world matrix.</summary>
    public void Add(Geometry g, Texture2D texture, Matrix4x4 model, Raylib_cs.Color color, bool lit)
    {
        Group? group = null;
        for (int i = 0; i < groups.Count; i++)
            if (ReferenceEquals(groups[i].Geometry, g) && groups[i].Texture.Id == texture.Id) { group = groups[i]; break; }
        if (group == null)
        {
            group = new Group { Geometry = g, Texture = texture };
            groups.Add(group);
        }
        if (group.Count == group.Transforms.Length) Array.Resize(ref group.Transforms, group.Count * 2);
        float a = color.A / 255f;
        model.M14 = color.R / 255f; model.M24 = color.G / 255f; model.M34 = color.B / 255f; model.M44 = lit ? a : -a - 1f;
        group.Transforms[group.Count++] = ViewMath.ToRaylib(model);
    }

    /// <summary>Draws everything queued with the current view and projection, then empties the queues.</summary>
    public void Flush()
    {
        InstanceCount = 0;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Count == 0) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            Raylib.DrawMeshInstanced(MeshOf(g.Geometry), material, g.Transforms, g.Count);
            InstanceCount += g.Count;
            g.Count = 0;
        }
    }

    Raylib_cs.Mesh MeshOf(Geometry g)
    {
        if (meshes.TryGetValue(g, out var m)) return m;
        m = Upload(g);
        meshes[g] = m;
        return m;
    }

    /// <summary>An indexed GPU mesh: corners that share position, normal and texture coordinate are one vertex.</summary>
    static Raylib_cs.Mesh Upload(Geometry g)
    {
        var unique = new Dictionary<(Vector3, Vector3, Vector2), int>();
        var verts = new List<int>();
        var indices = new List<ushort>();
        int Index(int k)
        {
            var key = (g.Positions[k], g.Normals[k], g.Uvs[k]);
            if (!unique.TryGetValue(key, out int i)) { i = unique.Count; unique[key] = i; verts.Add(k); }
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
        var mesh = new Raylib_cs.Mesh(verts.Count, indices.Count / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < verts.Count; i++) { v[i] = g.Positions[verts[i]]; n[i] = g.Normals[verts[i]]; uv[i] = g.Uvs[verts[i]]; }
        for (int i = 0; i < indices.Count; i++) ix[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }
}
