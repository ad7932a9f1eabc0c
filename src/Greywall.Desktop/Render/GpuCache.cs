/*
 * Turns engine textures, render textures, meshes and parametric sprite shapes into raylib handles
 * that can be drawn with. Each lookup tries a cache first; textures and meshes also store the
 * engine object's version, so a changed version is noticed on the next request. Handles created
 * here are also recorded in plain lists, which Dispose works from. Creating and freeing handles
 * goes through raylib, so its window must be open for construction, lookups and Dispose.
 */
using System.Numerics;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Greywall.Engine.Rendering.Mesh;
using EngineTexture = Greywall.Engine.Rendering.Texture;

namespace Greywall.Desktop.Render;

/// <summary>
/// GPU copies of the engine's textures, render textures, generated meshes and shape sprites, made on first
/// use and kept while the engine object lives (weakly keyed, so a finished scene's assets can go).
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    sealed class TexEntry { public Texture2D Tex; public int Version; }
    sealed class MeshEntry { public Raylib_cs.Mesh Mesh; public int Version; }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineTexture, TexEntry> textures = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, RtHolder> renderTextures = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineMesh, MeshEntry> meshes = new();
    readonly Dictionary<(SpriteShape, int, int), Texture2D> shapes = new();
    readonly List<Texture2D> allTextures = new();
    readonly List<RenderTexture2D> allTargets = new();
    readonly List<Raylib_cs.Mesh> allMeshes = new();
    readonly Log log;
    /// <summary>
    /// File paths already warned about, so several texture objects that share one missing file log
    /// a single warning.
    /// </summary>
    readonly HashSet<string> reported = new();

    public GpuCache(Log log)
    {
        this.log = log;
        // This is raylib's own default texture. It stands in for unreadable files and stays out of
        // allTextures, so Dispose does not unload it.
        WhiteTexture = Rlgl.GetTextureIdDefault();
    }

    public uint WhiteTexture { get; }

    sealed class RtHolder { public RenderTexture2D Target; }

    /// <summary>The GPU texture of an engine texture; white when it cannot be read.</summary>
    public Texture2D Texture(EngineTexture t)
    {
        // A render texture is also an engine texture, so it must be caught before the pixel and
        // file paths below; its colour attachment is what gets sampled.
        if (t is RenderTexture rt) return Target(rt).Texture;
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        if (e == null)
        {
            // int.MinValue means nothing has been uploaded yet. The branches below use it to tell
            // the first request from a later version change.
            e = new TexEntry { Version = int.MinValue };
            textures.Add(t, e);
        }
        if (t.IsGenerated)
        {
            if (e.Version == int.MinValue)
            {
                // The blank image only allocates a texture of the right size. Later versions reuse
                // it and replace the pixels alone, so t.Pixels must keep matching the width and
                // height seen on the first request.
                var img = Raylib.GenImageColor(t.width, t.height, Raylib_cs.Color.White);
                e.Tex = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(e.Tex, TextureFilter.Bilinear);
                allTextures.Add(e.Tex);
            }
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Tex, p);
        }
        else if (e.Version == int.MinValue)
        {
            // A file is read on the first request only; a later version change just updates the
            // recorded version. A missing file gives Id 0, the same as a failed load, so both take
            // the fallback below.
            e.Tex = File.Exists(t.FilePath) ? Raylib.LoadTexture(t.FilePath) : default;
            if (e.Tex.Id == 0)
            {
                if (reported.Add(t.FilePath)) log.Warn($"Texture not loaded: {t.FilePath}");
                e.Tex = new Texture2D { Id = WhiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else
            {
                // Mipmaps must exist before trilinear filtering is set, because that filter blends
                // between them.
                Raylib.GenTextureMipmaps(ref e.Tex);
                Raylib.SetTextureFilter(e.Tex, TextureFilter.Trilinear);
                allTextures.Add(e.Tex);
            }
        }
        e.Version = t.Version;
        return e.Tex;
    }

    /// <summary>The GPU target of a render texture, made at its size.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        // The size is read only when the target is first made; later calls return the same target.
        if (renderTextures.TryGetValue(rt, out var h)) return h.Target;
        h = new RtHolder { Target = Raylib.LoadRenderTexture(rt.width, rt.height) };
        Raylib.SetTextureFilter(h.Target.Texture, TextureFilter.Bilinear);
        renderTextures.Add(rt, h);
        allTargets.Add(h.Target);
        return h.Target;
    }

    /// <summary>A texture for a shape sprite (circle, ring, rounded rectangle), drawn once at 128 pixels.</summary>
    public Texture2D Shape(SpriteShape shape, float ringThickness, float cornerRadius)
    {
        // Thickness and radius are cut to hundredths, so 0.123 and 0.128 both give 12 and share
        // the texture drawn for whichever came first. This bounds how many textures slowly varying
        // values can create.
        var key = (shape, (int)(ringThickness * 100), (int)(cornerRadius * 100));
        if (shapes.TryGetValue(key, out var tex)) return tex;
        const int S = 128;
        var pixels = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Pixel centres map to -1 to 1 across the sprite: x = 0 gives about -0.996 and x =
                // 127 about 0.996.
                float u = (x + 0.5f) / S * 2f - 1f, v = (y + 0.5f) / S * 2f - 1f;
                // Each case feeds Coverage a distance that is positive inside the shape. The ring
                // is the smaller of the outer disc's coverage and that of everything beyond the
                // inner radius, 1 - 2 * ringThickness: a thickness of 0.1 leaves a band from 0.8
                // to 1. Other shapes fill the whole square.
                float a = shape switch
                {
                    SpriteShape.Circle => Coverage(1f - MathF.Sqrt(u * u + v * v)),
                    SpriteShape.Ring => MathF.Min(Coverage(1f - MathF.Sqrt(u * u + v * v)), Coverage(MathF.Sqrt(u * u + v * v) - (1f - 2f * ringThickness * 0.5f * 2f))),
                    SpriteShape.Rounded => Coverage(-RoundedBox(u, v, cornerRadius * 2f)),
                    _ => 1f,
                };
                int i = (y * S + x) * 4;
                // Colour stays white even where alpha is 0, so tinting works by multiplication and
                // bilinear filtering brings in no dark fringe.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        var img = Raylib.GenImageColor(S, S, Raylib_cs.Color.White);
        tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        fixed (byte* p = pixels) Raylib.UpdateTexture(tex, p);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        shapes[key] = tex;
        allTextures.Add(tex);
        return tex;

        // One unit is 64 pixels, so the edge fades over one pixel: on the edge coverage is 0.5,
        // and half a pixel inside (1/128) it reaches 1.
        static float Coverage(float signedInside) => Math.Clamp(signedInside * 64f + 0.5f, 0f, 1f);
        static float RoundedBox(float u, float v, float r)
        {
            // Signed distance to a rounded square, negative inside, hence the minus sign at the
            // call. With r = 0.5 the centre gives qx = qy = -0.5 and a result of -1, the distance
            // to the nearest side.
            float qx = MathF.Abs(u) - (1f - r), qy = MathF.Abs(v) - (1f - r);
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }
    }

    /// <summary>The GPU mesh of generated geometry, uploaded again when the mesh changes.</summary>
    public Raylib_cs.Mesh Mesh(EngineMesh m)
    {
        // A new version frees the old buffers before uploading again, so callers should ask for
        // the mesh at each draw instead of keeping the handle.
        if (meshes.TryGetValue(m, out var e) && e.Version == m.Version) return e.Mesh;
        if (e != null) Raylib.UnloadMesh(e.Mesh);
        else { e = new MeshEntry(); meshes.Add(m, e); }
        e.Mesh = Upload(m);
        e.Version = m.Version;
        allMeshes.Add(e.Mesh);
        return e.Mesh;
    }

    static Raylib_cs.Mesh Upload(EngineMesh m)
    {
        var tris = m.Triangles;
        int n = tris.Length;
        // There is one vertex per triangle corner: a quad with 4 vertices and 6 indices becomes 6
        // vertices and 2 triangles. With no index buffer, raylib's 16-bit indices set no limit
        // here.
        var mesh = new Raylib_cs.Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>(); var nr = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>();
        var sv = m.Vertices; var sn = m.Normals; var su = m.UV;
        // Unindexed so each corner carries its own attributes; winding is irrelevant with culling off.
        for (int i = 0; i < n; i++)
        {
            int k = tris[i];
            v[i] = sv[k];
            // Normals and texture coordinates may be shorter than the vertex list. The fallback
            // normal points up rather than being zero, because zero would make the shader treat
            // the corner as unlit.
            nr[i] = k < sn.Length ? sn[k] : Vector3.UnitY;
            uv[i] = k < su.Length ? su[k] : Vector2.Zero;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var t in allTextures) Raylib.UnloadTexture(t);
        foreach (var t in allTargets) Raylib.UnloadRenderTexture(t);
        foreach (var m in allMeshes) Raylib.UnloadMesh(m);
        // The caches keep their entries, now holding freed handles, so no lookup may follow
        // Dispose.
        allTextures.Clear(); allTargets.Clear(); allMeshes.Clear();
    }
}
