/*
 * Checks that the player built from its template has its references, colliders, bones and tags
 * connected, and that its look follows what it carries. The stage has run its first frames by the
 * time the constructor returns, so links made during start-up are covered as well as those stored
 * in the template.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;
using Greywall.Game.Players;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Players;

public sealed class PlayerTemplateTests
{
    [Fact]
    public void The_template_wires_the_player_together()
    {
        using var stage = new PlayerStage();
        var p = stage.Player;

        Assert.Equal(("Player", "Player"), (p.Name, p.Tag));
        // Assert.Same compares references, so a second component of the same type elsewhere would
        // not pass.
        Assert.Same(stage.Controller, stage.Script.vtdc);
        Assert.Same(stage.Animator, stage.Script.animator);
        Assert.Same(stage.Sensor, stage.Script.saz);
        Assert.Same(p, stage.Sensor.Player_parent);
        Assert.Same(stage.Ui, stage.Script.uicontroller);
        Assert.Same(stage.Manager, stage.Script.gm);
        Assert.True(p.GetComponent<Rigidbody>()!.freezeRotation);
        Assert.True(stage.Sensor.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(p.Transform.Find("PlayerSight")!.gameObject.GetComponent<SphereCollider>()!.isTrigger);
        // The path is followed name by name, so renaming a bone or inserting one between two
        // others makes this lookup fail.
        Assert.NotNull(p.Transform.Find("mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand"));
        Assert.NotNull(stage.Animator.GetBoneTransform(Engine.Animation.HumanBodyBones.Head));
        Assert.Same(p.Transform, p.GetComponent<VehiclePlayerAnimator>()!.PlayerBodyMesh);
        // The hands' grips on a carried body.
        Assert.Same(p.Transform.Find("CarryGrip_Right"), p.GetComponent<VehiclePlayerAnimator>()!.IKPoints.Hand_Right);
        Assert.Same(p.Transform.Find("CarryGrip_Left"), p.GetComponent<VehiclePlayerAnimator>()!.IKPoints.Hand_Left);
        Assert.Equal("MainCamera", p.Transform.Find("PlayerCamera")!.gameObject.Tag);
        Assert.NotNull(stage.Controller.hud!.healthBar);
        Assert.Equal("Free Movement", stage.BaseState);
        // Errors and warnings are added together, so a single warning while the stage starts is
        // enough to fail.
        Assert.Equal(0, stage.Log.ErrorCount + stage.Log.WarningCount);
    }

    [Fact]
    public void The_player_wears_the_jumpsuit_and_the_uniform_while_he_carries_the_disguise()
    {
        using var stage = new PlayerStage();
        var look = stage.Player.GetComponent<Engine.Characters.CharacterLook>()!;
        Assert.Equal("player", look.Current.Name);

        // The object has only a name and a place under the hips, with no component added, and that
        // alone must change the look within one frame.
        var disguise = new GameObject("PoliceDisguise");
        disguise.Transform.SetParent(stage.Player.Transform.Find("mixamorig:Hips"), false);
        stage.Host.RunFrames(1);
        Assert.Equal("police-disguise", look.Current.Name);

        GameObject.Destroy(disguise);
        // Removal gets two frames where adding got one, so the look has time to notice that the
        // object is gone.
        stage.Host.RunFrames(2);
        Assert.Equal("player", look.Current.Name);
    }
}
