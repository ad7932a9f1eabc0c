/*
 * Turns one frame of the world into GPU draws, one camera at a time. Draw walks the cameras, and
 * DrawCamera binds a target, then fills per-camera fields (cameraPos, frustum, occluders,
 * lighting, leftOutCharacters) that the later steps read directly, so those steps depend on their
 * order. DrawMeshes culls and sends what is left down one of several routes: textured primitives
 * to the batch, untextured ones to the StreamPass, generated meshes to gpuMeshes. Translucent
 * things wait in a sorted array until the opaque ones are down. Frustum supplies the sphere test
 * behind most of the culling.
 */
using System.Numerics;
using Greywall.Engine.Characters;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;
using Greywall.Desktop.Ui;
using Raylib_cs;
using Material = Greywall.Engine.Rendering.Material;
using Camera = Greywall.Engine.Rendering.Camera;
using EngineColor = Greywall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Greywall.Desktop.Render;

/// <summary>
/// Draws every live camera in depth order: clear, lights and fog into the lighting shader, opaque geometry
/// through the batch (generated meshes as GPU meshes), characters, then translucent things back to front,
/// then the camera's image effect. Nothing here allocates once caches are warm.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly LitShader lit;
    readonly StreamPass stream = new();
    readonly GpuCache gpu;
    readonly PostEffects post;
    readonly FontSet fonts;
    readonly LightingState lighting = new();
    readonly Geometry cube = Geometry.Cube(), sphere = Geometry.Sphere(), capsule = Geometry.Capsule(0.5f, 1f),
        cylinder = Geometry.Cylinder(), plane = Geometry.Plane(10f), quad = Geometry.Quad();
    // Fewer facets for round things that cover few pixels.
    readonly Geometry sphereLow = Geometry.Sphere(5, 8), capsuleLow = Geometry.Capsule(0.5f, 1f, 4, 8), cylinderLow = Geometry.Cylinder(8);
    /// <summary>
    /// Compared with a bounding radius in pixels, not a diameter. With 935 pixels per unit at
    /// distance one, a radius of 1 drops to the coarse shape beyond about 19.5 units (935 / 48).
    /// </summary>
    const float LowDetailPixels = 48f;
    /// <summary>
    /// How many pixels one world unit spans at distance one from the current camera; dividing by
    /// the distance gives its size further off. It is infinite for an orthographic camera, so the
    /// low-detail test never passes there.
    /// </summary>
    float pixelsPerUnitAtOne;
    /// <summary>
    /// Fan shapes by viewing angle in whole degrees, built on first use and kept for the renderer's
    /// life.
    /// </summary>
    readonly Dictionary<int, Geometry> cones = new();
    readonly List<MeshRenderer> gpuMeshes = new();
    /// <summary>
    /// Only the first translucentCount entries belong to the current camera. The array is reused
    /// from camera to camera and doubles when full.
    /// </summary>
    Translucent[] translucent = new Translucent[256];
    int translucentCount;
    // Array.Sort with a comparer makes a delegate of it on every call; a span sorts with this one.
    static readonly Comparison<Translucent> order = TranslucentOrder;
    Frustum frustum;
    double realTime;
    Matrix4x4 viewProj;
    Vector3 cameraPos;
    Quaternion cameraRot;
    /// <summary>
    /// Holds a loaded texture only while hasEffectTarget is true. Cameras with an effect can share
    /// it because each one's result is drawn to the window before the next camera starts.
    /// </summary>
    RenderTexture2D effectTarget;
    bool hasEffectTarget;
    /// <summary>
    /// A struct whose Maps field points to native memory, so copies passed to the stream or to
    /// DrawMesh see the same maps. Whoever draws with it must set the albedo colour and texture
    /// first, as the last mesh leaves its own there.
    /// </summary>
    Raylib_cs.Material meshMaterial;
    readonly BoxOccluders occluders = new();
    readonly FragmentMeter? meter = FragmentMeter.FromEnvironment();

    /// <summary>A shake offset for the main camera (vibration), in world units.</summary>
    public Vector3 Shake { get; set; }
    /// <summary>Where cameras that draw into the window draw instead (a multisampled view), or null for the window itself.</summary>
    public MultisampledView? WindowView { get; set; }
    /// <summary>Meshes and boxes drawn last frame, for the bench.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Loading a material and shaders needs a live GL context, so the window must be open before
    /// this runs. The font set is only borrowed: Dispose leaves it alone.
    /// </summary>
    public SceneRenderer(Log log, FontSet fonts)
    {
        lit = new LitShader();
        gpu = new GpuCache(log);
        post = new PostEffects(log);
        this.fonts = fonts;
        meshMaterial = Raylib.LoadMaterialDefault();
        meshMaterial.Shader = lit.Shader;
    }

    public GpuCache Gpu => gpu;

    enum Kind : byte { Mesh, Sprite, Text, Cone, Particles }

    struct Translucent
    {
        /// <summary>
        /// Squared distance to the camera, which sorts the same as the true distance and saves a
        /// square root.
        /// </summary>
        public float Distance;
        public int Order;
        public Kind Kind;
        public object Item;
    }

    /// <summary>
    /// Lower Order first, then the farther item first. A cone at -1000 comes before everything at
    /// 0, and of two items at 0 with squared distances 100 and 25 the one at 100 is drawn first.
    /// </summary>
    static int TranslucentOrder(Translucent a, Translucent b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : b.Distance.CompareTo(a.Distance);
    }

    /// <summary>
    /// True when the first camera that draws into the window clears all of the game area itself, so
    /// clearing the window before it would only be done twice (under software GL a clear of the multisampled
    /// view costs about 5% of a frame).
    /// </summary>
    public bool FirstCameraClears(World world)
    {
        var cams = RenderWorld.Of(world).CamerasByDepth;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            // Cameras with a target texture never touch the window, so the answer rests on the
            // first enabled one without.
            if (!cam.IsActiveAndEnabled || cam.targetTexture != null) continue;
            var r = cam.rect;
            // A camera with a working effect clears its own off-screen target instead of the
            // window, so it does not count. The rectangle must reach all four edges, or a strip
            // would keep the last frame's picture.
            return cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
                && (cam.imageEffect == null || !post.Has(cam.imageEffect.shader.name))
                && r.x <= 0 && r.y <= 0 && r.x + r.width >= 1 && r.y + r.height >= 1;
        }
        // No enabled camera draws into the window, so the caller has to clear it.
        return false;
    }

    /// <summary>Draws all cameras into the game area of the window (<paramref name="area"/> in window pixels).</summary>
    public void Draw(World world, Rectangle area, HumanoidSystem? humanoids)
    {
        var rw = RenderWorld.Of(world);
        realTime = world.Time.RealTimeExact;
        var cams = rw.CamerasByDepth;
        DrawnLastFrame = 0;
        meter?.BeginFrame();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            cam.CallPreRender();
            DrawCamera(rw, cam, area, humanoids, cam == rw.MainCamera);
            cam.CallPostRender();
        }
    }

    void DrawCamera(RenderWorld rw, Camera cam, Rectangle area, HumanoidSystem? humanoids, bool isMain)
    {
        bool toTexture = cam.targetTexture != null;
        // A target texture wins over an image effect, and an effect whose shader the post pass
        // does not have is ignored: that camera then draws straight into the window.
        bool effect = cam.imageEffect != null && !toTexture && post.Has(cam.imageEffect.shader.name);
        int tw, th;
        Rectangle view;
        if (toTexture)
        {
            var target = gpu.Target(cam.targetTexture!);
            Raylib.BeginTextureMode(target);
            tw = target.Texture.Width; th = target.Texture.Height;
            view = new Rectangle(cam.rect.x * tw, cam.rect.y * th, cam.rect.width * tw, cam.rect.height * th);
        }
        else if (effect)
        {
            EnsureEffectTarget((int)area.Width, (int)area.Height);
            Raylib.BeginTextureMode(effectTarget);
            tw = (int)area.Width; th = (int)area.Height;
            view = new Rectangle(cam.rect.x * tw, cam.rect.y * th, cam.rect.width * tw, cam.rect.height * th);
        }
        else
        {
            // A render texture drawn before this camera left the window bound.
            WindowView?.Bind();
            tw = Raylib.GetRenderWidth(); th = Raylib.GetRenderHeight();
            // Window pixels to framebuffer pixels. On a display where a 1280 wide window has a
            // 2560 wide framebuffer, sx is 2 and an area starting at 100 starts at 200. The
            // horizontal ratio serves both axes.
            float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
            view = new Rectangle((area.X + cam.rect.x * area.Width) * sx, (area.Y + cam.rect.y * area.Height) * sx, cam.rect.width * area.Width * sx, cam.rect.height * area.Height * sx);
        }
        // Less than a pixel leaves nothing to draw, and a zero height would break the aspect ratio
        // below. Texture mode is the only state begun so far, so it is the only thing to end.
        if (view.Width < 1 || view.Height < 1) { if (toTexture || effect) Raylib.EndTextureMode(); return; }

        // Anything still queued in the batch would otherwise be drawn with the viewport and
        // matrices of this camera.
        Rlgl.DrawRenderBatchActive();
        // GL viewports count from the bottom; the engine's rectangles from the top.
        int vx = (int)view.X, vy = th - (int)(view.Y + view.Height), vw = (int)view.Width, vh = (int)view.Height;
        Rlgl.Viewport(vx, vy, vw, vh);
        // glClear ignores the viewport but honours the scissor box, so without this a camera
        // covering part of the target would wipe all of it.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        Clear(cam);
        meter?.BeginCamera(cam.gameObject.Name, vw * vh, toTexture || effect || WindowView == null ? 1 : MultisampledView.Samples);
        // Has to follow Clear, because glClear leaves the depth buffer alone while depth writes
        // are off. They come back on after EndCamera.
        if (meter is { Covering: true }) Rlgl.DisableDepthMask();

        // The shaken position is what culling, sorting, lighting and the view matrix all use, so
        // they agree with the picture on screen.
        cameraPos = cam.transform.Position + (isMain ? Shake : Vector3.Zero);
        cameraRot = cam.transform.Rotation;
        float aspect = view.Width / view.Height;
        var viewM = ViewMath.View(cameraPos, cameraRot);
        var proj = cam.orthographic
            ? ViewMath.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : ViewMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        viewProj = viewM * proj;
        // With a view 1080 pixels high and a 60 degree field of view this is 1080 / (2 * tan 30°),
        // about 935. Dividing by 360 both halves the angle and turns it into radians.
        pixelsPerUnitAtOne = cam.orthographic ? float.PositiveInfinity : view.Height / (2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));
        frustum = new Frustum(viewProj);

        Rlgl.MatrixMode(MatrixMode.Projection);
        // Each push is matched by a pop after the shader mode ends, in reverse order. A return
        // added between them would leave the matrix stack unbalanced.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(viewM));
        Rlgl.EnableDepthTest();
        // Faces wind clockwise seen from the front in engine space; through the mirrored view they reach GL
        // clockwise, which GL calls front faces, so those are the ones kept and the others culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        // The order matters from here to SetFrame: boxes held by left-out characters must not
        // become occluders, dropping lights needs the occluders, and the shader must get the light
        // list after it has been cut down.
        FindCharactersInTheWay(humanoids, cam);
        FindOccluders(rw, cam);
        FillLighting(rw);
        if (!Window.RenderTrial.Off("lightcull")) DropUnseenLights();
        lit.SetFrame(lighting, cameraPos);
        meshMaterial.Shader = lit.Shader;

        Raylib.BeginShaderMode(lit.Shader);
        lit.SetBatchUniforms();
        translucentCount = 0;
        gpuMeshes.Clear();
        DrawMeshes(rw, cam);
        if (humanoids != null) DrawCharacters(humanoids, cam);
        // Textured props went to the batch; untextured ones and characters to the stream; then generated meshes.
        Rlgl.DrawRenderBatchActive();
        // Stream vertices already carry their material colour, so tint and texture are set to
        // white to leave it unchanged when they are multiplied in.
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        // Full alpha over anything gives the source: without blending the rasterizer skips reading the
        // samples under every fragment.
        bool noBlend = stream.AllOpaque && !Window.RenderTrial.Off("noblend");
        if (noBlend) Rlgl.DisableColorBlend();
        stream.Flush(meshMaterial);
        if (noBlend) Rlgl.EnableColorBlend();
        DrawGpuMeshes();
        // DrawMesh writes its own uniforms into the shared shader, so the batch's are set again
        // before the translucent pass queues anything.
        lit.SetBatchUniforms();
        // Sprites, cones and texts can be seen from either side, and a mirrored scale turns their
        // winding round, so nothing translucent is culled by facing.
        Rlgl.DisableBackfaceCulling();
        CollectTranslucent(rw, cam);
        DrawTranslucent(cam);
        Rlgl.DrawRenderBatchActive();
        if (meter != null) { meter.EndCamera(); Rlgl.EnableDepthMask(); }

        Raylib.EndShaderMode();
        // Puts back the state raylib starts with (back faces culled, no depth test, no scissor),
        // which whatever is drawn after this camera relies on.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableScissorTest();

        if (toTexture || effect) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // EndTextureMode has bound the window itself, so a multisampled view must be bound again
        // first. The effect covers the whole area, since the camera's rectangle was already
        // applied inside the target.
        if (effect)
        {
            WindowView?.Bind();
            post.Draw(cam.imageEffect!, effectTarget.Texture, area, realTime);
        }
    }

    void EnsureEffectTarget(int w, int h)
    {
        if (hasEffectTarget && effectTarget.Texture.Width == w && effectTarget.Texture.Height == h) return;
        if (hasEffectTarget) Raylib.UnloadRenderTexture(effectTarget);
        effectTarget = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        hasEffectTarget = true;
    }

    static void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            // Keeps both the colour and the depth left by the cameras before, so their surfaces
            // still hide this camera's.
            case CameraClearFlags.Nothing: return;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                return;
            default:
                // Skybox ends here too and gets the flat background colour. Channels are clamped
                // before the cast, as a value above 1 would not fit a byte.
                var c = cam.backgroundColor;
                Rlgl.ClearColor((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), 255);
                Rlgl.ClearScreenBuffers();
                return;
        }
    }

    void FillLighting(RenderWorld rw)
    {
        var s = rw.Settings;
        lighting.Ambient = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b) * s.ambientIntensity;
        var sun = rw.FirstLight(LightType.Directional);
        // Without a living sun only its colour goes to black. The direction keeps its last value,
        // which then has nothing to light with.
        if (sun != null && sun.IsAlive)
        {
            lighting.SunDirection = sun.transform.Forward;
            lighting.SunColor = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
        }
        else lighting.SunColor = Vector3.Zero;
        // The nearest point and spot lights to the camera, at most the shader's number.
        lighting.PointCount = 0;
        var lights = rw.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional) continue;
            var p = new PointLightData { Position = l.transform.Position, Range = MathF.Max(0.01f, l.range), Color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity };
            float d = Vector3.DistanceSquared(p.Position, cameraPos);
            if (lighting.PointCount < LitShader.MaxPointLights) { lighting.Points[lighting.PointCount++] = p; continue; }
            // The list is full, so the farthest light in it gives way if this one is nearer. With
            // squared distances 4, 25 and 9 held, a light at 16 replaces the one at 25 and a light
            // at 30 is dropped. farD starts at -1 so that the first entry is taken even at
            // distance zero.
            int far = 0; float farD = -1;
            for (int k = 0; k < lighting.PointCount; k++)
            {
                float dk = Vector3.DistanceSquared(lighting.Points[k].Position, cameraPos);
                if (dk > farD) { farD = dk; far = k; }
            }
            if (d < farD) lighting.Points[far] = p;
        }
        lighting.FogMode = !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        lighting.FogColor = new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b);
        lighting.FogStart = s.fogStartDistance; lighting.FogEnd = s.fogEndDistance; lighting.FogDensity = s.fogDensity;
    }

    /// <summary>
    /// Leaves out the chosen point lights whose whole reach is off screen or behind an occluder: every surface
    /// they light is out of sight, so the picture keeps every pixel and the shader loops over fewer lights.
    /// </summary>
    void DropUnseenLights()
    {
        // Compacts the array in place: kept never passes i, so no light is overwritten before it
        // has been read. Entries beyond the new count are stale and must not be used.
        int kept = 0;
        for (int i = 0; i < lighting.PointCount; i++)
        {
            var p = lighting.Points[i];
            // A little past the range, for the rounding at the edge of its reach.
            float reach = p.Range * 1.01f + 0.01f;
            if (!frustum.Sphere(p.Position, reach)) continue;
            // Tested as a box with the reach as its half size. The box holds the whole sphere, so
            // a light is dropped only when all of its reach is hidden.
            if (occluders.Count > 0 && occluders.Hides(p.Position, new Vector3(reach), null)) continue;
            lighting.Points[kept++] = p;
        }
        lighting.PointCount = kept;
    }

    Geometry? GeometryOf(Engine.Rendering.Mesh m) => m.Primitive switch
    {
        PrimitiveType.Cube => cube,
        PrimitiveType.Sphere => sphere,
        PrimitiveType.Capsule => capsule,
        PrimitiveType.Cylinder => cylinder,
        PrimitiveType.Plane => plane,
        PrimitiveType.Quad => quad,
        _ => null,
    };

    static bool IsTranslucent(Material? m, EngineColor c) => c.a < 0.999f || m != null && m.transparent;

    static bool Unlit(Material? m)
    {
        // Lighting is decided by the shader's name alone, case included: a new unlit shader must
        // begin with one of these prefixes. Having no material counts as lit.
        if (m == null) return false;
        var n = m.shader.name;
        return n.StartsWith("Unlit", StringComparison.Ordinal) || n.StartsWith("Sprites", StringComparison.Ordinal) || n.StartsWith("UI", StringComparison.Ordinal);
    }

    void DrawMeshes(RenderWorld rw, Camera cam)
    {
        var list = rw.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            if (mesh == null || !cam.DrawsLayer(r.gameObject.Layer)) continue;
            var m = WavingVegetation.Sway(r.transform.LocalToWorld, r.material);
            var b = mesh.bounds;
            var centre = Vector3.Transform(b.center, m);
            // A sphere that holds the bounds however the object is turned. Extents of 0.5 on each
            // axis have length 0.866; with a largest scale of 2 the radius is 1.73.
            float radius = b.extents.Length() * MaxScale(m);
            if (!frustum.Sphere(centre, radius)) continue;
            if (CharacterOcclusion.IsBelowAny(r.transform, leftOutCharacters)) continue;
            // The renderer goes along as the same owner FindOccluders offers its box under, so
            // that a box is not taken to be hidden by itself.
            if (occluders.Count > 0 && occluders.Hides(m, b.center, b.extents, r)) continue;
            var mat = r.material;
            var color = mat?.color ?? EngineColor.White;
            if (IsTranslucent(mat, color)) { AddTranslucent(Kind.Mesh, r, centre, 0); continue; }
            var g = GeometryOf(mesh);
            if (g == null) { gpuMeshes.Add(r); continue; }
            // Cubes, planes and quads have no coarse version. What remains must be a sphere,
            // capsule or cylinder: another shape added to GeometryOf would be drawn as a coarse
            // cylinder when small, unless it is handled here.
            if (g != cube && g != plane && g != quad && radius * pixelsPerUnitAtOne < LowDetailPixels * Vector3.Distance(centre, cameraPos))
                g = g == sphere ? sphereLow : g == capsule ? capsuleLow : cylinderLow;
            var tex = mat?.mainTexture;
            meter?.Begin();
            if (tex == null) stream.Add(g, m, Batch.ToRaylib(color), !Unlit(mat));
            else Batch.Draw(g, m, Batch.ToRaylib(color), gpu.Texture(tex).Id, !Unlit(mat));
            if (meter != null) Metered("opaque " + r.gameObject.Name);
            DrawnLastFrame++;
        }
    }

    /// <summary>Flushes the one thing drawn since <see cref="FragmentMeter.Begin"/> and ends its count.</summary>
    void Metered(string label)
    {
        // Empties both the batch and the stream so that their fragments fall inside this count.
        // That gives up drawing many things in one call, so it runs only when a meter exists.
        Rlgl.DrawRenderBatchActive();
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        stream.Flush(meshMaterial);
        lit.SetBatchUniforms();
        meter!.End(FragmentMeter.Trim(label));
    }

    /// <summary>
    /// The opaque boxes this perspective camera draws that are big enough to hide things behind them; an
    /// orthographic camera (the minimap) looks along parallel lines and hides nothing this way.
    /// </summary>
    void FindOccluders(RenderWorld rw, Camera cam)
    {
        // Runs before the early return, so an orthographic camera also starts from its own
        // position and not from the last camera's.
        occluders.Begin(cameraPos, Vector3.Transform(Vector3.UnitZ, cameraRot), cam.nearClipPlane);
        if (cam.orthographic || Window.RenderTrial.Off("occlude")) return;
        var list = rw.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.Primitive != PrimitiveType.Cube || !cam.DrawsLayer(r.gameObject.Layer)) continue;
            var mat = r.material;
            // The tests here mirror those in DrawMeshes. Only a box that really gets drawn may
            // hide others; if the two drift apart, things vanish behind something that is not
            // there.
            if (IsTranslucent(mat, mat?.color ?? EngineColor.White)) continue;
            var m = WavingVegetation.Sway(r.transform.LocalToWorld, mat);
            if (!frustum.Sphere(Vector3.Transform(mesh.bounds.center, m), mesh.bounds.extents.Length() * MaxScale(m))) continue;
            if (CharacterOcclusion.IsBelowAny(r.transform, leftOutCharacters)) continue;
            occluders.Offer(m, r);
        }
    }

    Texture2D White => new() { Id = gpu.WhiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    uint TextureOf(Material? mat)
    {
        var t = mat?.mainTexture;
        return t == null ? gpu.WhiteTexture : gpu.Texture(t).Id;
    }

    /// <summary>
    /// The first three rows are the transformed axes, so their lengths are the scales. Scales of 2,
    /// 3 and 1 give the root of max(4, 9, 1), which is 3.
    /// </summary>
    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    void DrawGpuMeshes()
    {
        for (int i = 0; i < gpuMeshes.Count; i++)
        {
            meter?.Begin();
            DrawGpuMesh(gpuMeshes[i]);
            if (meter != null) Metered("mesh " + gpuMeshes[i].gameObject.Name);
        }
        gpuMeshes.Clear();
    }

    void DrawGpuMesh(MeshRenderer r)
    {
        var gm = gpu.Mesh(r.mesh!);
        var mat = r.material;
        var c = mat?.color ?? EngineColor.White;
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Batch.ToRaylib(c);
        var tex = mat?.mainTexture;
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? gpu.Texture(tex) : White;
        // Draws at once instead of queueing, so callers flush the batch beforehand wherever the
        // order matters.
        Raylib.DrawMesh(gm, meshMaterial, ViewMath.ToRaylib(r.transform.LocalToWorld));
        DrawnLastFrame++;
    }

    void DrawCharacters(HumanoidSystem humanoids, Camera cam)
    {
        var rigs = humanoids.Rigs;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (!rig.IsAlive || !rig.Root.gameObject.ActiveInHierarchy || !cam.DrawsLayer(rig.Root.gameObject.Layer)) continue;
            // One sphere around the first bone stands for the whole character, growing with the
            // root's scale. A pose reaching further than 1.3 units would be cut off at the
            // screen's edge.
            float reach = 1.3f * MaxScale(rig.Root.LocalToWorld);
            if (!frustum.Sphere(rig.Bones[0].Position, reach)) continue;
            if (CameraInside(rig, cam)) continue;
            if (leftOutCharacters.Count > 0 && leftOutCharacters.Contains(rig.Root)) continue;
            if (occluders.Count > 0 && occluders.Hides(rig.Bones[0].Position, new Vector3(reach), null)) continue;
            var boxes = rig.Boxes;
            var colors = rig.BoxColors;
            meter?.Begin();
            for (int b = 0; b < boxes.Length; b++)
            {
                ref readonly var box = ref boxes[b];
                // Matrices apply left to right: size, then place within the bone, then the bone in
                // the world. For size (0.2, 0.4, 0.2) and centre (0, 0.2, 0), the point (0.5, 0.5,
                // 0.5) becomes (0.1, 0.4, 0.1) in bone space.
                var m = Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Centre) * rig.Bones[box.Bone].LocalToWorld;
                stream.Add(cube, m, Batch.ToRaylib(colors[b]), true);
            }
            if (meter != null) Metered("character");
            DrawnLastFrame++;
        }
    }

    // The character a camera belongs to (the camera is below it) is left out once a wall has pulled the
    // camera in so close that its back would fill the view; any other only when the camera is inside it.
    const float OwnNearHide = 1.0f, NearHide = 0.45f;

    // Characters left out for standing in the follow camera's way this frame; what they hold and their
    // floating bars go with them.
    readonly List<Greywall.Engine.Transform> leftOutCharacters = new();

    void FindCharactersInTheWay(HumanoidSystem? humanoids, Camera cam)
    {
        // Cleared before any return, or characters left out for the previous camera would be
        // missing from this one.
        leftOutCharacters.Clear();
        if (humanoids == null) return;
        var rigs = humanoids.Rigs;
        var followed = CharacterOcclusion.Owner(rigs, cam);
        if (followed == null) return;
        var chest = CharacterOcclusion.Chest(followed);
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            // The followed character is never listed here; CameraInside decides whether it is
            // drawn.
            if (rig != followed && rig.IsAlive && CharacterOcclusion.InTheWay(rig, cameraPos, chest)) leftOutCharacters.Add(rig.Root);
        }
    }

    bool CameraInside(HumanoidRig rig, Camera cam)
    {
        float limit = cam.transform.IsChildOf(rig.Root) ? OwnNearHide : NearHide;
        var a = rig.Bones[(int)Engine.Characters.Skeleton.Bone.Hips].Position;
        var b = rig.Bones[(int)Engine.Characters.Skeleton.Bone.Head].Position;
        var ab = b - a;
        // Finds the nearest point on the line from hips to head, with a floor on the divisor in
        // case both coincide. For hips at height 1, head at 1.6 and a camera at 1.3 standing 0.4
        // away, t is 0.5 and 0.16 is below 0.45 squared (0.2025), so the character is left out.
        float t = Math.Clamp(Vector3.Dot(cameraPos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.DistanceSquared(cameraPos, a + ab * t) < limit * limit;
    }

    void AddTranslucent(Kind kind, object item, Vector3 centre, int sortOrder)
    {
        if (translucentCount == translucent.Length) Array.Resize(ref translucent, translucent.Length * 2);
        translucent[translucentCount++] = new Translucent { Kind = kind, Item = item, Distance = Vector3.DistanceSquared(centre, cameraPos), Order = sortOrder };
    }

    void CollectTranslucent(RenderWorld rw, Camera cam)
    {
        var cones = rw.VisionCones;
        for (int i = 0; i < cones.Count; i++)
        {
            var c = cones[i];
            if (!cam.DrawsLayer(c.gameObject.Layer)) continue;
            var o = c.Origin.Position;
            if (!frustum.Sphere(o, c.range)) continue;
            // The fan lies flat at the cone's own height (see DrawCone).
            if (occluders.Count > 0 && occluders.Hides(new Vector3(o.X, c.transform.Position.Y + c.heightOffset, o.Z), new Vector3(c.range, 0.01f, c.range), null)) continue;
            // The low order puts cones under all sprites, texts and particles whose order is
            // higher, however near the cone is.
            AddTranslucent(Kind.Cone, c, o, -1000);
        }
        var sprites = rw.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.sprite == null || !cam.DrawsLayer(s.gameObject.Layer)) continue;
            if (CharacterOcclusion.IsBelowAny(s.transform, leftOutCharacters)) continue;
            var p = s.transform.Position;
            var size = s.Size * MaxScale(s.transform.LocalToWorld);
            if (!frustum.Sphere(p, MathF.Max(size.X, size.Y))) continue;
            AddTranslucent(Kind.Sprite, s, p, s.sortingOrder);
        }
        var texts = rw.TextMeshes;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text) || !cam.DrawsLayer(t.gameObject.Layer)) continue;
            var p = t.transform.Position;
            // A generous bound that takes each character as one line height wide: five characters
            // at height 0.3 give a radius of 1.5 before scaling.
            if (!frustum.Sphere(p, t.LineHeight * MathF.Max(1, t.text.Length) * MaxScale(t.transform.LocalToWorld))) continue;
            AddTranslucent(Kind.Text, t, p, 0);
        }
        // Particle systems come in through AddParticles on this renderer, so this must run before
        // the sort. The sort is not stable: items with equal order and distance may swap places.
        ParticleDrawing.Collect(rw, cam, this);
        translucent.AsSpan(0, translucentCount).Sort(order);
    }

    internal void AddParticles(object system, Vector3 centre) => AddTranslucent(Kind.Particles, system, centre, 0);

    void DrawTranslucent(Camera cam)
    {
        if (translucentCount == 0) return;
        // Translucent surfaces are still tested against opaque depth but write none, so one drawn
        // earlier cannot cut a hole in one drawn later.
        Rlgl.DisableDepthMask();
        var camRight = Vector3.Transform(Vector3.UnitX, cameraRot);
        var camUp = Vector3.Transform(Vector3.UnitY, cameraRot);
        for (int i = 0; i < translucentCount; i++)
        {
            ref var t = ref translucent[i];
            meter?.Begin();
            switch (t.Kind)
            {
                case Kind.Mesh:
                {
                    var r = (MeshRenderer)t.Item;
                    var mat = r.material;
                    var g = GeometryOf(r.mesh!);
                    if (g != null) Batch.Draw(g, r.transform.LocalToWorld, Batch.ToRaylib(mat?.color ?? EngineColor.White), TextureOf(mat), !Unlit(mat));
                    else
                    {
                        // What is queued lies farther back and has to reach the screen before this
                        // mesh, which does not go through the batch.
                        Rlgl.DrawRenderBatchActive();
                        DrawGpuMesh(r);
                        lit.SetBatchUniforms();
                    }
                    break;
                }
                case Kind.Cone: DrawCone((VisionCone)t.Item); break;
                case Kind.Sprite: DrawSprite((SpriteRenderer)t.Item, camRight, camUp); break;
                case Kind.Text: fonts.DrawText3D((TextMesh)t.Item, camRight, camUp); break;
                case Kind.Particles: ParticleDrawing.Draw(t.Item, camRight, camUp, gpu); break;
            }
            // With a meter on, every item is cast to Component for its name, so a new kind must
            // store one.
            if (meter != null) Metered("translucent " + t.Kind + " " + ((Component)t.Item).gameObject.Name);
            // The array outlives the frame, and a reference left in it would keep a destroyed
            // object in memory.
            t.Item = null!;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawCone(VisionCone c)
    {
        int key = (int)MathF.Round(c.angle);
        // Angles that round to the same degree share a shape: 59.8 and 60.2 both use the fan built
        // for whichever came first. The shape takes half the angle, clamped so that it stays
        // between 0.5 and 179.5 degrees.
        if (!cones.TryGetValue(key, out var g)) cones[key] = g = Geometry.Cone(Math.Clamp(c.angle, 1f, 359f) * 0.5f);
        var o = c.Origin;
        var f = o.Forward; f.Y = 0;
        // An origin looking straight up or down has no heading left once flattened, so the fan
        // falls back to +Z instead of a direction of zero length.
        if (f.LengthSquared() < 1e-8f) f = Vector3.UnitZ;
        var rot = Engine.Rotation.LookRotation(f, Vector3.UnitY);
        var p = o.Position;
        var m = Matrix4x4.CreateScale(c.range, 1f, c.range) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.X, c.transform.Position.Y + c.heightOffset - (o.Position.Y - p.Y), p.Z);
        Batch.Draw(g, m, Batch.ToRaylib(c.color), gpu.WhiteTexture, false);
    }

    void DrawSprite(SpriteRenderer s, Vector3 camRight, Vector3 camUp)
    {
        var sp = s.sprite!;
        var tr = s.transform;
        var size = s.Size;
        Vector3 right, up;
        var sc = tr.LossyScale;
        if (s.billboard) { right = camRight * size.X * sc.X; up = camUp * size.Y * sc.Y; }
        else { right = tr.Right * size.X * sc.X; up = tr.Up * size.Y * sc.Y; }
        var pivot = sp.pivot;
        // The corner from which right and up span the sprite. With a pivot of (0.5, 0.5) and a
        // width of 2, it lies 1 unit to the left of the position.
        var origin = tr.Position - right * pivot.X - up * pivot.Y;
        uint tex; Vector4 uv;
        if (sp.shape == SpriteShape.Texture && sp.texture != null)
        {
            tex = gpu.Texture(sp.texture).Id;
            var r = sp.UVRect;
            uv = new Vector4(r.x, r.y, r.width, r.height);
        }
        else
        {
            tex = sp.shape == SpriteShape.Solid ? gpu.WhiteTexture : gpu.Shape(sp.shape, sp.ringThickness, sp.cornerRadius).Id;
            uv = new Vector4(0, 0, 1, 1);
        }
        // Starts at the far edge and runs backwards: x 0.25 with width 0.5 becomes x 0.75 with
        // width -0.5, covering the same part mirrored.
        if (s.flipX) uv = new Vector4(uv.X + uv.Z, uv.Y, -uv.Z, uv.W);
        if (s.flipY) uv = new Vector4(uv.X, uv.Y + uv.W, uv.Z, -uv.W);
        var c = s.color;
        if (s.material != null) { var mc = s.material.color; c = new EngineColor(c.r * mc.r, c.g * mc.g, c.b * mc.b, c.a * mc.a); }
        Batch.Quad(origin, origin + right, origin + right + up, origin + up, uv, Batch.ToRaylib(c), tex);
    }

    public void Dispose()
    {
        meter?.Write();
        if (hasEffectTarget) Raylib.UnloadRenderTexture(effectTarget);
        post.Dispose();
        stream.Dispose();
        // Frees only the map array. UnloadMaterial would also unload the shader and textures,
        // which lit and the cache own and dispose of themselves.
        Raylib.MemFree(meshMaterial.Maps);
        gpu.Dispose();
        lit.Dispose();
    }
}

