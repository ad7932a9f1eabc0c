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

/// <summary>Things behind a big wall are left out of the picture; a thing that shows past the wall's end is drawn.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class OcclusionCullingTests
{
    static GameObject Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        r.material = new Material(ShaderRegistry.UnlitColor) { color = color };
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        return go;
    }

    [InProcessDisplayFact]
    public void A_box_behind_the_wall_is_not_drawn_and_one_partly_past_its_end_is()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "occlusion test");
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

            using var renderer = new FrameRenderer(host.World.Log) { Multisampling = true };
            int drawn = 0;
            Raylib_cs.Image shot = default;
            int frames = 0;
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
}
