/*
 * Checks the renderer's data model by its results, with no window: material ownership, live lists,
 * camera projection, mesh shape, content loading, fog and the queues a window empties. Tests that
 * need a world create a Stage and reach that world through its Host; the mesh, fog and generated
 * texture tests work on bare objects. Static entry points such as Camera.main, Screen and
 * RenderSettings take no world argument, so they are used while the test's stage is alive. The two
 * content tests write files to a temporary directory, call RenderModule.Register, and then open a
 * stage on that directory.
 */
using System.Buffers.Binary;
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// The choice is made on the template: a material set through material is copied for an
    /// instance, while one set through sharedMaterial stays the same object in all copies.
    /// </summary>
    [Fact]
    public void AnInstantiatedRendererGetsItsOwnMaterialUnlessItSharesOnPurpose()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var wireMaterial = new Material(ShaderRegistry.Standard) { color = Color.Red };
        // Templates are detached from the world, so they serve as sources to copy and not as
        // objects in the scene.
        var template = host.World.CreateDetached("Wire");
        var r = template.AddComponent<MeshRenderer>();
        r.mesh = Mesh.CreatePrimitive(PrimitiveType.Cylinder);
        r.material = wireMaterial;
        var sharedTemplate = host.World.CreateDetached("Lamp");
        sharedTemplate.AddComponent<MeshRenderer>().sharedMaterial = wireMaterial;

        var a = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var s1 = GameObject.Instantiate(sharedTemplate).GetComponent<MeshRenderer>()!;
        var s2 = GameObject.Instantiate(sharedTemplate).GetComponent<MeshRenderer>()!;
        // Recolours one copy only. If the instances shared a material, the blue would also show in
        // b and in wireMaterial, which the red checks below would catch.
        a.material!.color = Color.Blue;

        Assert.NotSame(a.material, b.material);
        Assert.NotSame(wireMaterial, a.material);
        // A copy keeps a link to the material it came from, so code can still tell which asset an
        // instance uses.
        Assert.Same(wireMaterial, a.material.Original);
        Assert.Equal(Color.Red, b.material!.color);
        Assert.Equal(Color.Red, wireMaterial.color);
        Assert.Same(s1.material, s2.material);
        Assert.True(a.HasOwnMaterial);
    }

    /// <summary>
    /// Membership depends on both the component's Enabled flag and the object's active state, and
    /// the lists must follow a change to either without a frame being run.
    /// </summary>
    [Fact]
    public void RenderersAreListedWhileLiveForTheWindowToWalk()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var rw = RenderWorld.Of(host.World);
        var go = new GameObject("Crate");
        var mr = go.AddComponent<MeshRenderer>();
        var light = go.AddComponent<Light>();
        var cone = go.AddComponent<VisionCone>();

        Assert.True(rw.MeshRenderers.Contains(mr) && rw.Lights.Contains(light) && rw.VisionCones.Contains(cone));
        // The renderer is now off for two reasons, its own flag and its object, while the light
        // and cone are off only through the object. Summing the counts to zero checks all three
        // lists at once.
        mr.Enabled = false;
        go.SetActive(false);
        Assert.Equal(0, rw.MeshRenderers.Count + rw.Lights.Count + rw.VisionCones.Count);
        // Enabling it while the object is still inactive is not enough to make it live; the object
        // is switched on next, and the renderer must then be listed again.
        mr.Enabled = true;
        go.SetActive(true);
        Assert.True(rw.MeshRenderers.Contains(mr));
    }

    [Fact]
    public void MainCameraIsTheFirstLiveCameraOnAnObjectTaggedMainCamera()
    {
        using var stage = new Stage();
        var host = stage.Host;
        // Created first but left untagged, so creation order alone cannot make it the main camera.
        var minimap = host.Spawn<Camera>("Minimap");
        minimap.depth = 5;
        var player = new GameObject("PlayerCam") { Tag = "MainCamera" }.AddComponent<Camera>();
        player.depth = -1;
        var spare = new GameObject("Spare") { Tag = "MainCamera" }.AddComponent<Camera>();

        Assert.Same(player, Camera.main);
        // Sorted by ascending depth: player at -1, then spare at its default, then minimap at 5.
        // This differs from creation order, where minimap comes first.
        Assert.Equal(new[] { player, spare, minimap }, Camera.allCameras);
        // A disabled component and, below, an inactive object both take a camera out of the
        // running. With no tagged live camera left the result is null, although minimap is still
        // live.
        player.Enabled = false;
        Assert.Same(spare, Camera.main);
        spare.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    /// <summary>
    /// The pitch of 90 makes the view direction vertical, parallel to the world's up axis, where a
    /// view built from a fixed up vector would break down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(20f, 135f, 0f)]
    public void APointStraightAheadLandsAtTheCanvasCentre(float pitch, float yaw, float roll)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var cam = host.Spawn<Camera>("Cam");
        cam.transform.Position = new Vector3(3, 10, -4);
        cam.transform.EulerAngles = new Vector3(pitch, yaw, roll);

        var p = cam.WorldToScreenPoint(cam.transform.Position + cam.transform.Forward * 7f);

        // The canvas is 1280 by 720, so its centre is (640, 360). Z carries the distance ahead of
        // the camera in world units, here the 7 used to place the point.
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(7f, p.Z, 3);
    }

    [Fact]
    public void ScreenPointsFollowTheConventionsAndRaysGoBackThroughThem()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var cam = host.Spawn<Camera>("Cam");
        // The angle is the vertical one. Half of it is 45°, whose tangent is 1, so 10 units ahead
        // the view reaches 10 units up, and a point 1 unit up lands 36 pixels above the centre, at
        // Y 324.
        cam.fieldOfView = 90f;

        // Up and right in the world are up (smaller Y) and right on the screen.
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        var ray = cam.ScreenPointToRay(new Vector2(1000, 100));
        // Every point on the ray must project to the pixel it started from, so the 25 is
        // arbitrary. An error in only one direction of the conversion would shift the result.
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f));

        Assert.True(upRight.X > 640 && upRight.Y < 360);
        Assert.Equal(1000f, back.X, 2);
        Assert.Equal(100f, back.Y, 2);
        // At 90° the top edge is one unit up per unit ahead.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 5, 5)).Y, 2);
    }

    /// <summary>
    /// Winding, normals and bounds are checked together because culling, lighting and sizing each
    /// depend on a different one of them.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void PrimitivesWindClockwiseSeenFromOutsideAndHaveTheirSize(PrimitiveType kind)
    {
        var m = Mesh.CreatePrimitive(kind);
        var centre = m.bounds.center;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            // With the engine's left-handed axes, this cross product points towards a viewer who
            // sees a, b, c run clockwise. Its dot product with the outward direction must
            // therefore be positive; a triangle of zero area gives 0 and fails too.
            var face = Vector3.Cross(b - a, c - a);
            // For a solid, the direction from the centre to the triangle's middle points outward.
            // On a flat shape that direction lies in the surface and says nothing, so the facing
            // side is given: up for the plane, negative Z for the quad.
            var outward = kind is PrimitiveType.Plane ? Vector3.UnitY : kind is PrimitiveType.Quad ? -Vector3.UnitZ : (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} of {kind} faces inward");
            Assert.True(Vector3.Dot(face, m.Normals[m.Triangles[t]]) > 0f, $"triangle {t / 3} of {kind} disagrees with its normals");
        }
        // The round tall shapes are 2 units high and 1 across, the plane is 10 by 10, and flat
        // shapes have no thickness. Colliders or scenes sized by these numbers would go wrong if
        // one changed.
        var size = kind switch
        {
            PrimitiveType.Plane => new Vector3(10, 0, 10),
            PrimitiveType.Quad => new Vector3(1, 1, 0),
            PrimitiveType.Capsule or PrimitiveType.Cylinder => new Vector3(1, 2, 1),
            _ => Vector3.One,
        };
        Assert.True(Vector3.Distance(size, m.bounds.size) < 1e-3f, $"{kind} is {m.bounds.size}");
    }

    [Fact]
    public void AGeneratedMeshRejectsIndicesOutsideItsVertices()
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX };
        var ok = new Mesh(verts, new[] { 0, 1, 2 });
        // Three vertices allow indices 0 to 2, so 3 is out of range. The next line has valid
        // indices but only two of them, which is not a whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh(verts, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(verts, new[] { 0, 1 }));
        // No normals were given, so the mesh derives them from the winding: the cross product of
        // (0,1,0) and (1,0,0) is (0,0,-1).
        Assert.Equal(-Vector3.UnitZ, ok.Normals[0]);
    }

    [Fact]
    public void APngFileGivesItsSizeFromItsHeader()
    {
        var dir = Directory.CreateTempSubdirectory("gw-png");
        try
        {
            // Room for the 8-byte signature and one IHDR chunk: 4 bytes of length, 4 of type, 13
            // of data and 4 of checksum. The checksum stays zero and no image data follows, so
            // loading must rely on the header alone.
            var bytes = new byte[33];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
            "IHDR"u8.CopyTo(bytes.AsSpan(12));
            // PNG stores width at byte 16 and height at byte 20, high byte first. Unequal numbers
            // reveal a swap of the two.
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 300);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 150);
            File.WriteAllBytes(Path.Combine(dir.FullName, "cash.png"), bytes);
            // These 24 characters fill the file up to the end of where the height would be, so
            // there are bytes to read there and the signature is what gives it away.
            File.WriteAllText(Path.Combine(dir.FullName, "bad.png"), "not a picture at all, no");
            RenderModule.Register();
            // Declared inside the try block, so the stage is disposed before the finally block
            // deletes the directory it reads from.
            using var stage = new Stage(dir.FullName);
            var host = stage.Host;

            var tex = host.World.Assets.Load<Texture>("cash.png");

            Assert.Equal((300, 150), (tex.width, tex.height));
            Assert.False(tex.IsGenerated);
            Assert.Equal(Path.Combine(dir.FullName, "cash.png"), tex.FilePath);
            var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<Texture>("bad.png"));
            Assert.Contains("not a PNG", e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void MaterialsAndSpritesLoadFromContentAndUnknownParametersAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("gw-mat");
        try
        {
            // The text has a trailing comma and a comment, which strict JSON forbids, so the
            // loader has to read leniently. The last pair of colour digits is alpha: 0x80 is 128,
            // giving 128/255.
            File.WriteAllText(Path.Combine(dir.FullName, "wave.json"), """
                { "shader": "Standard", "color": "#ff000080", "floats": { "_Glossiness": 0.2, }, // trailing comma and comment
                  "transparent": true }
                """);
            // One letter is missing from the parameter name. Loading must fail and quote the wrong
            // name, as a silently ignored key would leave the material at its default.
            File.WriteAllText(Path.Combine(dir.FullName, "typo.json"), """{ "shader": "Standard", "floats": { "_Glosiness": 1 } }""");
            File.WriteAllText(Path.Combine(dir.FullName, "ring.json"), """{ "shape": "ring", "size": 128, "thickness": 0.2 }""");
            RenderModule.Register();
            using var stage = new Stage(dir.FullName);
            var host = stage.Host;

            var m = host.World.Assets.Load<Material>("wave.json");
            var ring = host.World.Assets.Load<Sprite>("ring.json");
            // A prefix such as shape: or primitive: names a built-in asset, so no file of that
            // name has to exist in the directory.
            var circle = host.World.Assets.Load<Sprite>("shape:circle");
            var cube = host.World.Assets.Load<Mesh>("primitive:Cube");

            Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.color);
            Assert.Equal(0.2f, m.GetFloat("_Glossiness"));
            // The file does not set this parameter, so the value read is the default.
            Assert.Equal(0f, m.GetFloat("_Metallic"));
            Assert.True(m.transparent);
            Assert.Equal((SpriteShape.Ring, 128f, 0.2f), (ring.shape, ring.rect.width, ring.ringThickness));
            Assert.Equal(SpriteShape.Circle, circle.shape);
            Assert.Equal(PrimitiveType.Cube, cube.Primitive);
            var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<Material>("typo.json"));
            Assert.Contains("_Glosiness", e.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Changes the fog for one camera by saving the settings before its rendering and putting them
    /// back afterwards. The two callbacks must come as a pair, with OnPreRender first, or the
    /// restore writes values that were never saved.
    /// </summary>
    public sealed class OwnFog : Behaviour
    {
        public bool saved;
        Color previousColor;
        bool previousFog;
        protected internal override void OnPreRender()
        {
            // Both values are saved before either is overwritten; in the other order the behaviour
            // would save its own red fog and restore that.
            previousFog = RenderSettings.fog; previousColor = RenderSettings.fogColor;
            RenderSettings.fog = true; RenderSettings.fogColor = Color.Red;
            saved = true;
        }
        protected internal override void OnPostRender() { RenderSettings.fog = previousFog; RenderSettings.fogColor = previousColor; }
    }

    [Fact]
    public void ABehaviourCanGiveOneCameraItsOwnFogAroundItsRendering()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var cam = host.Spawn<Camera>("Cam");
        cam.gameObject.AddComponent<OwnFog>();
        var seen = new List<(bool, Color)>();
        // This callback stands in for the window's drawing loop, and host.Frame calls it. The
        // first entry is taken between a camera's two calls, the second after the loop, where the
        // fog must be back to what it was.
        host.World.Render = w =>
        {
            foreach (var c in RenderWorld.Of(w).CamerasByDepth)
            {
                c.CallPreRender();
                seen.Add((RenderSettings.fog, RenderSettings.fogColor));
                c.CallPostRender();
            }
            seen.Add((RenderSettings.fog, RenderSettings.fogColor));
        };

        host.Frame();

        var grey = RenderWorld.Of(host.World).Settings.fogColor;
        Assert.Equal(new[] { (true, Color.Red), (false, grey) }, seen);
    }

    /// <summary>
    /// The factor is the share of the object's own colour that remains: 1 means no fog and 0 means
    /// fully fogged.
    /// </summary>
    [Fact]
    public void FogFactorFollowsItsMode()
    {
        var s = new RenderSettingsState { fog = true, fogMode = FogMode.Linear, fogStartDistance = 10, fogEndDistance = 30 };
        // Linear fog runs from 1 at the start distance to 0 at the end and is clamped outside. At
        // 20 it is (30 - 20) / (30 - 10) = 0.5; at 40 the formula gives -0.5, which becomes 0.
        Assert.Equal(1f, s.FogFactor(5));
        Assert.Equal(0.5f, s.FogFactor(20), 4);
        Assert.Equal(0f, s.FogFactor(40));
        s.fogMode = FogMode.Exponential; s.fogDensity = 0.1f;
        // Density times distance is 0.1 × 10 = 1. Squaring 1 changes nothing, so the squared mode
        // below has the same expected value.
        Assert.Equal(MathF.Exp(-1f), s.FogFactor(10), 4);
        s.fogMode = FogMode.ExponentialSquared;
        Assert.Equal(MathF.Exp(-1f), s.FogFactor(10), 4);
        s.fog = false;
        Assert.Equal(1f, s.FogFactor(1000));
    }

    /// <summary>
    /// Static calls only record what is wanted, and the window collects it later through
    /// HostRequests.
    /// </summary>
    [Fact]
    public void HostRequestsQueueForTheWindow()
    {
        using var stage = new Stage();
        var host = stage.Host;
        Host.CaptureScreenshot("Screenshot1.png", 4);
        Host.Vibrate();
        Host.OpenURL("https://example.org/privacy");
        Screen.SetResolution(1920, 1080, true);
        Host.Quit();
        var hr = HostRequests.Of(host.World);

        Assert.True(hr.TryTakeScreenshot(out var shot));
        Assert.Equal(new ScreenshotRequest("Screenshot1.png", 4), shot);
        // Taking a request removes it. Vibrations are kept as a count instead, and reading that
        // count resets it to 0.
        Assert.False(hr.TryTakeScreenshot(out _));
        Assert.Equal(1, hr.TakeVibrations());
        Assert.Equal(0, hr.TakeVibrations());
        Assert.True(hr.TryTakeUrl(out var url) && url == "https://example.org/privacy");
        Assert.True(hr.TryTakeResolution(out var res) && res == new ResolutionRequest(1920, 1080, true));
        // Reads back as full screen although no window has applied the request.
        Assert.True(Screen.fullScreen);
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void AGeneratedTextureKeepsItsPixelsTopRowFirstAndCountsItsChanges()
    {
        // Four bytes a pixel in the order red, green, blue, alpha: red and green form the top row,
        // blue and a transparent pixel the bottom one.
        var tex = Texture.FromPixels(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0 });
        int before = tex.Version;

        tex.SetPixel(1, 1, Color.White);
        tex.Apply();

        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Blue, tex.GetPixel(0, 1));
        Assert.Equal(Color.White, tex.GetPixel(1, 1));
        // Pixel (1, 1) starts at byte (1 × 2 + 1) × 4 = 12, its red channel.
        Assert.Equal(255, tex.Pixels[12]);
        // The edit and its Apply together count as one change, so whoever compares versions sees
        // one new state.
        Assert.Equal(before + 1, tex.Version);
        // A 2 by 2 texture needs 2 × 2 × 4 = 16 bytes.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new byte[3]));
    }
}
