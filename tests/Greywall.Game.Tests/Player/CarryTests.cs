/*
 * Covers picking up, carrying and dropping through the sensor, the player script and the
 * controller together. The sensor publishes an object in reach as currentTarget_Dynamic and sets
 * interactionType; DynamicActionButton then parents it to the hips, or puts it down if the hands
 * are full. Bodies and crates differ in pose, animator values, collider state and drop point. Most
 * tests place their object with Carryable, which waits for the sensor's offer so that the next
 * button press has something to act on.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Players;

public sealed class CarryTests
{
    /// <summary>
    /// Measures the length of the difference, so the tolerance bounds the total error and not the
    /// error on each axis.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Engine.Rotation.Angle(expected, actual) < 0.05f, $"rotations differ by {Engine.Rotation.Angle(expected, actual)} degrees");

    /// <summary>
    /// Puts a half-unit box 0.8 ahead of the player and returns once the sensor offers it. The
    /// player must be standing, since a crouching one gets no offer. Mass 50 and drag 1 matter to
    /// the drop checks: the mass divides the push, and a drag other than 0 makes its reset visible.
    /// </summary>
    static GameObject Carryable(PlayerStage stage, string name, string tag, bool withIk = false)
    {
        stage.World.MakeCurrent();
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = stage.Player.Transform.Position + new Vector3(0f, 0.3f, 0.8f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 50f;
        body.drag = 1f;
        if (withIk) go.AddComponent<VehiclePlayerAnimator>();
        // The sensor notices the box only as the stage runs; returning earlier would let the
        // button press find no target.
        stage.Host.RunUntil(() => stage.Sensor.currentTarget_Dynamic == go, 2f, "the object offered by the sensor");
        return go;
    }

    [Fact]
    public void A_body_is_carried_at_the_hips_with_hand_ik_and_dropped_with_a_push()
    {
        using var stage = new PlayerStage();
        var body = Carryable(stage, "Body", "Human", withIk: true);
        var hips = stage.Player.Transform.Find("mixamorig:Hips")!;
        int pickUps = 0;
        stage.Script.OnCreatePickUp.AddListener(() => pickUps++);

        stage.Script.DynamicActionButton();

        Assert.Same(hips, body.Transform.Parent);
        // Position and rotation are local to the hips, so these numbers hold wherever the player
        // stands.
        Near(new Vector3(0.073f, 0.303f, 0.042f), body.Transform.LocalPosition);
        Near(Engine.Rotation.Euler(-16.03427f, -6.02771f, 170.1368f), body.Transform.LocalRotation);
        Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
        var box = body.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.False(box.Enabled);
        Assert.True(stage.Player.GetComponent<VehiclePlayerAnimator>()!.ikActive);
        Assert.True(body.GetComponent<VehiclePlayerAnimator>()!.ikActive);
        Assert.True(stage.Animator.GetBool("CarrieRight"));
        Assert.True(stage.Animator.GetBool("InDynamicAction"));
        // PickCrate stays 0 for a body and CarrieRight is set instead; a crate does the reverse.
        Assert.Equal(0f, stage.Animator.GetFloat("PickCrate"));
        Assert.True(stage.Script.inDynamicAction);
        Assert.True(stage.Controller.walkOnly);
        Assert.Equal(1, pickUps);

        // Carried along; the sensor still offers it (its collider went off silently).
        stage.Host.RunSeconds(0.5f);
        Assert.Same(hips, body.Transform.Parent);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.allowPick, stage.Sensor.interactionType);

        // Heading and drop pose are read before the button press, because dropping unparents the
        // body and changes its rotation, while the push follows the heading it had when carried.
        var forward = body.Transform.Forward;
        // A body isn't released where it hung: its drop point is a fixed spot in hip space,
        // converted to world space and then lowered by 0.3 along the world's vertical axis.
        var expectedAt = hips.TransformPoint(new Vector3(-0.049f, 0f, 0.572f)) - new Vector3(0f, 0.3f, 0f);
        var expectedRotation = hips.Rotation * Engine.Rotation.Euler(4f, 180f, 0f);
        stage.Script.DynamicActionButton();

        var rb = body.GetComponent<Rigidbody>()!;
        Assert.Null(body.Transform.Parent);
        Near(expectedAt, body.Transform.Position);
        Near(expectedRotation, body.Transform.Rotation);
        Assert.False(rb.isKinematic);
        // The body's own drag, set to 1 by Carryable, is cleared. The script's drag field in the
        // next check is something else, the strength of the push. No frame has run since the drop,
        // so the velocity there comes from the push alone.
        Assert.Equal(0f, rb.drag);
        // A plain force of forward × drag over one fixed step.
        Near(forward * (stage.Script.drag * Engine.Time.fixedDeltaTime / rb.mass), rb.velocity);
        Assert.False(box.isTrigger);
        // A dropped body keeps its box disabled, whereas a crate gets its box back.
        Assert.False(box.Enabled);
        Assert.False(stage.Player.GetComponent<VehiclePlayerAnimator>()!.ikActive);
        Assert.False(body.GetComponent<VehiclePlayerAnimator>()!.ikActive);
        Assert.False(stage.Animator.GetBool("CarrieRight"));
        Assert.False(stage.Animator.GetBool("InDynamicAction"));
        Assert.False(stage.Script.inDynamicAction);
        Assert.False(stage.Controller.walkOnly);
        // Still 1 after the drop: OnCreatePickUp is raised by picking up only.
        Assert.Equal(1, pickUps);
    }

    [Fact]
    public void A_crate_is_refused_while_crouching_then_carried_in_front_and_put_down()
    {
        using var stage = new PlayerStage();
        // Untagged, like the barrel that the sensor ignores in the next test, so the tag can't be
        // what gets a crate offered.
        var crate = Carryable(stage, "D_Crate", "Untagged");
        var hips = stage.Player.Transform.Find("mixamorig:Hips")!;

        // Crouching starts after the sensor made its offer and no frame runs in between, so the
        // refusal comes from DynamicActionButton itself and not from a withdrawn offer.
        stage.Controller.isCrouching = true;
        stage.Script.DynamicActionButton();
        Assert.Null(crate.Transform.Parent);
        Assert.False(stage.Script.inDynamicAction);
        Assert.True(crate.GetComponent<BoxCollider>()!.Enabled);

        stage.Controller.isCrouching = false;
        stage.Script.DynamicActionButton();
        Assert.Same(hips, crate.Transform.Parent);
        Near(new Vector3(-0.049f, 0.309f, 0.572f), crate.Transform.LocalPosition);
        Near(Engine.Rotation.Euler(-12f, 0f, 0f), crate.Transform.LocalRotation);
        Assert.Equal(1f, stage.Animator.GetFloat("PickCrate"));
        Assert.False(stage.Animator.GetBool("CarrieRight"));
        Assert.False(crate.GetComponent<BoxCollider>()!.Enabled);
        // A crate's box is only disabled; a body's is also turned into a trigger.
        Assert.False(crate.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(stage.Controller.walkOnly);

        // While the sensor no longer offers it, the button leaves it in the hands.
        stage.Sensor.interactionType = SpecialAttackZoneScript.InteractionType.None;
        stage.Script.DynamicActionButton();
        Assert.Same(hips, crate.Transform.Parent);
        // Restored by hand, since no frame runs here in which the sensor could renew its offer.
        stage.Sensor.interactionType = SpecialAttackZoneScript.InteractionType.allowPick;

        // Read first because the drop moves the crate. It ends 0.3 below where it was carried,
        // with no separate drop point as for a body.
        var carriedAt = crate.Transform.Position;
        stage.Script.DynamicActionButton();
        Assert.Null(crate.Transform.Parent);
        Near(carriedAt - new Vector3(0f, 0.3f, 0f), crate.Transform.Position);
        Assert.True(crate.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(crate.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(0f, stage.Animator.GetFloat("PickCrate"));
        Assert.False(stage.Script.inDynamicAction);
        Assert.False(stage.Controller.walkOnly);
    }

    [Fact]
    public void The_sensor_offers_only_carryables_to_a_standing_empty_handed_player_and_forgets_them_when_they_leave()
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        var action = new GameObject("Action").AddComponent<Button>();
        // Hidden beforehand, so that its later appearance must come from the sensor.
        action.gameObject.SetActive(false);
        stage.Sensor.Action_button = action;
        var barrel = new GameObject("Barrel");
        barrel.Transform.Position = new Vector3(0f, 0.3f, 0.8f);
        barrel.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        barrel.AddComponent<Rigidbody>().isKinematic = true;
        stage.Host.RunSeconds(0.2f);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.None, stage.Sensor.interactionType);
        // Moved out of reach because the crate is about to take nearly the same spot.
        barrel.Transform.Position = new Vector3(-20f, 0.3f, 0f);

        Assert.False(action.gameObject.ActiveSelf);
        var crate = Carryable(stage, "D_Box", "Untagged");
        // Kinematic, so gravity and contacts don't move the crate from where the test puts it.
        crate.GetComponent<Rigidbody>()!.isKinematic = true;
        Assert.Equal(SpecialAttackZoneScript.InteractionType.allowPick, stage.Sensor.interactionType);
        Assert.True(action.gameObject.ActiveSelf);

        crate.Transform.Position = new Vector3(20f, 0.3f, 0f);
        stage.Host.RunSeconds(0.1f);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.None, stage.Sensor.interactionType);
        Assert.Null(stage.Sensor.currentTarget_Dynamic);
        Assert.False(action.gameObject.ActiveSelf);

        // Set before the crate returns, so the sensor never meets it with a standing player.
        stage.Controller.isCrouching = true;
        crate.Transform.Position = new Vector3(0f, 0.3f, 0.8f);
        stage.Host.RunSeconds(0.1f);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.None, stage.Sensor.interactionType);
    }

    [Fact]
    public void A_guard_who_goes_down_in_reach_is_offered_and_once_dropped_lies_on_the_floor_until_the_player_walks_away()
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        // As a guard after a takedown: his trigger box was in reach while he stood, his rigid body is gone.
        var guard = new GameObject("Guard") { Tag = "Enemy" };
        guard.Transform.Position = stage.Player.Transform.Position + new Vector3(0f, 0f, 0.8f);
        var box = guard.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.35f, 0f);
        box.size = new Vector3(0.6f, 0.7f, 0.6f);
        stage.Host.RunSeconds(0.2f);
        // A standing guard tagged Enemy is reported as currentTarget, which makes him no
        // carryable: interactionType stays None.
        Assert.Same(guard, stage.Sensor.currentTarget);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.None, stage.Sensor.interactionType);

        // Only the tag changes and the box never leaves reach, so the offer has to arise from
        // lasting contact and not from a fresh entry.
        guard.Tag = "Human";
        stage.Sensor.currentTarget = null;
        stage.Host.RunSeconds(0.1f);
        Assert.Same(guard, stage.Sensor.currentTarget_Dynamic);

        stage.Script.DynamicActionButton();
        Assert.Same(stage.Player.Transform.Find("mixamorig:Hips"), guard.Transform.Parent);
        stage.Host.RunSeconds(0.3f);
        stage.Script.DynamicActionButton();

        Assert.Null(guard.Transform.Parent);
        // With no rigid body he can't fall, so the drop itself has to put him at floor height.
        Assert.InRange(guard.Transform.Position.Y, -0.01f, 0.01f);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.allowPick, stage.Sensor.interactionType);

        stage.Player.Transform.Position += new Vector3(0f, 0f, -4f);
        stage.Host.RunSeconds(0.1f);
        Assert.Equal(SpecialAttackZoneScript.InteractionType.None, stage.Sensor.interactionType);
        Assert.Null(stage.Sensor.currentTarget_Dynamic);
        // With the offer gone, the press must not pick him up from a distance.
        stage.Script.DynamicActionButton();
        Assert.Null(guard.Transform.Parent);
    }

    [Fact]
    public void Carrying_a_body_puts_the_hands_on_their_targets_and_dropping_releases_the_right_hand()
    {
        using var stage = new PlayerStage();
        var ik = stage.Player.GetComponent<VehiclePlayerAnimator>()!;
        var grip = new GameObject("Grip");
        // A known world position, against which the right hand's goal can be compared.
        grip.Transform.Position = new Vector3(0.2f, 1.3f, 0.4f);
        ik.IKPoints.Hand_Right = grip.Transform;
        var body = Carryable(stage, "Body", "Human");

        stage.Script.DynamicActionButton();
        // The goals are read after a frame, which gives the animator's IK pass a chance to act on
        // the new ikActive value.
        stage.Host.Frame();
        var right = stage.Animator.GetIKGoal(AvatarIKGoal.RightHand);
        Near(grip.Transform.Position, right.Position);
        Assert.Equal((1f, 1f), (right.PositionWeight, right.RotationWeight));
        Assert.Equal(1f, stage.Animator.GetIKGoal(AvatarIKGoal.LeftHand).PositionWeight);
        // Only the hands: the feet are left to the animation.
        Assert.Equal(0f, stage.Animator.GetIKGoal(AvatarIKGoal.LeftFoot).PositionWeight);

        stage.Script.DynamicActionButton();
        stage.Host.Frame();
        Assert.Equal((0f, 0f), (stage.Animator.GetIKGoal(AvatarIKGoal.RightHand).PositionWeight, stage.Animator.GetIKGoal(AvatarIKGoal.RightHand).RotationWeight));
        Assert.Null(body.Transform.Parent);
    }
}