/// <summary>The six planes of a view-projection, for sphere tests.</summary>
public readonly struct Frustum
{
    /// <summary>
    /// Each plane holds an inward normal in XYZ and its offset in W, so a dot product with (point,
    /// 1) is positive on the visible side.
    /// </summary>
    readonly Vector4 l, r, b, t, n, f;

    public Frustum(in Matrix4x4 vp)
    {
        // Row-vector matrix: clip = p * M, so the planes come from its columns.
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        // Each plane is one clip rule: -w <= x becomes (c3 + c0) · p >= 0, and x <= w becomes (c3
        // - c0) · p >= 0. The near plane uses -w <= z, so the projection must have GL's depth
        // range of -1 to 1.
        l = Norm(c3 + c0); r = Norm(c3 - c0); b = Norm(c3 + c1); t = Norm(c3 - c1); n = Norm(c3 + c2); f = Norm(c3 - c2);
    }

    static Vector4 Norm(Vector4 p)
    {
        // A unit normal makes the dot product a distance in world units, which Sphere can compare
        // with a radius. A plane without a normal is left as it is, to avoid dividing by zero.
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    public bool Sphere(Vector3 c, float radius)
    {
        var p = new Vector4(c, 1f);
        // Fails only when the sphere lies wholly behind one plane: with radius 0.5, a centre 0.4
        // behind passes and one 0.6 behind does not. A sphere outside near a corner may still
        // pass, which costs a draw but loses nothing from the picture.
        return Vector4.Dot(l, p) >= -radius && Vector4.Dot(r, p) >= -radius && Vector4.Dot(b, p) >= -radius
            && Vector4.Dot(t, p) >= -radius && Vector4.Dot(n, p) >= -radius && Vector4.Dot(f, p) >= -radius;
    }
}
