using System.Numerics;
using Greywall.Desktop.Render;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Camera = Greywall.Engine.Rendering.Camera;

namespace Greywall.Desktop.Tests.Unit;

public sealed class RenderMathTests
{
    /// <summary>The mirrored view and GL projection put points where the engine's own camera says they appear.</summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1, 0.5f, 5)]
    [InlineData(0, 2, -6, 12, 0, 0, -3, 0.6f, 1)]
    [InlineData(5, 3, 5, 20, 225, 0, 2, 0, -1)]
    [InlineData(-4, 10, 0, 60, 90, 0, 3, 1, 2)]
    [InlineData(1, 1, 1, -10, 30, 15, 4, 2, 9)]
    public void Renderer_and_engine_camera_agree_on_screen_positions(float cx, float cy, float cz, float rx, float ry, float rz, float px, float py, float pz)
    {
        using var stage = new Stage();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        go.Transform.Position = new Vector3(cx, cy, cz);
        go.Transform.Rotation = Rotation.Euler(rx, ry, rz);
        // Put the point in front of the camera so both sides can see it.
        var p = go.Transform.Position + go.Transform.Forward * 8f + go.Transform.Right * (px - 2) * 0.7f + go.Transform.Up * (py - 0.5f) * 0.7f + new Vector3(0, 0, pz * 0.01f);
        var expected = cam.WorldToScreenPoint(p);
        var vp = ViewMath.View(go.Transform.Position, go.Transform.Rotation) * ViewMath.Perspective(cam.fieldOfView, 1280f / 720f, cam.nearClipPlane, cam.farClipPlane);
        var got = ViewMath.WorldToScreen(p, vp, 1280f, 720f);
        Assert.Equal(expected.X, got.X, 0.05f);
        Assert.Equal(expected.Y, got.Y, 0.05f);
        Assert.Equal(expected.Z, got.Z, 0.001f);
    }

    [Fact]
    public void Right_is_right_and_up_is_up_on_screen()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        var centre = ViewMath.WorldToScreen(new Vector3(0, 0, 5), vp, 1280, 720);
        var right = ViewMath.WorldToScreen(new Vector3(1, 0, 5), vp, 1280, 720);
        var up = ViewMath.WorldToScreen(new Vector3(0, 1, 5), vp, 1280, 720);
        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y);
    }

    public static TheoryData<string> Shapes() => new() { "cube", "sphere", "capsule", "cylinder", "plane", "quad", "low sphere", "low cylinder" };

    static Geometry Shape(string name) => name switch
    {
        "cube" => Geometry.Cube(),
        "sphere" => Geometry.Sphere(),
        "capsule" => Geometry.Capsule(0.5f, 1f),
        "cylinder" => Geometry.Cylinder(),
        "plane" => Geometry.Plane(10f),
        "quad" => Geometry.Quad(),
        "low sphere" => Geometry.Sphere(5, 8),
        _ => Geometry.Cylinder(8),
    };

    /// <summary>Back faces are culled, so every face must wind clockwise seen from outside, normals outwards.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_wind_clockwise_from_outside_with_outward_normals(string name)
    {
        var g = Shape(name);
        Assert.True(g.IsOriented());
        for (int i = 0; i < g.VertexCount; i++)
        {
            var n = g.Normals[i];
            Assert.Equal(1f, n.Length(), 0.01f);
            // Flat shapes face their normal; closed ones point away from the middle.
            if (name is not ("plane" or "quad")) Assert.True(Vector3.Dot(n, g.Positions[i]) > 0f, $"{name}: normal {n} at {g.Positions[i]} points inwards");
        }
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_front_and_drops_what_is_behind_or_aside()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        var f = new Frustum(vp);
        Assert.True(f.Sphere(new Vector3(0, 0, 10), 0.5f));
        Assert.False(f.Sphere(new Vector3(0, 0, -10), 0.5f));
        Assert.False(f.Sphere(new Vector3(50, 0, 10), 0.5f));
        Assert.False(f.Sphere(new Vector3(0, 0, 150), 0.5f));
        Assert.True(f.Sphere(new Vector3(0, 0, -0.5f), 1f));
    }
}

public sealed class CanvasScaleTests
{
    /// <summary>The canvas keeps its 1280 × 720 layout in any window: scaled by the smaller ratio, centred.</summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1600, 720, 1f, 160f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]
    [InlineData(640, 480, 0.5f, 0f, 60f)]
    public void Windows_of_any_shape_show_the_whole_canvas(int w, int h, float scale, float ox, float oy)
    {
        var s = Greywall.Desktop.Ui.CanvasScale.For(w, h);
        Assert.Equal(scale, s.Scale, 0.0001f);
        Assert.Equal(new Vector2(ox, oy), s.Offset);
        var corner = s.ToWindow(new Vector2(1280, 720));
        Assert.True(corner.X <= w + 0.01f && corner.Y <= h + 0.01f);
        // A click maps back to the canvas pixel it was drawn at.
        var p = new Vector2(1100, 574);
        Assert.Equal(p.X, s.ToCanvas(s.ToWindow(p)).X, 0.01f);
        Assert.Equal(p.Y, s.ToCanvas(s.ToWindow(p)).Y, 0.01f);
    }
    [Theory]
    [InlineData(0.3f, -1.3f, true)]    // at the player's back, on the sight line
    [InlineData(0f, -2.5f, true)]      // close to the camera
    [InlineData(1.5f, -1.3f, false)]   // beside the line
    [InlineData(1.2f, -3.3f, true)]    // beside the camera: he would fill the view
    [InlineData(0f, 1.2f, false)]      // in front of the player: the player hides him, not the other way
    [InlineData(0f, -4.5f, false)]     // behind the camera
    public void A_character_between_the_follow_camera_and_the_player_is_in_the_way(float x, float z, bool inTheWay)
    {
        var camera = new Vector3(0.4f, 1.8f, -3.2f);
        var playerChest = new Vector3(0f, 1.3f, 0f);
        Assert.Equal(inTheWay, Render.CharacterOcclusion.InTheWay(camera, playerChest, new Vector3(x, 1f, z), new Vector3(x, 1.7f, z)));
    }
}
