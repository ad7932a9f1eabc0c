using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using static Greywall.Engine.Characters.Skeleton;

namespace Greywall.Engine.Characters;

/// <summary>
/// One character's bones and pose. The bones are real scene objects below the animator's object (made here
/// when the character's file brings none), and posing sets their local rotations each frame, so game code
/// reading "mixamorig:Hips" or a hand's position sees the pose that is drawn.
/// </summary>
public sealed class HumanoidRig
{
    public Animator Animator { get; }
    public Transform Root { get; }
    public readonly Transform[] Bones = new Transform[BoneCount];
    public HumanoidLook Look { get; private set; }
    /// <summary>Where the look comes from; the rig follows it when it changes.</summary>
    public CharacterLook? LookSource { get; init; }
    public BodyBox[] Boxes { get; private set; }
    /// <summary>Colour of each box, from the look.</summary>
    public Color[] BoxColors { get; private set; }
    /// <summary>The base layer's pose name last frame, for tests and screenshots.</summary>
    public string? CurrentPose { get; private set; }

    readonly Vector3[] rest;
    readonly PoseBuffer pose = new(), next = new(), previous = new();
    float locoPhase, speed, fade;
    Vector3 lastPosition;
    bool hasLast;
    PoseClip? lastClip;

    public HumanoidRig(Animator animator, HumanoidLook look)
    {
        Animator = animator;
        Root = animator.transform;
        Look = look;
        rest = RestOffsets(look.Build);
        Boxes = Skeleton.Boxes(look.Build, look);
        BoxColors = ColorsOf(Boxes, look);
        for (int i = 0; i < BoneCount; i++)
        {
            var parent = Parent[i] < 0 ? Root : Bones[Parent[i]];
            var found = parent.Find(Names[i]) ?? Root.FindDeep(Names[i]);
            if (found == null)
            {
                var go = new GameObject(Names[i]);
                go.Layer = animator.gameObject.Layer;
                found = go.Transform;
                found.SetParent(parent, worldPositionStays: false);
                found.LocalPosition = rest[i];
            }
            Bones[i] = found;
        }
        // Rest offsets of bones the file brought stay as the file set them, scaled into this build.
        for (int i = 0; i < BoneCount; i++) rest[i] = Bones[i].LocalPosition == Vector3.Zero && i > 0 ? rest[i] : Bones[i].LocalPosition;
    }

    /// <summary>Changes the look (a disguise put on); the boxes follow.</summary>
    public void SetLook(HumanoidLook look)
    {
        if (ReferenceEquals(look, Look)) return;
        Rebuild(look);
    }

    void Rebuild(HumanoidLook look)
    {
        Look = look;
        Boxes = Skeleton.Boxes(look.Build, look);
        BoxColors = ColorsOf(Boxes, look);
    }

    static Color[] ColorsOf(BodyBox[] boxes, HumanoidLook look)
    {
        var colors = new Color[boxes.Length];
        for (int i = 0; i < boxes.Length; i++) colors[i] = look.ColorOf(boxes[i].Paint);
        return colors;
    }

    public bool IsAlive => Root.gameObject.IsAlive && Bones[0].gameObject.IsAlive;

    /// <summary>Poses the bones for this frame from the animator's layers and parameters.</summary>
    public void Update(float dt)
    {
        var p = Root.Position;
        if (dt > 0f)
        {
            float measured = hasLast ? new Vector2(p.X - lastPosition.X, p.Z - lastPosition.Z).Length() / dt : 0f;
            speed += (MathF.Min(measured, 8f) - speed) * MathF.Min(1f, dt * 8f);
        }
        lastPosition = p;
        hasLast = true;

        pose.Clear();
        var layer0 = Animator.GetLayerPose(0);
        CurrentPose = layer0.Pose;
        var choice = PoseLibrary.Resolve(layer0.Pose);
        SampleChoice(choice, layer0.NormalizedTime, pose, dt);
        if (layer0.IsInTransition)
        {
            next.CopyFrom(pose);
            SampleChoice(PoseLibrary.Resolve(layer0.NextPose), layer0.NextNormalizedTime, next, 0f);
            pose.LerpTowards(next, layer0.Blend);
        }
        for (int l = 1; l < Animator.layerCount; l++)
        {
            var lp = Animator.GetLayerPose(l);
            if (lp.Weight <= 0f || lp.Pose == null) continue;
            var c = PoseLibrary.Resolve(lp.Pose);
            if (c.Known && c.Clip != PoseLibrary.Idle) c.Clip.Sample(lp.NormalizedTime, pose, lp.Weight);
        }
        Overlays(dt);

        // A jump between poses with no cross-fade in the controller still eases over a short moment.
        if (lastClip != null && choice.Clip != lastClip && !layer0.IsInTransition) fade = 0.15f;
        lastClip = choice.Clip;
        if (fade > 0f)
        {
            float w = dt > 0f ? MathF.Min(1f, dt / fade) : 0f;
            fade = MathF.Max(0f, fade - dt);
            previous.LerpTowards(pose, w);
            pose.CopyFrom(previous);
        }
        else previous.CopyFrom(pose);
        Apply();
        ApplyIK();
    }

