/*
 * Times whole rendered frames of a scene built in code. Run opens the window, has Build fill the
 * host's world, then hangs drawing on the world's Render hook, so one call to host.Frame both
 * simulates and draws. The stopwatch spans that whole call, while the allocation counter sits
 * inside the hook and leaves the simulation's bytes out. The window has to be open before the
 * renderer is made, and closes after the renderer is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Greywall.Engine.Characters;
using Greywall.Desktop.Window;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Raylib_cs;
using Camera = Greywall.Engine.Rendering.Camera;
using Color = Greywall.Engine.Color;
using Material = Greywall.Engine.Rendering.Material;
using Mesh = Greywall.Engine.Rendering.Mesh;
using Transform = Greywall.Engine.Transform;
using Image = Greywall.Engine.UI.Image;

namespace Greywall.Bench;

/// <summary>
/// A test level in a 1280 × 720 window: 1,000 visible meshes in many colours, 20 walking humanoids, lights,
/// fog and a HUD of buttons with labels and a radial fill. Reports the median milliseconds per rendered frame (simulation, drawing and the buffer swap) and
/// the bytes allocated per frame by the draw path.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Needs at least one frame, because the median is read from samples[frames / 2]: 300 frames
    /// give index 150 of the sorted times. A missing display or window yields a skipped line
    /// instead of an exception.
    /// </summary>
    public static string Run(int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "scene=render skipped=no-display";
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // A non-null result means the window did not open. This return stands before the try, so
        // CloseWindow runs just for a window that exists.
        if (WindowOpener.Open(1280, 720, "Greywall render bench") != null) return "scene=render skipped=no-window";
        try
        {
            var log = Log.Capture();
            // The using locals in this block are disposed in reverse order when it is left,
            // renderer first, and the finally closes the window after them.
            using var host = new HeadlessHost(new WorldOptions { Log = log });
            var world = host.World;
            world.GetSystem<HumanoidSystem>();
            Build(world);
            using var renderer = new FrameRenderer(log);
            long drawAlloc = 0;
            var sw = new Stopwatch();
            // The closure adds to drawAlloc on every frame, and counts bytes allocated on this
            // thread alone.
            world.Render = w =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(w, Vector3.Zero);
                FrameRenderer.Present();
                drawAlloc += GC.GetAllocatedBytesForCurrentThread() - before;
            };
            // Warm-up: uploads, caches and the JIT.
            for (int i = 0; i < 60; i++) host.Frame();
            // Drops the warm-up's bytes, so the later division by frames covers the timed frames
            // and nothing else.
            drawAlloc = 0;
            var samples = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Frame();
                samples[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(samples);
            // A count from the final frame, not a mean over the run.
            int drawn = renderer.Scene.DrawnLastFrame;
            return $"scene=render frames={frames} ms_per_frame_median={Measure.F(samples[frames / 2])} alloc_bytes_per_frame={Measure.F(drawAlloc / (double)frames)} drawn={drawn}";
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void Build(World world)
    {
        // The objects below are created without naming a world, so this one must be current first.
        world.MakeCurrent();
        var rw = RenderWorld.Of(world);
        rw.Settings.ambientLight = new Color(0.3f, 0.32f, 0.38f);
        rw.Settings.fog = true;
        rw.Settings.fogMode = FogMode.Linear;
        // From the camera, the nearest props are about 27 units away and the farthest about 57, so
        // fog starts within the grid and stays partial at its back.
        rw.Settings.fogStartDistance = 30f;
        rw.Settings.fogEndDistance = 90f;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.farClipPlane = 200f;
        cam.Transform.Position = new Vector3(0, 16, -22);
        cam.Transform.LookAt(new Vector3(0, 0, 14));
        var sun = new GameObject("Sun");
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        sun.Transform.Rotation = Rotation.Euler(50, 30, 0);
        for (int i = 0; i < 6; i++)
        {
            var p = new GameObject("Lamp " + i);
            var pl = p.AddComponent<Light>();
            pl.type = LightType.Point; pl.range = 8f; pl.intensity = 1.5f; pl.color = new Color(1f, 0.8f, 0.5f);
            // Lamps stand at x = -15, -9, -3, 3, 9 and 15. With a range of 8 and a spacing of 6,
            // neighbours overlap.
            p.Transform.Position = new Vector3(-15 + i * 6, 2, 10);
        }

        // 1,000 meshes: a 40 × 25 grid of boxes, spheres and cylinders, each with its own colour.
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var sphere = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        var cylinder = Mesh.CreatePrimitive(PrimitiveType.Cylinder);
        for (int z = 0; z < 25; z++)
            for (int x = 0; x < 40; x++)
            {
                int i = z * 40 + x;
                var go = new GameObject("Prop " + i);
                var r = go.AddComponent<MeshRenderer>();
                // Rows are 40 wide, a multiple of 5, so i % 5 equals x % 5 and each column keeps
                // one shape: 600 cubes, 200 spheres, 200 cylinders.
                r.mesh = (i % 5) switch { 3 => sphere, 4 => cylinder, _ => cube };
                // Every prop gets its own Material object, but the colour values repeat after 100
                // props: 1 and 101 both get (0.37, 0.61, 0.83).
                r.material = new Material(ShaderRegistry.Standard) { color = new Color((i * 37 % 100) / 100f, (i * 61 % 100) / 100f, (i * 83 % 100) / 100f) };
                go.Transform.Position = new Vector3(-19.5f + x, 0.4f, z * 1.2f);
                go.Transform.LocalScale = new Vector3(0.6f, 0.4f + (i % 7) * 0.1f, 0.6f);
            }

        // 20 characters walking in place, driven by animators.
        var controller = new AnimatorController("bench walk");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Walk", 1f, loop: true, pose: "walk");
        layer.AddState("Run", 0.7f, loop: true, pose: "run");
        layer.DefaultStateName = "Walk";
        // Resolved once the states and the default name are set, and before the animators below
        // share this controller.
        controller.Resolve();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(i % 2 == 0 ? "Guard " + i : "Walker " + i) { Tag = i % 2 == 0 ? "Enemy" : "Pedestrian" };
            go.Transform.Position = new Vector3(-9.5f + i, 0, -3f);
            go.Transform.Rotation = Rotation.Euler(0, 180, 0);
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            // Indices 0, 3, 6 and so on to 18 run, seven in all; the other thirteen stay in the
            // default Walk.
            if (i % 3 == 0) a.Play("Run");
        }

        var hud = new GameObject("HUD");
        hud.AddComponent<Canvas>();
        string[] actions = ["Attack", "Special", "Action", "Fire", "Throw", "Reload", "Crouch", "Pause"];
        for (int i = 0; i < actions.Length; i++)
        {
            // Four buttons a row, counted leftwards from the bottom right corner. Index 5 is
            // column 1, row 1, so its offset is (-250, 110). Steps of 120 by 90 leave gaps of 10
            // round the 110 by 80 buttons.
            var b = Element(hud.Transform, actions[i], new Vector2(1, 0), new Vector2(-130 - (i % 4) * 120, 20 + (i / 4) * 90), new Vector2(110, 80));
            b.AddComponent<Image>().color = new Color(0.9f, 0.6f, 0.15f);
            b.AddComponent<Button>().bindButton = actions[i];
            // Offset by minus half its size from the button's centre, the label covers the button
            // exactly.
            var label = Element(b.Transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(-55, -40), new Vector2(110, 80));
            var t = label.AddComponent<Text>();
            t.text = actions[i].ToUpperInvariant(); t.fontSize = 18; t.alignment = TextAnchor.MiddleCenter;
        }
        var ring = Element(hud.Transform, "Health", new Vector2(0, 1), new Vector2(20, -120), new Vector2(100, 100));
        var img = ring.AddComponent<Image>();
        img.sprite = Sprite.CreateShape(SpriteShape.Ring);
        img.type = ImageType.Filled; img.fillAmount = 0.65f; img.color = new Color(0.3f, 0.9f, 0.4f);
    }

    static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors share one point, a fraction of the parent's rectangle, so the element keeps
        // its size when the parent's changes. The ring's offsets run from (20, -120) to (120,
        // -20), just inside the top left corner.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.offsetMin = offset; rt.offsetMax = offset + size;
        return go;
    }
}
