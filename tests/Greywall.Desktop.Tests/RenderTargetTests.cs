/*
 * Checks rendered pixels in a real 1280 by 720 window: a camera's image effect, and a render
 * texture shown through a masked GUI draw. Each test opens the window, builds a small scene of Box
 * shapes on a headless stage and hooks a FrameRenderer into the world's Render callback, so that
 * running host frames draws them. The picture is read back before it is presented, and colours are
 * judged at chosen pixels. Stage and renderer are disposed before the window closes, while the
 * graphics context still exists.
 */
using System.Numerics;
using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Window;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Raylib_cs;
using Camera = Greywall.Engine.Rendering.Camera;
using Color = Greywall.Engine.Color;
using Material = Greywall.Engine.Rendering.Material;
using Mesh = Greywall.Engine.Rendering.Mesh;
using Shader = Greywall.Engine.Rendering.Shader;

namespace Greywall.Desktop.Tests;

/// <summary>A minimap: a camera drawing into a render texture, shown by the immediate-mode GUI through a round mask.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class RenderTargetTests
{
    sealed class MinimapGui : GuiBehaviour
    {
        public Texture? picture;
        public Material? mask;
        /// <summary>
        /// The square covers pixels 100 to 300 both ways, and the pixel checks at (200, 200) and
        /// (104, 104) depend on it.
        /// </summary>
        protected override void OnGUI() => Gui.DrawTexture(new Rect(100, 100, 200, 200), picture, mask);
    }

    [InProcessDisplayFact]
    public void A_camera_image_effect_passes_the_picture_through_its_named_shader()
    {
        // The name registered here must match the one given to the Shader below, which carries no
        // source of its own.
        Greywall.Desktop.Render.PostEffects.Register("Test/Invert", """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform float _Amount;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, _Amount), 1.0); }
            """);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Open returns null on success and otherwise the reason, which the failed assertion then
        // shows. It stands before the try, so a window that never opened is not closed.
        Assert.Null(WindowOpener.Open(1280, 720, "image effect test"));
        try
        {
            using var stage = new Stage();
            var host = stage.Host;
            Box("Red wall", new Vector3(0, 0, 10), new Color(1, 0, 0), 0);
            var main = new GameObject("Main Camera") { Tag = "MainCamera" };
            var cam = main.AddComponent<Camera>();
            var effect = new Material(new Shader("Test/Invert", [new ShaderParameter("_Amount", ShaderParameterKind.Float)], isImageEffect: true));
            // At 1 the mix gives 1 - c alone, so red (1, 0, 0) becomes (0, 1, 1); at 0 the picture
            // would pass unchanged and the test could not tell.
            effect.SetFloat("_Amount", 1f);
            cam.imageEffect = effect;
            var c = Shoot(host);
            // Red through an inverting effect reads cyan.
            Assert.True(c.R < 60 && c.G > 200 && c.B > 200, $"the picture is {c.R},{c.G},{c.B}, not inverted red");
            Assert.Equal(0, host.World.Log.WarningCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws a few frames, multisampled as the game draws by default, and reads the middle pixel of the last.</summary>
    static Raylib_cs.Color Shoot(HeadlessHost host)
    {
        using var renderer = new FrameRenderer(host.World.Log) { Multisampling = true };
        Raylib_cs.Color c = default;
        host.World.Render = w =>
        {
            renderer.Draw(w, Vector3.Zero);
            // Raylib batches its draws; flushing puts those still queued into the framebuffer
            // before it is read.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            // The middle of the 1280 by 720 window. Each frame overwrites the last colour, so the
            // final frame's is returned.
            c = Raylib.GetImageColor(img, 640, 360);
            // The image is native memory that the garbage collector does not free.
            Raylib.UnloadImage(img);
            FrameRenderer.Present();
        };
        host.RunFrames(3);
        // The callback holds the renderer, which is disposed on return; a later frame must not
        // draw with it.
        host.World.Render = null;
        return c;
    }

    /// <summary>
    /// Makes an unlit cube stretched to a 40 by 40 wall, 1 deep, so its pixels show the plain
    /// colour with no shading. Callers may reshape it afterwards.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Color color, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        r.material = new Material(ShaderRegistry.UnlitColor) { color = color };
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(40, 40, 1);
        return go;
    }

    [InProcessDisplayFact]
    public void The_minimap_camera_draws_into_its_texture_and_the_GUI_shows_it_round_with_multisampling_on_or_off()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Assert.Null(WindowOpener.Open(1280, 720, "render target test"));
        try
        {
            using var stage = new Stage();
            var host = stage.Host;
            var world = host.World;
            // The main view sees a red wall with a tilted white bar before it; the minimap camera (layer 12
            // only) a blue wall.
            Box("Red wall", new Vector3(0, 0, 10), new Color(1, 0, 0), 0);
            var bar = Box("White bar", new Vector3(0, 0, 8), new Color(1, 1, 1), 0);
            bar.Transform.LocalScale = new Vector3(1, 10, 1);
            // A tilt of 30 degrees makes the long edges cut across pixels; upright edges could
            // fall between pixel columns and leave nothing to blend.
            bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
            // Sits 10 ahead of the map camera, which is also raised by 100.
            Box("Blue wall", new Vector3(0, 100, 10), new Color(0, 0, 1), 12);
            var main = new GameObject("Main Camera") { Tag = "MainCamera" };
            var mc = main.AddComponent<Camera>();
            // Bit 0 alone, so the main view leaves out layer 12 and blue on screen can only come
            // through the minimap's texture.
            mc.cullingMask = 1;
            mc.clearFlags = CameraClearFlags.SolidColor;
            var mapTexture = new RenderTexture(256, 256);
            var map = new GameObject("Map Camera");
            var cam = map.AddComponent<Camera>();
            cam.targetTexture = mapTexture;
            cam.cullingMask = 1 << 12;
            cam.depth = -1;
            map.Transform.Position = new Vector3(0, 100, 0);
            var gui = new GameObject("GUI").AddComponent<MinimapGui>();
            gui.picture = mapTexture;
            gui.mask = new Material(new Shader("Minimap/RoundMask", [new ShaderParameter("_Color", ShaderParameterKind.Color)]));

            using var renderer = new FrameRenderer(world.Log);
            Assert.True(renderer.CanMultisample);
            // One renderer goes through all three passes, so multisampling is switched both on and
            // off again in a live window.
            foreach (bool multisampled in new[] { false, true, false })
            {
                renderer.Multisampling = multisampled;
                Raylib_cs.Image shot = default;
                int drawn = 0;
                world.Render = w =>
                {
                    renderer.Draw(w, Vector3.Zero);
                    Rlgl.DrawRenderBatchActive();
                    // Only the third frame is kept, so each pass has one image to unload. Fewer
                    // than three draws leave the width at zero, which the check after the run
                    // catches.
                    if (++drawn == 3) shot = Raylib.LoadImageFromScreen();
                    FrameRenderer.Present();
                };
                host.RunFrames(4);
                Assert.True(shot.Width > 0);
                try
                {
                    string mode = multisampled ? "multisampled" : "single-sampled";
                    var centre = Raylib.GetImageColor(shot, 200, 200);
                    // This pixel is 96 from the centre both ways, about 136 in a straight line, so
                    // it is inside the square but outside a circle of radius 100.
                    var maskedCorner = Raylib.GetImageColor(shot, 104, 104);
                    var outside = Raylib.GetImageColor(shot, 1100, 600);
                    Assert.True(centre.B > 200 && centre.R < 60, $"{mode}: minimap centre is {centre.R},{centre.G},{centre.B}, not the blue the map camera sees");
                    Assert.True(maskedCorner.R > 200 && maskedCorner.B < 60, $"{mode}: the mask's corner shows {maskedCorner.R},{maskedCorner.G},{maskedCorner.B}, not the red scene behind it");
                    Assert.True(outside.R > 200 && outside.B < 60, $"{mode}: the main camera's red wall is missing");
                    // The bar's edges: blends of red and white only where samples were averaged.
                    int blended = 0, white = 0;
                    // The block surrounds the window's middle, where the bar stands, and starts
                    // right of the minimap's edge at 300.
                    for (int y = 300; y < 420; y++)
                        for (int x = 400; x < 880; x++)
                        {
                            var c = Raylib.GetImageColor(shot, x, y);
                            // Red has no green and white has it in full, so green tells how much
                            // of the bar a pixel holds. Values near either end are not counted as
                            // blends, which leaves room for small rounding.
                            if (c.G > 245) white++;
                            else if (c.G > 30 && c.G < 225) blended++;
                        }
                    Assert.True(white > 1000, $"{mode}: the white bar is missing");
                    if (multisampled) Assert.True(blended > 100, $"{mode}: only {blended} blended pixels along the bar's edges");
                    else Assert.Equal(0, blended);
                }
                finally { Raylib.UnloadImage(shot); }
            }
            // The renderer writes to this same log, so a warning from any of the three passes
            // fails the test.
            Assert.Equal(0, world.Log.WarningCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
