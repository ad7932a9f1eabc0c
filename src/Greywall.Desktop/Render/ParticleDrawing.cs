/*
 * Feeds particle systems through the renderer's translucent pass. Collect queues each non-empty
 * system on a layer the camera draws as one entry at its transform's position; once entries are
 * sorted, the renderer hands the system back to Draw, which batches a quad per particle along the
 * camera's axes.
 */
using System.Numerics;
using Greywall.Engine.Rendering;
using Camera = Greywall.Engine.Rendering.Camera;

namespace Greywall.Desktop.Render;

/// <summary>Particles as camera-facing quads, soft round dots unless the material brings a texture.</summary>
internal static class ParticleDrawing
{
    public static void Collect(RenderWorld rw, Camera cam, SceneRenderer renderer)
    {
        var list = rw.ParticleSystems;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.particleCount == 0 || !cam.DrawsLayer(ps.gameObject.Layer)) continue;
            renderer.AddParticles(ps, ps.transform.Position);
        }
    }

    public static void Draw(object item, Vector3 camRight, Vector3 camUp, GpuCache gpu)
    {
        var ps = (ParticleSystem)item;
        var tex = ps.material?.mainTexture;
        // The generated circle stands in when the material is null as well as when it has no
        // texture.
        uint id = tex != null ? gpu.Texture(tex).Id : gpu.Shape(SpriteShape.Circle, 0f, 0f).Id;
        var tint = ps.material?.color ?? Engine.Color.White;
        var parts = ps.Particles;
        var uv = new Vector4(0, 0, 1, 1);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            // Halving keeps the position at the quad's centre: size 2 reaches 1 unit each way.
            var r = camRight * (p.size * 0.5f);
            var u = camUp * (p.size * 0.5f);
            var c = new Engine.Color(p.color.r * tint.r, p.color.g * tint.g, p.color.b * tint.b, p.color.a * tint.a);
            Batch.Quad(p.position - r - u, p.position + r - u, p.position + r + u, p.position - r + u, uv, Batch.ToRaylib(c), id);
        }
    }
}
