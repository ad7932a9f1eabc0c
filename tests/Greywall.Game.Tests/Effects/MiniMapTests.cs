/*
 * Checks the two halves of the minimap apart: the camera that tracks a target from above, and the
 * GUI script that draws the map picture. The first moves the target and reads the camera's
 * transform after one frame; the second reads the GUI commands a frame leaves in UISystem, so no
 * pixels are compared. Both run on a Stage from Host.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Effects;

namespace Greywall.Game.Tests.Effects;

public sealed class MiniMapTests
{
    static Stage Host()
    {
        TestContent.Register();
        // One frame lasts one fixed step, so the frame clock and the physics clock advance
        // together.
        return new Stage(frameDelta: TimeState.FixedStep);
    }

    [Fact]
    public void The_camera_follows_its_target_over_the_ground_at_its_own_height_and_angle()
    {
        using var host = Host();
        var target = new GameObject("Player");
        var cam = new GameObject("MinimapCamera");
        cam.Transform.Position = new Vector3(0f, 40f, 0f);
        cam.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var turned = cam.Transform.Rotation;
        cam.AddComponent<miniCameraScript>().MiniMapTarget = target.Transform;

        target.Transform.Position = new Vector3(5f, 3f, -7f);
        host.Frame();
        // x and z come from the target while y stays at the camera's 40, whatever the target's
        // height of 3.
        Assert.Equal(new Vector3(5f, 40f, -7f), cam.Transform.Position);

        target.Transform.Position = new Vector3(-2f, 9f, 12f);
        target.Transform.Rotation = Rotation.Euler(0f, 130f, 0f);
        host.Frame();
        Assert.Equal(new Vector3(-2f, 40f, 12f), cam.Transform.Position);
        // The target's turn of 130 degrees must not rotate the map.
        Assert.Equal(turned, cam.Transform.Rotation);
    }

    [Fact]
    public void The_picture_is_drawn_in_the_top_right_rectangle_through_its_material_until_switched_off()
    {
        using var host = Host();
        var gui = new GameObject("MinimapCamera").AddComponent<GUIManager>();
        gui.MiniMapTexture = new RenderTexture(256, 224);
        gui.MiniMapMaterial = new Material(MiniMapShaders.RoundMask);

        host.Frame();
        // Copied before the next frame, which is expected to leave the list empty.
        var drawn = UISystem.Of(host.World).GuiCommands.ToArray();
        gui.Enabled = false;
        host.Frame();

        var c = Assert.Single(drawn);
        Assert.Equal(GuiCommandKind.Texture, c.kind);
        Assert.Same(gui.MiniMapTexture, c.texture);
        Assert.Same(gui.MiniMapMaterial, c.material);
        // The numbers fit a 1280 by 720 screen: x = 0.8 × 1280 = 1024, y = 0.05 × 720 = 36, width
        // 0.18 × 1280 and height 0.28 × 720.
        Assert.Equal(1024f, c.rect.x, 3);
        Assert.Equal(36f, c.rect.y, 3);
        Assert.Equal(230.4f, c.rect.width, 3);
        Assert.Equal(201.6f, c.rect.height, 3);
        Assert.Equal(0, UISystem.Of(host.World).GuiCommands.Length);
        // The rectangle follows the screen it is given.
        Assert.Equal(new Rect(1536f, 54f, 345.6f, 302.4f), GUIManager.MiniMapRect(1920f, 1080f));
    }
}
