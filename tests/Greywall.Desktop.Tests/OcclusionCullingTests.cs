using System.Numerics;
using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Window;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;
using Raylib_cs;
using Camera = Greywall.Engine.Rendering.Camera;
using Color = Greywall.Engine.Color;
using Material = Greywall.Engine.Rendering.Material;
using Mesh = Greywall.Engine.Rendering.Mesh;

namespace Greywall.Desktop.Tests;

/// <summary>
/// Things behind a big wall are left out of the picture, a thing that shows past the wall's end is drawn, and a
/// point light outside the view still lights what it reaches inside it.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class OcclusionCullingTests
{
    static GameObject Box(string name, Vector3 at, Vector3 size, Color color, bool lit = false)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        r.material = new Material(lit ? ShaderRegistry.Standard : ShaderRegistry.UnlitColor) { color = color };
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        return go;
    }

    [InProcessDisplayFact]
    public void A_box_behind_the_wall_is_not_drawn_and_one_partly_past_its_end_is()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Assert.Null(WindowOpener.Open(1280, 720, "occlusion test"));
        try
        {
            using var stage = new Stage();
            var host = stage.Host;
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0, 0, 0);
            Box("Wall", new Vector3(0, 0, 5), new Vector3(6, 4, 0.2f), new Color(0.5f, 0.5f, 0.5f));
            Box("Hidden", new Vector3(0, 0, 9), Vector3.One, new Color(1, 0, 0));
            // Its west half stands behind the wall, its east end past it.
            var partly = Box("Partly", new Vector3(5.2f, 0, 9), new Vector3(2, 1, 1), new Color(0, 1, 0));

            var (shot, drawn) = Shoot(host);
            try
            {
                Assert.Equal(2, drawn);
                // Where the part past the wall lands on screen, the green box shows.
                var p = cam.WorldToScreenPoint(new Vector3(5.9f, 0, 8.5f));
                var c = Raylib.GetImageColor(shot, (int)p.X, (int)(720 - p.Y));
                Assert.True(c.G > 200 && c.R < 60, $"the partly hidden box is {c.R},{c.G},{c.B} where it shows past the wall");
            }
            finally { Raylib.UnloadImage(shot); }
            Assert.Equal(0, host.World.Log.WarningCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [InProcessDisplayFact]
    public void A_point_light_behind_the_camera_lights_the_wall_it_reaches()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Assert.Null(WindowOpener.Open(1280, 720, "light culling test"));
        try
        {
            using var stage = new Stage();
            var host = stage.Host;
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            Box("Wall", new Vector3(0, 0, 4), new Vector3(20, 20, 0.2f), new Color(0.5f, 0.5f, 0.5f), lit: true);
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.range = 12f;
            lamp.intensity = 2f;
            int Middle() { var (img, _) = Shoot(host); try { return Raylib.GetImageColor(img, 640, 360).R; } finally { Raylib.UnloadImage(img); } }
            // Far away it reaches nothing in sight; 3 m behind the eye, out of the view, it reaches the wall.
            lamp.transform.Position = new Vector3(0, 0, -40);
            int dark = Middle();
            lamp.transform.Position = new Vector3(0, 0, -3);
            int lit = Middle();
            Assert.True(lit > dark + 40, $"the wall reads {lit} with the lamp behind the eye and {dark} without it");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws two frames multisampled and returns the last picture and the number of things drawn in it.</summary>
    static (Raylib_cs.Image Shot, int Drawn) Shoot(HeadlessHost host)
    {
        using var renderer = new FrameRenderer(host.World.Log) { Multisampling = true };
        int drawn = 0, frames = 0;
        Raylib_cs.Image shot = default;
        host.World.Render = w =>
        {
            renderer.Draw(w, Vector3.Zero);
            drawn = renderer.Scene.DrawnLastFrame;
            Rlgl.DrawRenderBatchActive();
            if (++frames == 2) shot = Raylib.LoadImageFromScreen();
            FrameRenderer.Present();
        };
        host.RunFrames(2);
        host.World.Render = null;
        return (shot, drawn);
    }
}