    /// <summary>
    /// The goals the animator's IK pass left: hands and feet reach for their positions (two-bone IK, mixed by
    /// the position weight) and take their rotations; the head (and chest, by the body weight) turns to the
    /// look-at point.
    /// </summary>
    void ApplyIK()
    {
        Limb(AvatarIKGoal.LeftHand, Bone.LeftArm, Bone.LeftForeArm, Bone.LeftHand);
        Limb(AvatarIKGoal.RightHand, Bone.RightArm, Bone.RightForeArm, Bone.RightHand);
        Limb(AvatarIKGoal.LeftFoot, Bone.LeftUpLeg, Bone.LeftLeg, Bone.LeftFoot);
        Limb(AvatarIKGoal.RightFoot, Bone.RightUpLeg, Bone.RightLeg, Bone.RightFoot);
        var look = Animator.GetLookAt();
        if (look.Weight <= 0f) return;
        Turn(Bones[(int)Bone.Spine2], look.Position, look.Weight * look.BodyWeight * 0.5f);
        Turn(Bones[(int)Bone.Head], look.Position, look.Weight * look.HeadWeight);
    }

    static void Turn(Transform t, Vector3 target, float weight)
    {
        if (weight <= 0f) return;
        var dir = target - t.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var aim = Engine.Rotation.FromToRotation(t.Forward, dir) * t.Rotation;
        t.Rotation = Quaternion.Slerp(t.Rotation, aim, Math.Clamp(weight, 0f, 1f));
    }

    void Limb(AvatarIKGoal goal, Bone upper, Bone middle, Bone end)
    {
        var g = Animator.GetIKGoal(goal);
        if (g.PositionWeight <= 0f && g.RotationWeight <= 0f) return;
        Transform a = Bones[(int)upper], b = Bones[(int)middle], c = Bones[(int)end];
        if (g.PositionWeight > 0f)
        {
            Vector3 pa = a.Position, pb = b.Position, pc = c.Position;
            var t = Vector3.Lerp(pc, g.Position, Math.Clamp(g.PositionWeight, 0f, 1f));
            float lab = Vector3.Distance(pa, pb), lcb = Vector3.Distance(pc, pb);
            float lat = Math.Clamp(Vector3.Distance(t, pa), 1e-4f, lab + lcb - 1e-4f);
            // Bend the two bones in their plane until the end is as far from the root as the target.
            float acab0 = Angle(pc - pa, pb - pa), babc0 = Angle(pa - pb, pc - pb);
            float acab1 = MathF.Acos(Math.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
            float babc1 = MathF.Acos(Math.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));
            var axis = Vector3.Cross(pc - pa, pb - pa);
            // A straight limb has no plane: bend it forwards, the way knees and elbows fold.
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(pc - pa, Root.Forward);
            if (axis.LengthSquared() < 1e-10f) axis = Root.Right;
            axis = Vector3.Normalize(axis);
            a.Rotation = Quaternion.CreateFromAxisAngle(axis, acab1 - acab0) * a.Rotation;
            b.Rotation = Quaternion.CreateFromAxisAngle(axis, babc1 - babc0) * b.Rotation;
            // Then swing the whole limb so the end points at the target.
            var toEnd = c.Position - pa;
            var toTarget = t - pa;
            a.Rotation = Engine.Rotation.FromToRotation(toEnd, toTarget) * a.Rotation;
        }
        if (g.RotationWeight > 0f) c.Rotation = Quaternion.Slerp(c.Rotation, g.Rotation, Math.Clamp(g.RotationWeight, 0f, 1f));
    }

