/*
 * Checks the IK pass of an animator and its lookup of humanoid bones. For the pass, `HandReacher`
 * sits next to an animator built from `TwoLayers`, sets goals from inside `OnAnimatorIK` and
 * records when and for which layers it was called; tests then read the goals back from the
 * animator after the frame. For the bones, `Rig` builds a hierarchy of named objects that
 * `GetBoneTransform` has to search. The two topics meet where an unset hand goal falls back to the
 * position of the hand bone.
 */
using System.Numerics;
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class IKAndBoneTests
{
    /// <summary>Sets the right hand and the look-at target in the IK pass, while asked to.</summary>
    sealed class HandReacher : Behaviour
    {
        public bool reach = true;
        /// <summary>
        /// Null until a test assigns it, which keeps warm-up frames out of the log; `layers` is
        /// filled regardless.
        /// </summary>
        public List<string>? log;
        public readonly List<int> layers = new();
        public bool sawPass;

        protected internal override void Update() => log?.Add("Update");
        protected internal override void LateUpdate() => log?.Add("LateUpdate");

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            layers.Add(layerIndex);
            log?.Add($"IK {layerIndex}");
            var a = GetComponent<Animator>()!;
            // Sampled inside the callback, since the flag is false again once the frame is over.
            sawPass = a.isInIKPass;
            if (!reach) return;
            a.SetIKPosition(AvatarIKGoal.RightHand, new Vector3(1, 2, 3));
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.7f);
            a.SetIKRotation(AvatarIKGoal.RightHand, Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
            // Deliberately above the valid range: the goal is expected to read back 1, not 2.
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 2f);
            a.SetLookAtPosition(new Vector3(0, 1.7f, 5));
            a.SetLookAtWeight(0.5f);
        }
    }

    /// <summary>
    /// Builds three layers, of which 0 and 2 ask for the IK pass and 1 does not. The gap shows that
    /// the callback receives the real layer index and not a running count. The log, if given, goes
    /// to the behaviour on the base layer's state.
    /// </summary>
    static AnimatorController TwoLayers(List<string>? log)
    {
        var c = new AnimatorController();
        var baseLayer = c.AddLayer("Base", ikPass: true);
        baseLayer.AddState("Idle", loop: true).AddBehaviour(new RecordingBehaviour { label = "state", log = log });
        c.AddLayer("Arms").AddState("Hold", loop: true);
        c.AddLayer("Head", ikPass: true).AddState("Look", loop: true);
        return c;
    }

    [Fact]
    public void The_IK_pass_calls_each_IK_layer_after_state_callbacks_and_before_LateUpdate()
    {
        var log = new List<string>();
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, TwoLayers(log));
        var reacher = a.gameObject.AddComponent<HandReacher>();
        var idle = a.gameObject.AddComponent<HandReacher>();
        idle.Enabled = false;
        // The first frame runs before the reacher has a log, and the clear then drops the entries
        // the state behaviour wrote on entering. What remains is one ordinary frame, with `Idle`
        // moving from 0.1 to 0.2.
        host.Frame();
        reacher.log = log;
        log.Clear();

        host.Frame();

        Assert.Equal(["Update", "update state Idle@0.2", "IK 0", "IK 2", "LateUpdate"], log);
        // `layers` was not cleared, so it covers both frames: 0 and 2 twice. The disabled reacher
        // on the same object received no calls.
        Assert.Equal([0, 2, 0, 2], reacher.layers);
        Assert.Empty(idle.layers);
        Assert.True(reacher.sawPass);
        Assert.False(a.isInIKPass);
    }

    [Fact]
    public void Goals_stay_readable_after_the_pass_and_start_over_at_the_next()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, TwoLayers(null));
        // Carries the rig name of the right hand and sits below the animator, so the bone lookup
        // can find it and the goal has a position to fall back to.
        var hand = new GameObject("mixamorig:RightHand");
        hand.Transform.SetParent(a.transform);
        hand.Transform.LocalPosition = new Vector3(0.4f, 1f, 0f);
        var reacher = a.gameObject.AddComponent<HandReacher>();

        host.Frame();

        var g = a.GetIKGoal(AvatarIKGoal.RightHand);
        Assert.Equal(new Vector3(1, 2, 3), g.Position);
        Assert.Equal((0.7f, 1f), (g.PositionWeight, g.RotationWeight));
        // Only the weight was passed to `SetLookAtWeight`; the last four values are the defaults
        // that come with it.
        Assert.Equal(new LookAtState(new Vector3(0, 1.7f, 5), 0.5f, 0f, 1f, 0f, 0.5f), a.GetLookAt());
        Assert.Equal(0f, a.GetIKGoal(AvatarIKGoal.LeftFoot).PositionWeight);

        // With `reach` off the callback still runs but sets nothing. Weights drop to 0 and the
        // position returns to the hand bone, so values from the previous pass do not leak into
        // this one. A caller that wants to hold a goal has to set it in each pass.
        reacher.reach = false;
        host.Frame();
        g = a.GetIKGoal(AvatarIKGoal.RightHand);
        Assert.Equal((0f, 0f), (g.PositionWeight, g.RotationWeight));
        Assert.Equal(hand.Transform.Position, g.Position);
        Assert.Equal(0f, a.GetLookAt().Weight);
    }

    [Fact]
    public void An_animator_without_an_IK_layer_calls_nobody()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        var reacher = a.gameObject.AddComponent<HandReacher>();
        host.RunFrames(3);
        Assert.Empty(reacher.layers);
    }

    /// <summary>
    /// Builds an object for each bone from `Hips` up to, but not including, `LastBone`. Bones up to
    /// `Head` in enum order form a chain, each the child of the one before; later ones are attached
    /// below `mixamorig:Spine1`, or to the end of the chain if that is not found. The `Model`
    /// object in between means no bone is a direct child of the animator.
    /// </summary>
    static Animator Rig(Engine.Hosting.HeadlessHost host)
    {
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun(), "Guard");
        var model = new GameObject("Model");
        model.Transform.SetParent(a.transform);
        Transform parent = model.Transform;
        for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
        {
            var bone = new GameObject(HumanBones.ObjectName(b));
            // Limbs hang off the spine so the search has to go deep and wide.
            bone.Transform.SetParent(b <= HumanBodyBones.Head ? parent : model.Transform.FindDeep("mixamorig:Spine1") ?? parent);
            if (b <= HumanBodyBones.Head) parent = bone.Transform;
        }
        return a;
    }

    /// <summary>
    /// The expected names are spelled out because `Rig` names its objects through
    /// `HumanBones.ObjectName`: a wrong mapping there would still find an object. Some differ from
    /// the enum, such as `Chest` for `mixamorig:Spine1` and `LeftLowerLeg` for `mixamorig:LeftLeg`.
    /// </summary>
    [Theory]
    [InlineData(HumanBodyBones.Hips, "mixamorig:Hips")]
    [InlineData(HumanBodyBones.Spine, "mixamorig:Spine")]
    [InlineData(HumanBodyBones.Chest, "mixamorig:Spine1")]
    [InlineData(HumanBodyBones.Neck, "mixamorig:Neck")]
    [InlineData(HumanBodyBones.Head, "mixamorig:Head")]
    [InlineData(HumanBodyBones.LeftUpperArm, "mixamorig:LeftArm")]
    [InlineData(HumanBodyBones.LeftLowerArm, "mixamorig:LeftForeArm")]
    [InlineData(HumanBodyBones.LeftHand, "mixamorig:LeftHand")]
    [InlineData(HumanBodyBones.RightUpperArm, "mixamorig:RightArm")]
    [InlineData(HumanBodyBones.RightLowerArm, "mixamorig:RightForeArm")]
    [InlineData(HumanBodyBones.RightHand, "mixamorig:RightHand")]
    [InlineData(HumanBodyBones.LeftUpperLeg, "mixamorig:LeftUpLeg")]
    [InlineData(HumanBodyBones.LeftLowerLeg, "mixamorig:LeftLeg")]
    [InlineData(HumanBodyBones.LeftFoot, "mixamorig:LeftFoot")]
    [InlineData(HumanBodyBones.RightUpperLeg, "mixamorig:RightUpLeg")]
    [InlineData(HumanBodyBones.RightLowerLeg, "mixamorig:RightLeg")]
    [InlineData(HumanBodyBones.RightFoot, "mixamorig:RightFoot")]
    public void A_bone_is_the_object_of_its_rig_name_below_the_animator(HumanBodyBones bone, string objectName)
    {
        using var host = AnimationKit.Host();
        var a = Rig(host);
        var found = a.GetBoneTransform(bone);
        Assert.NotNull(found);
        Assert.Equal(objectName, found.name);
        Assert.True(found.IsChildOf(a.transform));
    }

    [Fact]
    public void A_cached_bone_that_is_gone_is_looked_up_again()
    {
        using var host = AnimationKit.Host();
        var a = Rig(host);
        var hips = a.GetBoneTransform(HumanBodyBones.Hips)!;
        Assert.Same(hips, a.GetBoneTransform(HumanBodyBones.Hips));

        // Destroying the hips takes the whole spine chain along, so `Head` is gone as well. The
        // lookup must notice this at once, with no frame in between.
        GameObject.Destroy(hips.gameObject);
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Hips));
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Head));

        // The earlier null must not have been cached, or this new object would stay unseen.
        // `LastBone` is an end marker, not a bone, and yields null.
        var replacement = new GameObject("mixamorig:Hips");
        replacement.Transform.SetParent(a.transform.Find("Model"));
        Assert.Same(replacement.Transform, a.GetBoneTransform(HumanBodyBones.Hips));
        Assert.Null(a.GetBoneTransform(HumanBodyBones.LastBone));
    }

    [Fact]
    public void A_bone_outside_the_animator_does_not_count()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        // Has the right name but no parent, so a search by name across the whole scene would
        // wrongly find it.
        _ = new GameObject("mixamorig:Hips");
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Hips));
    }
}
