/*
 * Puts walls or a guard near the player and measures how far behind the follow point the camera
 * settles, then checks turning by stick. With yaw and pitch at 0 the camera sits on the -Z side,
 * so the difference in Z alone is its distance. Unobstructed, that is 3.1 to 3.3, and the cases
 * that must not pull it in expect the same range.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Players;

public sealed class OrbitCameraTests
{
    public enum Wall { None, AlongTheRightSide, Behind }

    [Theory]
    [InlineData(Wall.None, 3.1f, 3.3f)]
    [InlineData(Wall.AlongTheRightSide, 3.1f, 3.3f)]
    [InlineData(Wall.Behind, 0.5f, 1.4f)]
    public void Walls_pull_the_camera_in_only_when_they_stand_between_it_and_the_character(Wall wall, float min, float max)
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        var cam = stage.Player.Transform.Find("PlayerCamera")!.gameObject.GetComponent<ThirdPersonCamera>()!;
        cam.yaw = 0f;
        cam.pitch = 0f;
        // For Wall.None this object gets no collider, so it cannot obstruct anything.
        var block = new GameObject("Wall");
        switch (wall)
        {
            case Wall.AlongTheRightSide:
                // The near face is at x = 0.65 - 0.2 = 0.45 and the wall runs from z -10 to 10,
                // close beside the line of sight but not across it.
                block.Transform.Position = new Vector3(0.65f, 1.5f, 0f);
                block.AddComponent<BoxCollider>().size = new Vector3(0.4f, 3f, 20f);
                break;
            case Wall.Behind:
                // The wall fills z -1.9 to -1.5 and is 20 wide, so it cuts the line of sight and
                // the camera must stop short of 1.5.
                block.Transform.Position = new Vector3(0f, 1.5f, -1.7f);
                block.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 0.4f);
                break;
        }
        stage.Host.RunFrames(3);

        var follow = stage.Player.Transform.Find("CameraFollowTransform")!.Position;
        float behind = follow.Z - cam.transform.Position.Z;
        Assert.InRange(behind, min, max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_behind_the_player_does_not_pull_the_camera_into_his_body(bool onDefaultLayer)
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        var cam = stage.Player.Transform.Find("PlayerCamera")!.gameObject.GetComponent<ThirdPersonCamera>()!;
        cam.yaw = 0f;
        cam.pitch = 0f;
        // At z -1.3 the guard stands between the follow point and the camera's full distance,
        // where a wall would pull the camera in.
        var guard = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/guard-hands.json"), new Vector3(0.3f, 0f, -1.3f), Quaternion.Identity);
        // A character is known by its animator, whatever layer a level puts it on (the cellmate is on Default).
        if (onDefaultLayer) guard.Layer = Layers.Default;
        stage.Host.RunFrames(3);

        var follow = stage.Player.Transform.Find("CameraFollowTransform")!.Position;
        Assert.InRange(follow.Z - cam.transform.Position.Z, 3.1f, 3.3f);
    }

    [Fact]
    public void The_right_stick_turns_the_camera_at_its_rate_and_a_time_scale_of_zero_holds_it()
    {
        using var stage = new PlayerStage();
        var cam = stage.Player.Transform.Find("PlayerCamera")!.gameObject.GetComponent<ThirdPersonCamera>()!;
        cam.yaw = 10f;
        stage.World.Input.SetAxisOverride("Look X", 1f);

        stage.Host.RunSeconds(1f);
        // Full deflection for one second should add stickSpeed degrees to the starting 10, within
        // 5 percent.
        Assert.InRange(cam.yaw, 10f + cam.stickSpeed * 0.95f, 10f + cam.stickSpeed * 1.05f);

        stage.Controller.PauseGame(0);
        // The stick override is still at 1 here, so only the pause can keep the yaw unchanged.
        float held = cam.yaw;
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(held, cam.yaw);
    }
}