    static float Angle(Vector3 x, Vector3 y)
    {
        float d = x.Length() * y.Length();
        return d < 1e-10f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(x, y) / d, -1f, 1f));
    }

    void SampleChoice(PoseChoice choice, float normalizedTime, PoseBuffer into, float dt)
    {
        if (!choice.Locomotion)
        {
            choice.Clip.Sample(normalizedTime, into, 1f);
            return;
        }
        bool crouched = choice.Clip == PoseLibrary.Crouch;
        var still = crouched ? PoseLibrary.Crouch : PoseLibrary.Idle;
        var slow = crouched ? PoseLibrary.CrouchWalk : PoseLibrary.Walk;
        float walkSpeed = crouched ? 1.2f : 1.6f;
        float cycleRate = speed < 0.05f ? 0f : speed <= walkSpeed ? speed / (walkSpeed * slow.Length) : 1f / MathF.Max(0.4f, PoseLibrary.Run.Length * walkSpeed * 2.2f / speed);
        locoPhase += cycleRate * dt;
        locoPhase -= MathF.Floor(locoPhase);
        still.Sample(normalizedTime, into, 1f);
        float moving = Math.Clamp(speed / 0.6f, 0f, 1f);
        slow.Sample(locoPhase, into, moving);
        if (!crouched && speed > walkSpeed)
            PoseLibrary.Run.Sample(locoPhase, into, Math.Clamp((speed - walkSpeed) / 2f, 0f, 1f));
    }

    /// <summary>Parameters the game sets directly show even when the controller maps no state to them.</summary>
    void Overlays(float dt)
    {
        var a = Animator;
        float swim = a.HasParameter("Swim") ? a.GetFloat("Swim") : 0f;
        if (swim > 0f) PoseLibrary.Swim.Sample(locoPhase + Time(a) / PoseLibrary.Swim.Length, pose, Math.Clamp(swim, 0f, 1f));
        if (a.HasParameter("PickCrate") && a.GetFloat("PickCrate") > 0f) PoseLibrary.CarryCrate.Sample(0f, pose, Math.Clamp(a.GetFloat("PickCrate"), 0f, 1f));
        if (Bool(a, "CarrieRight")) PoseLibrary.CarryBody.Sample(0f, pose, 1f);
        if (Bool(a, "Aim")) PoseLibrary.Aim.Sample(0f, pose, 1f);
        if (Bool(a, "talk")) PoseLibrary.Talk.Sample(Time(a) / PoseLibrary.Talk.Length, pose, 1f);
        if (Bool(a, "Piss")) PoseLibrary.Piss.Sample(0f, pose, 1f);
        if (Bool(a, "Cheering")) PoseLibrary.Cheer.Sample(Time(a) / PoseLibrary.Cheer.Length, pose, 1f);
        if (Bool(a, "Smoking")) PoseLibrary.Smoking.Sample(Time(a) / PoseLibrary.Smoking.Length, pose, 1f);
        if (Bool(a, "Carried")) PoseLibrary.Carried.Sample(0f, pose, 1f);
        if (Bool(a, "Dead")) PoseLibrary.Dead.Sample(1f, pose, 1f);
    }

    static bool Bool(Animator a, string name) => a.HasParameter(name) && a.GetBool(name);
    static float Time(Animator a) => (float)a.World.Time.GameTimeExact;

    void Apply()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            var b = Bones[i];
            var e = pose.Angles[i];
            b.LocalRotation = e == Vector3.Zero ? Quaternion.Identity : Engine.Rotation.Euler(e);
            var target = i == 0 ? rest[0] + pose.Hips : rest[i];
            if (b.LocalPosition != target) b.LocalPosition = target;
        }
    }

    /// <summary>Poses the bones with one clip at a normalized time, ignoring the animator (screenshots, tests).</summary>
    public void ShowClip(PoseClip clip, float normalizedTime)
    {
        pose.Clear();
        clip.Sample(normalizedTime, pose, 1f);
        previous.CopyFrom(pose);
        Apply();
    }
}
