using System.Numerics;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// Draws geometry through raylib's render batch after transforming it on the CPU into world space, so a
/// level of boxes goes out in a few draw calls whatever its colours. Vertex colours carry the material
/// colour; a zero normal marks unlit geometry for the lighting shader.
/// </summary>
public static class Batch
{
    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Starts batch geometry with a texture. rlBegin resets the texture when the draw mode changes and
    /// rlSetTexture alone can leave a stale mode, so the texture is set on both sides of it.
    /// </summary>
    public static void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(texture);
    }

    /// <summary>Draws <paramref name="g"/> transformed by the row-vector <paramref name="model"/>.</summary>
    public static void Draw(Geometry g, in Matrix4x4 model, Raylib_cs.Color color, uint texture, bool lit, Vector4 uvRect = default)
    {
        int n = g.VertexCount;
        Rlgl.CheckRenderBatchLimit(n);
        Begin(g.Quads ? DrawMode.Quads : DrawMode.Triangles, texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Matrix4x4 normalMatrix = default;
        if (lit)
        {
            Matrix4x4.Invert(model, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
        }
        bool remap = uvRect != default;
        var pos = g.Positions; var nrm = g.Normals; var uv = g.Uvs;
        for (int i = 0; i < n; i++)
        {
            var t = uv[i];
            if (remap) t = new Vector2(uvRect.X + t.X * uvRect.Z, uvRect.Y + t.Y * uvRect.W);
            Rlgl.TexCoord2f(t.X, t.Y);
            if (lit)
            {
                var wn = Vector3.TransformNormal(nrm[i], normalMatrix);
                float len = wn.Length();
                if (len > 1e-8f) wn /= len;
                Rlgl.Normal3f(wn.X, wn.Y, wn.Z);
            }
            else Rlgl.Normal3f(0f, 0f, 0f);
            var p = Vector3.Transform(pos[i], model);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    /// <summary>One textured quad from four world corners (bottom left, bottom right, top right, top left), unlit.</summary>
    public static void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Raylib_cs.Color color, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Begin(DrawMode.Quads, texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 0f);
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.W); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.X + uv.Z, uv.Y + uv.W); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.X + uv.Z, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
    }
}
