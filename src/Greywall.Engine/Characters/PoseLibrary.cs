/*
 * Holds the characters' poses as static clips and turns an animator state name into one of them.
 * The small builders K, B and Join assemble keys from shared pose fragments, and PoseClip copies
 * those keys when it is constructed, so the fragments can serve several clips. Resolve is the way
 * in: it tries the cache, the exact names, the clip names and then the word table, and falls back
 * to Idle marked unknown. Static fields initialize in textual order, so fragments must stay above
 * the clips that use them, and the clips above All, exact and words.
 */
using System.Numerics;
using static Greywall.Engine.Characters.Skeleton;

namespace Greywall.Engine.Characters;

/// <summary>What a state name shows: the clip, and whether the legs follow the character's speed.</summary>
public readonly record struct PoseChoice(PoseClip Clip, bool Locomotion, bool Known);

/// <summary>
/// Every pose and cycle the characters use, as data, and the table from the animator state names the game's
/// controllers use to them. Angles follow the engine's conventions: for a limb hanging down, a negative
/// turn about X swings it forward; a negative turn about Z lifts a left arm sideways, a positive one a right
/// arm; a positive turn about X leans the spine or head forward.
/// </summary>
public static class PoseLibrary
{
    /// <summary>
    /// A key without a hips offset. If no key of a clip moves or names the hips, PoseClip leaves
    /// SetsHips false and Sample keeps the hips height already in the buffer.
    /// </summary>
    static PoseKey K(float t, params (Bone, Vector3)[] bones) => new(t, Vector3.Zero, bones);
    /// <summary>
    /// hipsDrop counts downwards: 0.42 becomes an offset of (0, -0.42, 0), and a negative drop such
    /// as Run's -0.02 lifts the hips by 0.02.
    /// </summary>
    static PoseKey K(float t, float hipsDrop, params (Bone, Vector3)[] bones) => new(t, new Vector3(0, -hipsDrop, 0), bones);
    /// <summary>
    /// Angles left out are zero, not unset: B(LFore, -8) writes (-8, 0, 0) and still puts the bone
    /// in the clip's mask.
    /// </summary>
    static (Bone, Vector3) B(Bone b, float x, float y = 0, float z = 0) => (b, new Vector3(x, y, z));

    /// <summary>
    /// Short names that keep the tables readable. Chest means Spine2, while Spine1 has no alias and
    /// is written out where Idle breathes with it.
    /// </summary>
    const Bone Hips = Bone.Hips, Spine = Bone.Spine, Chest = Bone.Spine2, Neck = Bone.Neck, Head = Bone.Head;
    const Bone LArm = Bone.LeftArm, LFore = Bone.LeftForeArm, LHand = Bone.LeftHand, RArm = Bone.RightArm, RFore = Bone.RightForeArm, RHand = Bone.RightHand;
    const Bone LUp = Bone.LeftUpLeg, LLeg = Bone.LeftLeg, LFoot = Bone.LeftFoot, RUp = Bone.RightUpLeg, RLeg = Bone.RightLeg, RFoot = Bone.RightFoot;

    /// <summary>
    /// Relaxed arms, held 6 degrees off the body. The Z signs are opposite because the same
    /// sideways lift is negative on the left and positive on the right.
    /// </summary>
    static readonly (Bone, Vector3)[] ArmsDown = [B(LArm, 0, 0, -6), B(RArm, 0, 0, 6), B(LFore, -8), B(RFore, -8)];
    /// <summary>
    /// Concatenates fragments without removing duplicates. If two parts name the same bone,
    /// PoseClip stores them in order and the later one wins, so an override belongs after the
    /// fragment it changes.
    /// </summary>
    static (Bone, Vector3)[] Join(params (Bone, Vector3)[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// Raised fists, upper body only; the clips add their own legs. FightStance, Punch and Combo
    /// share it, so a change here moves the stance and both attacks together and keeps their guard
    /// angles equal.
    /// </summary>
    static readonly (Bone, Vector3)[] Guard =
        [B(LArm, -55, 0, -12), B(LFore, -110), B(RArm, -50, 0, 12), B(RFore, -115), B(Chest, 5, 10), B(Head, -5)];
    /// <summary>
    /// The -90 on the hips tips the whole body onto its back, the opposite way from Swim's +80,
    /// which lays it face down.
    /// </summary>
    static readonly (Bone, Vector3)[] Lying = [B(Hips, -90), B(LUp, 0, 0, -8), B(RUp, 0, 0, 8), B(LLeg, 5), B(RLeg, 5)];

    /// <summary>
    /// The key at 0.5 is the far point of a breath, and looping brings it back: at t = 0.75 Sample
    /// mixes key 0.5 and key 0 half and half, so Spine1 stands at 1 of its 2 degrees. The legs are
    /// named with zeros on purpose of the mask: Idle straightens them instead of leaving the angles
    /// of the layer below.
    /// </summary>
    public static readonly PoseClip Idle = new("idle", 3f, true,
        K(0f, Join(ArmsDown, [B(Bone.Spine1, 0), B(Head, 0), B(LUp, 0), B(RUp, 0), B(LLeg, 0), B(RLeg, 0)])),
        K(0.5f, Join([B(LArm, 0, 0, -8), B(RArm, 0, 0, 8), B(LFore, -10), B(RFore, -10)], [B(Bone.Spine1, 2), B(Head, -2), B(LUp, 0), B(RUp, 0), B(LLeg, 0), B(RLeg, 0)])));

    /// <summary>
    /// The second half is the first with left and right swapped and the Z signs turned, so an edit
    /// to key 0 or 0.25 needs its mirror in 0.5 or 0.75. Each arm swings against the leg of its
    /// side: at key 0 the left thigh is at -25 (forward) and the left arm at +18 (back). The hips
    /// dip 0.02 at both full strides.
    /// </summary>
    public static readonly PoseClip Walk = new("walk", 1.0f, true,
        K(0f, 0.02f, B(LUp, -25), B(LLeg, 5), B(RUp, 18), B(RLeg, 20), B(LArm, 18, 0, -5), B(RArm, -18, 0, 5), B(LFore, -10), B(RFore, -20), B(LFoot, -5), B(RFoot, 15), B(Spine, 3)),
        K(0.25f, 0f, B(LUp, -5), B(LLeg, 5), B(RUp, -10), B(RLeg, 45), B(LArm, 0, 0, -5), B(RArm, 0, 0, 5), B(LFore, -12), B(RFore, -12), B(LFoot, 0), B(RFoot, 5), B(Spine, 3)),
        K(0.5f, 0.02f, B(RUp, -25), B(RLeg, 5), B(LUp, 18), B(LLeg, 20), B(RArm, 18, 0, 5), B(LArm, -18, 0, -5), B(RFore, -10), B(LFore, -20), B(RFoot, -5), B(LFoot, 15), B(Spine, 3)),
        K(0.75f, 0f, B(RUp, -5), B(RLeg, 5), B(LUp, -10), B(LLeg, 45), B(RArm, 0, 0, 5), B(LArm, 0, 0, -5), B(RFore, -12), B(LFore, -12), B(RFoot, 0), B(LFoot, 5), B(Spine, 3)));

    /// <summary>
    /// Mirrored like Walk, with keys 0 and 0.5 matching and 0.25 and 0.75 matching. The hips travel
    /// 0.07 twice per cycle, from 0.05 below rest to 0.02 above it. The feet are not named and keep
    /// the angles of the layer below.
    /// </summary>
    public static readonly PoseClip Run = new("run", 0.66f, true,
        K(0f, 0.05f, B(LUp, -50), B(LLeg, 20), B(RUp, 30), B(RLeg, 60), B(LArm, 45, 0, -8), B(RArm, -50, 0, 8), B(LFore, -60), B(RFore, -85), B(Spine, 12), B(Head, -8)),
        K(0.25f, -0.02f, B(LUp, -15), B(LLeg, 15), B(RUp, -30), B(RLeg, 100), B(LArm, 5, 0, -8), B(RArm, -5, 0, 8), B(LFore, -75), B(RFore, -75), B(Spine, 12), B(Head, -8)),
        K(0.5f, 0.05f, B(RUp, -50), B(RLeg, 20), B(LUp, 30), B(LLeg, 60), B(RArm, 45, 0, 8), B(LArm, -50, 0, -8), B(RFore, -60), B(LFore, -85), B(Spine, 12), B(Head, -8)),
        K(0.75f, -0.02f, B(RUp, -15), B(RLeg, 15), B(LUp, -30), B(LLeg, 100), B(RArm, 5, 0, 8), B(LArm, -5, 0, -8), B(RFore, -75), B(LFore, -75), B(Spine, 12), B(Head, -8)));

    /// <summary>
    /// Upper body shared by Crouch and CrouchWalk. Spine and chest lean 28 + 8 = 36 degrees
    /// forward, and the head turns back 25 so the face stays nearly upright.
    /// </summary>
    static readonly (Bone, Vector3)[] CrouchBody =
        [B(Spine, 28), B(Chest, 8), B(Head, -25), B(LArm, -25, 0, -10), B(RArm, -25, 0, 10), B(LFore, -50), B(RFore, -50)];

    /// <summary>
    /// In both keys thigh, shin and foot add up to zero about X, which keeps the soles level: left
    /// -85 + 110 - 25, right -60 + 105 - 45, and then -83 + 106 - 23 and -58 + 101 - 43. When the
    /// hips rise by 0.02 the knees open by 4 degrees to match, so change drop and leg angles
    /// together.
    /// </summary>
    public static readonly PoseClip Crouch = new("crouch", 2.5f, true,
        K(0f, 0.42f, Join(CrouchBody, [B(LUp, -85, 0, -8), B(LLeg, 110), B(LFoot, -25), B(RUp, -60, 0, 8), B(RLeg, 105), B(RFoot, -45)])),
        K(0.5f, 0.40f, Join(CrouchBody, [B(LUp, -83, 0, -8), B(LLeg, 106), B(LFoot, -23), B(RUp, -58, 0, 8), B(RLeg, 101), B(RFoot, -43)])));

    /// <summary>
    /// Two keys half a cycle apart that only swap the legs; drop and upper body stay constant, so
    /// the body glides at one height.
    /// </summary>
    public static readonly PoseClip CrouchWalk = new("crouch walk", 1.2f, true,
        K(0f, 0.40f, Join(CrouchBody, [B(LUp, -95), B(LLeg, 100), B(LFoot, -10), B(RUp, -45), B(RLeg, 110), B(RFoot, -55)])),
        K(0.5f, 0.40f, Join(CrouchBody, [B(RUp, -95), B(RLeg, 100), B(RFoot, -10), B(LUp, -45), B(LLeg, 110), B(LFoot, -55)])));

    /// <summary>
    /// A slow bob: the hips sink from 0.05 to 0.08 while both knees bend 5 degrees more, and the
    /// guard itself does not move.
    /// </summary>
    public static readonly PoseClip FightStance = new("fight stance", 1.2f, true,
        K(0f, 0.05f, Join(Guard, [B(LUp, -20, 0, -6), B(LLeg, 25), B(RUp, 10, 0, 6), B(RLeg, 20)])),
        K(0.5f, 0.08f, Join(Guard, [B(LUp, -22, 0, -6), B(LLeg, 30), B(RUp, 8, 0, 6), B(RLeg, 25)])));

    /// <summary>
    /// The first and last keys are identical, so the blow starts from the guard and is held there
    /// once the clip ends. The right arm is fully out at 0.35 of 0.6 seconds, about 0.21 s in, with
    /// the elbow opening from -115 to -5 and the chest turning from 10 to -28.
    /// </summary>
    public static readonly PoseClip Punch = new("punch", 0.6f, false,
        K(0f, 0.05f, Join(Guard, [B(LUp, -20), B(LLeg, 25), B(RUp, 10), B(RLeg, 20)])),
        K(0.35f, 0.06f, B(RArm, -92, 0, 4), B(RFore, -5), B(LArm, -55, 0, -12), B(LFore, -110), B(Chest, 8, -28), B(Head, 0, 20), B(LUp, -25), B(LLeg, 25), B(RUp, 15), B(RLeg, 15)),
        K(1f, 0.05f, Join(Guard, [B(LUp, -20), B(LLeg, 25), B(RUp, 10), B(RLeg, 20)])));

    /// <summary>A two-handed combo: left jab then right cross.</summary>
    public static readonly PoseClip Combo = new("combo", 0.9f, false,
        K(0f, 0.05f, Join(Guard, [B(LUp, -20), B(LLeg, 25), B(RUp, 10), B(RLeg, 20)])),
        K(0.25f, 0.05f, B(LArm, -92, 0, -4), B(LFore, -5), B(RArm, -50, 0, 12), B(RFore, -115), B(Chest, 5, 25), B(LUp, -20), B(LLeg, 25), B(RUp, 10), B(RLeg, 20)),
        K(0.6f, 0.07f, B(RArm, -92, 0, 4), B(RFore, -5), B(LArm, -55, 0, -12), B(LFore, -110), B(Chest, 8, -28), B(LUp, -25), B(LLeg, 25), B(RUp, 15), B(RLeg, 15)),
        K(1f, 0.05f, Join(Guard, [B(LUp, -20), B(LLeg, 25), B(RUp, 10), B(RLeg, 20)])));

    /// <summary>The attacker of a takedown: a two-handed chop from above.</summary>
    public static readonly PoseClip KnockOut = new("knock-out", 1.4f, false,
        K(0f, B(RArm, -30), B(LArm, -30), B(RFore, -30), B(LFore, -30)),
        K(0.35f, 0.05f, B(RArm, -170, 0, -10), B(LArm, -170, 0, 10), B(RFore, -40), B(LFore, -40), B(Spine, -10), B(Head, -15)),
        K(0.55f, 0.2f, B(RArm, -60, 0, -5), B(LArm, -60, 0, 5), B(RFore, -10), B(LFore, -10), B(Spine, 35), B(Head, 10), B(LUp, -40), B(LLeg, 50), B(RUp, -10), B(RLeg, 40)),
        K(1f, 0.05f, Join(ArmsDown, [B(Spine, 5), B(LUp, -10), B(LLeg, 15), B(RUp, 0), B(RLeg, 10)])));

    /// <summary>The victim of a takedown: staggers, folds and falls on its back.</summary>
    public static readonly PoseClip KnockedOut = new("knocked out", 1.6f, false,
        K(0f, B(Head, 0), B(Spine, 0), B(Hips, 0), B(LArm, 0, 0, -6), B(RArm, 0, 0, 6)),
        K(0.3f, 0.1f, B(Head, -35), B(Spine, -20), B(Hips, -10), B(LArm, 20, 0, -35), B(RArm, 20, 0, 35), B(LUp, -20), B(LLeg, 30), B(RUp, -10), B(RLeg, 25)),
        K(0.6f, 0.55f, B(Head, -20), B(Spine, -10), B(Hips, -50), B(LArm, 40, 0, -50), B(RArm, 40, 0, 50), B(LUp, -60), B(LLeg, 60), B(RUp, -40), B(RLeg, 50)),
        new PoseKey(1f, new Vector3(0, -0.82f, 0), [B(Head, 10), B(Spine, 0), B(Hips, -90), B(LArm, -10, 0, -60), B(RArm, -10, 0, 70), B(LFore, -20), B(RFore, -10), B(LUp, -8, 0, -10), B(RUp, -20, 0, 12), B(LLeg, 5), B(RLeg, 25)]));

    /// <summary>
    /// With a single key Sample skips the key search and returns this pose at any time. The drop of
    /// 0.82 and the hips' -90 equal the last key of KnockedOut, so a body passing from one clip to
    /// the other stays at the same height and tilt.
    /// </summary>
    public static readonly PoseClip Dead = new("dead", 1f, false,
        new PoseKey(0f, new Vector3(0, -0.82f, 0), Join(Lying, [B(Head, 15, 25), B(LArm, -20, 0, -75), B(RArm, -5, 0, 40), B(LFore, -30), B(RFore, -10)])));

    /// <summary>
    /// The jolt peaks at 0.25, or 0.125 s, and fades over the rest. Bones named only in the middle
    /// key, such as Chest and the forearms, are zero in the outer ones, so they swing out and
    /// return by themselves.
    /// </summary>
    public static readonly PoseClip Hit = new("hit", 0.5f, false,
        K(0f, B(Spine, 0), B(Head, 0), B(LArm, 0, 0, -6), B(RArm, 0, 0, 6)),
        K(0.25f, 0.06f, B(Spine, -18, 10), B(Chest, -8), B(Head, -25, -10), B(LArm, 25, 0, -35), B(RArm, 20, 0, 30), B(LFore, -30), B(RFore, -30), B(LUp, -15), B(LLeg, 20)),
        K(1f, B(Spine, 0), B(Head, 0), B(LArm, 0, 0, -6), B(RArm, 0, 0, 6), B(LUp, 0), B(LLeg, 0)));

    /// <summary>
    /// Both arms are raised almost level, since -90 would be horizontal. No leg or hips is named,
    /// so Aim and Shoot lie over whatever the legs are doing.
    /// </summary>
    static readonly (Bone, Vector3)[] AimArms =
        [B(RArm, -88, -12, 0), B(RFore, -6), B(RHand, 0), B(LArm, -82, 28, 0), B(LFore, -25), B(Chest, 0, 12), B(Head, 0, -10)];

    /// <summary>
    /// One key, so the pose is still; Length and Loop do not change what Sample returns.
    /// </summary>
    public static readonly PoseClip Aim = new("aim", 1f, true, K(0f, AimArms));

    /// <summary>
    /// One kick per cycle: the right arm jumps from -88 to -100 by 0.05 s and is back by 0.15 s.
    /// From 0.6 the clip blends between two equal keys, which gives 0.1 s of steady aim before the
    /// next kick.
    /// </summary>
    public static readonly PoseClip Shoot = new("shoot", 0.25f, true,
        K(0f, AimArms),
        K(0.2f, B(RArm, -100, -12, 0), B(RFore, -14), B(RHand, -10), B(LArm, -92, 28, 0), B(LFore, -30), B(Chest, -4, 12), B(Head, -3, -10)),
        K(0.6f, AimArms));

    /// <summary>
    /// Wind-up at 0.35, release at 0.6, with the chest turning from 30 to -25 between them. The
    /// left leg is in the mask for the whole clip, so it is set to zero at the start too, while the
    /// right leg and the hips stay with the layer below.
    /// </summary>
    public static readonly PoseClip Throw = new("throw", 0.8f, false,
        K(0f, B(RArm, 0, 0, 6), B(RFore, -8), B(LArm, 0, 0, -6), B(Chest, 0)),
        K(0.35f, B(RArm, -160, 0, 25), B(RFore, -70), B(LArm, -70, 0, -10), B(Chest, -8, 30), B(LUp, -25), B(LLeg, 10)),
        K(0.6f, B(RArm, -70, 0, 5), B(RFore, -5), B(LArm, -10, 0, -20), B(Chest, 15, -25), B(LUp, -25), B(LLeg, 10)),
        K(1f, B(RArm, 0, 0, 6), B(RFore, -8), B(LArm, 0, 0, -6), B(Chest, 0), B(LUp, 0), B(LLeg, 0)));

    /// <summary>
    /// Sets only the right arm and the chest, so the left arm and legs carry on beneath it. The
    /// first key leaves the chest out, which means zero, the same as the last key states.
    /// </summary>
    public static readonly PoseClip Stab = new("stab", 0.6f, false,
        K(0f, B(RArm, -20, 0, 6), B(RFore, -20)),
        K(0.35f, B(RArm, -170, 0, 5), B(RFore, -30), B(Chest, -8)),
        K(0.6f, B(RArm, -60, 0, 0), B(RFore, -10), B(Chest, 20)),
        K(1f, B(RArm, -20, 0, 6), B(RFore, -20), B(Chest, 0)));

    /// <summary>
    /// The thighs' -88 and the shins' +88 cancel, so the lower legs hang straight down with the
    /// feet flat. Sit, Drive and Paddle pair it with the same hips drop of 0.42.
    /// </summary>
    static readonly (Bone, Vector3)[] Seated =
        [B(LUp, -88, 0, -4), B(RUp, -88, 0, 4), B(LLeg, 88), B(RLeg, 88), B(LFoot, 0), B(RFoot, 0)];

    /// <summary>
    /// A still pose from one key; only Drive and Paddle move the seated body.
    /// </summary>
    public static readonly PoseClip Sit = new("sit", 1f, true,
        K(0f, 0.42f, Join(Seated, [B(LArm, -30, 0, -8), B(RArm, -30, 0, 8), B(LFore, -50), B(RFore, -50), B(Spine, 5)])));

    /// <summary>
    /// The arms trade angles between the keys, upper arms -62 and -58 and forearms -35 and -40,
    /// which reads as small movements at a wheel.
    /// </summary>
    public static readonly PoseClip Drive = new("drive", 2f, true,
        K(0f, 0.42f, Join(Seated, [B(LArm, -62, 0, -12), B(RArm, -58, 0, 12), B(LFore, -35), B(RFore, -40), B(Spine, -5)])),
        K(0.5f, 0.42f, Join(Seated, [B(LArm, -58, 0, -12), B(RArm, -62, 0, 12), B(LFore, -40), B(RFore, -35), B(Spine, -5)])));

    /// <summary>
    /// The chest turns 35 degrees to either side and the arms swap roles with mirrored Z signs, one
    /// stroke per half cycle.
    /// </summary>
    public static readonly PoseClip Paddle = new("paddle", 1.6f, true,
        K(0f, 0.42f, Join(Seated, [B(Chest, 15, -35), B(LArm, -80, 0, -10), B(RArm, -40, 0, 20), B(LFore, -10), B(RFore, -60)])),
        K(0.5f, 0.42f, Join(Seated, [B(Chest, 15, 35), B(RArm, -80, 0, 10), B(LArm, -40, 0, -20), B(RFore, -10), B(LFore, -60)])));

    /// <summary>
    /// The hips' 80 tips the body face down and the head turns back 60 to look ahead. The arms
    /// alternate between stretched out (-175) and trailing (-20), and the legs swap at the same
    /// half cycle.
    /// </summary>
    public static readonly PoseClip Swim = new("swim", 1.4f, true,
        K(0f, 0.75f, B(Hips, 80), B(Head, -60), B(LArm, -175, 0, -10), B(RArm, -20, 0, 20), B(LFore, -10), B(RFore, -20), B(LUp, -10), B(RUp, 10), B(LLeg, 10), B(RLeg, 20)),
        K(0.5f, 0.75f, B(Hips, 80), B(Head, -60), B(RArm, -175, 0, 10), B(LArm, -20, 0, -20), B(RFore, -10), B(LFore, -20), B(RUp, -10), B(LUp, 10), B(RLeg, 10), B(LLeg, 20)));

    /// <summary>
    /// The right hand is missing from key 0 and so is zero there: its turn runs 0, 40, -20 and back
    /// to 0 over the loop. Legs are not named, so a speaker keeps the stance of the layer below.
    /// </summary>
    public static readonly PoseClip Talk = new("talk", 2.4f, true,
        K(0f, B(RArm, -30, 0, 12), B(RFore, -70), B(LArm, 0, 0, -6), B(LFore, -10), B(Head, 0, 0)),
        K(0.3f, B(RArm, -40, 0, 20), B(RFore, -90), B(RHand, 0, 40), B(LArm, -20, 0, -15), B(LFore, -60), B(Head, 6, 8)),
        K(0.7f, B(RArm, -25, 0, 10), B(RFore, -60), B(RHand, 0, -20), B(LArm, -10, 0, -8), B(LFore, -30), B(Head, -4, -6)));

    /// <summary>
    /// Only head and chest differ between the keys: 15 + 10 degrees to one side, then the same to
    /// the other, as a look around.
    /// </summary>
    public static readonly PoseClip Alert = new("alert", 1f, true,
        K(0f, 0.03f, B(Head, -5, 15), B(Chest, 0, 10), B(LArm, -30, 0, -20), B(RArm, -30, 0, 20), B(LFore, -60), B(RFore, -60), B(LUp, -10, 0, -8), B(RUp, 5, 0, 8), B(LLeg, 12), B(RLeg, 10)),
        K(0.5f, 0.03f, B(Head, -5, -15), B(Chest, 0, -10), B(LArm, -30, 0, -20), B(RArm, -30, 0, 20), B(LFore, -60), B(RFore, -60), B(LUp, -10, 0, -8), B(RUp, 5, 0, 8), B(LLeg, 12), B(RLeg, 10)));

    /// <summary>
    /// Arms swing up sideways about Z, so the left is negative and the right positive. The drop in
    /// the second key alone makes the clip set the hips, which then bob by 0.05.
    /// </summary>
    public static readonly PoseClip Cheer = new("cheer", 0.8f, true,
        K(0f, B(LArm, 0, 0, -150), B(RArm, 0, 0, 150), B(LFore, 0, 0, -20), B(RFore, 0, 0, 20), B(Head, -10)),
        K(0.5f, 0.05f, B(LArm, 0, 0, -130), B(RArm, 0, 0, 130), B(LFore, 0, 0, -45), B(RFore, 0, 0, 45), B(Head, -15)));

    /// <summary>
    /// The arms' Z signs are the reverse of the usual sideways lift, which brings the hands
    /// together in front of the body.
    /// </summary>
    public static readonly PoseClip Piss = new("piss", 1f, true,
        K(0f, B(LArm, -30, 0, 10), B(RArm, -30, 0, -10), B(LFore, -40), B(RFore, -40), B(Head, 30), B(LUp, 0, 0, -6), B(RUp, 0, 0, 6)));

    /// <summary>
    /// The arm is the same at 0.3 and 0.45, so the hand stays at the mouth for 0.75 s while the
    /// head tips from -5 to -12. From 0.6 on the arm matches key 0 and rests for the last 2 s of
    /// the loop.
    /// </summary>
    public static readonly PoseClip Smoking = new("smoking", 5f, true,
        K(0f, B(RArm, -15, 0, 12), B(RFore, -30), B(LArm, -10, 0, -8), B(LFore, -80)),
        K(0.3f, B(RArm, -25, 0, 25), B(RFore, -140), B(Head, -5), B(LArm, -10, 0, -8), B(LFore, -80)),
        K(0.45f, B(RArm, -25, 0, 25), B(RFore, -140), B(Head, -12), B(LArm, -10, 0, -8), B(LFore, -80)),
        K(0.6f, B(RArm, -15, 0, 12), B(RFore, -30), B(Head, 0), B(LArm, -10, 0, -8), B(LFore, -80)));

    /// <summary>A body hanging limp over someone's shoulder.</summary>
    public static readonly PoseClip Carried = new("carried", 1f, true,
        K(0f, B(Spine, 40), B(Chest, 20), B(Head, 40), B(LArm, -30, 0, -10), B(RArm, -30, 0, 10), B(LFore, -10), B(RFore, -10), B(LUp, -40), B(RUp, -30), B(LLeg, 50), B(RLeg, 40)));

    /// <summary>
    /// A single airborne pose, held for as long as the state lasts. It names no hips and gives no
    /// drop, so the height is left alone.
    /// </summary>
    public static readonly PoseClip Jump = new("jump", 0.8f, false,
        K(0f, B(LUp, -50), B(RUp, -20), B(LLeg, 80), B(RLeg, 60), B(LArm, -60, 0, -30), B(RArm, -60, 0, 30), B(LFore, -40), B(RFore, -40)));

    /// <summary>Arms around a body slung over the right shoulder: an overlay on the legs' cycle.</summary>
    public static readonly PoseClip CarryBody = new("carry body", 1f, true,
        K(0f, B(RArm, -150, 0, 15), B(RFore, -80), B(LArm, -15, 0, -10), B(LFore, -20), B(Chest, 5)));

    /// <summary>Arms holding a crate in front: an overlay on the legs' cycle.</summary>
    public static readonly PoseClip CarryCrate = new("carry crate", 1f, true,
        K(0f, B(LArm, -62, 0, 4), B(RArm, -62, 0, -4), B(LFore, -32), B(RFore, -32), B(Chest, -4)));

    /// <summary>
    /// A marker rather than a body pose: it sets only the hips, to zero. HumanoidSystem.IsHumanoid
    /// compares against this very object, because the state resolves as known and a car would
    /// otherwise count as a character.
    /// </summary>
    public static readonly PoseClip Explode = new("car explode", 1f, false, K(0f, B(Hips, 0)));

    /// <summary>
    /// The clips ByName can find. Explode is left out, so it is reached only through its exact
    /// state name. A new clip must be added here before a state can select it by the clip's own
    /// name.
    /// </summary>
    public static readonly PoseClip[] All =
    [
        Idle, Walk, Run, Crouch, CrouchWalk, FightStance, Punch, Combo, KnockOut, KnockedOut, Dead, Hit, Aim, Shoot, Throw, Stab,
        Sit, Drive, Paddle, Swim, Talk, Alert, Cheer, Piss, Smoking, Carried, Jump, CarryBody, CarryCrate,
    ];

    // Exact state names of the game's controllers first; then words a state name contains.
    static readonly Dictionary<string, PoseChoice> exact = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Free Movement"] = new(Idle, true, true),
        ["Free Crouch"] = new(Crouch, true, true),
        ["Alert"] = new(Alert, false, true),
        ["AttackB"] = new(Combo, false, true),
        ["KnockOutAnim3"] = new(KnockOut, false, true),
        ["CounterKnockOutAnim1"] = new(KnockOut, false, true),
        ["CounterKnockOut2Anim1"] = new(KnockOut, false, true),
        ["GetKnockOutAnim1"] = new(KnockedOut, false, true),
        ["GetCounterKnockOutAnim1"] = new(KnockedOut, false, true),
        ["GetCounterKnockOut2Anim1"] = new(KnockedOut, false, true),
        ["carexplode"] = new(Explode, false, true),
        ["locomotion"] = new(Idle, true, true),
    };

    /// <summary>
    /// The first match wins, so longer or narrower words must precede those they contain.
    /// "GetKnockOutAnim2" has to meet "GetKnockOut" (the victim) before "KnockOut" (the attacker),
    /// and "CarryCrate" and "Carried" come before the stem "Carr". Cut-off words are stems: "Driv"
    /// covers both Drive and Driving.
    /// </summary>
    static readonly (string Word, PoseChoice Choice)[] words =
    [
        ("GetKnockOut", new(KnockedOut, false, true)), ("GetCounter", new(KnockedOut, false, true)), ("KnockedOut", new(KnockedOut, false, true)),
        ("Unconscious", new(KnockedOut, false, true)),
        ("KnockOut", new(KnockOut, false, true)), ("Takedown", new(KnockOut, false, true)),
        ("Dead", new(Dead, false, true)), ("Death", new(Dead, false, true)), ("Die", new(Dead, false, true)), ("Ragdoll", new(Dead, false, true)),
        ("Carried", new(Carried, false, true)),
        ("CarryCrate", new(CarryCrate, true, true)), ("PickCrate", new(CarryCrate, true, true)), ("Crate", new(CarryCrate, true, true)),
        ("Carr", new(CarryBody, true, true)),
        ("Throw", new(Throw, false, true)),
        ("Swim", new(Swim, false, true)), ("Paddl", new(Paddle, false, true)), ("Row", new(Paddle, false, true)),
        ("Driv", new(Drive, false, true)), ("Steer", new(Drive, false, true)), ("Sit", new(Sit, false, true)),
        ("Crouch", new(Crouch, true, true)), ("Sneak", new(Crouch, true, true)),
        ("Reload", new(Aim, false, true)), ("Shoot", new(Shoot, false, true)), ("Fire", new(Shoot, false, true)), ("Firing", new(Shoot, false, true)), ("Recoil", new(Hit, false, true)),
        ("Aim", new(Aim, false, true)), ("Throw", new(Throw, false, true)), ("Stab", new(Stab, false, true)),
        ("Hit", new(Hit, false, true)), ("Damage", new(Hit, false, true)), ("Hurt", new(Hit, false, true)),
        ("Punch", new(Punch, false, true)), ("Attack", new(Punch, false, true)), ("Kick", new(Punch, false, true)), ("Melee", new(Punch, false, true)),
        ("Swing", new(Stab, false, true)),
        ("Fight", new(FightStance, false, true)), ("Stance", new(FightStance, false, true)),
        ("Alert", new(Alert, false, true)), ("Look", new(Alert, false, true)),
        ("Talk", new(Talk, false, true)), ("Convers", new(Talk, false, true)), ("Cheer", new(Cheer, false, true)), ("Wave", new(Cheer, false, true)),
        ("Piss", new(Piss, false, true)), ("Smok", new(Smoking, false, true)),
        ("Jump", new(Jump, false, true)), ("Fall", new(Jump, false, true)),
        ("Run", new(Run, false, true)), ("Sprint", new(Run, false, true)), ("Walk", new(Walk, false, true)), ("Patrol", new(Walk, true, true)),
        ("Locomotion", new(Idle, true, true)), ("Movement", new(Idle, true, true)), ("Move", new(Idle, true, true)),
        ("Idle", new(Idle, false, true)), ("Stand", new(Idle, false, true)), ("Empty", new(Idle, true, true)), ("Default", new(Idle, true, true)),
    ];

    // Shared by every world, and worlds run on their own threads.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PoseChoice> resolved = new(StringComparer.Ordinal);

    /// <summary>The pose a state shows; unknown names stand idle (and report <see cref="PoseChoice.Known"/> false).</summary>
    public static PoseChoice Resolve(string? state)
    {
        // Handled before the cache, since a dictionary lookup with a null key throws.
        if (string.IsNullOrEmpty(state)) return new(Idle, true, false);
        // The cache distinguishes case although the tables ignore it, because capitals decide
        // where ContainsWord sees a word: "RaftRow" gives Paddle, but "raftrow" matches nothing
        // and gives Idle.
        if (resolved.TryGetValue(state, out var hit)) return hit;
        // Remains the answer when nothing below matches. Known stays false, so such a state does
        // not make its animator a humanoid.
        var choice = new PoseChoice(Idle, true, false);
        // From most to least specific, so an exact entry overrides a clip of the same name. A clip
        // name brings Locomotion only for Idle and Crouch: "walk" plays the Walk cycle as it is.
        if (exact.TryGetValue(state, out var e)) choice = e;
        else if (ByName(state) is { } clip) choice = new(clip, clip == Idle || clip == Crouch, true);
        else
        {
            // Table order decides, not the position in the name: "CrouchWalk" meets "Crouch" first
            // and becomes Crouch with Locomotion.
            foreach (var (word, c) in words)
                if (ContainsWord(state, word)) { choice = c; break; }
        }
        // Misses are stored too, so an unknown name does not search the tables each time. Two
        // threads may work out the same name at once; both reach the same value, so it does not
        // matter which write lands last.
        resolved[state] = choice;
        return choice;
    }

    /// <summary>
    /// Whether <paramref name="word"/> starts a word of the state name (its start, after a space, underscore or
    /// digit, or a capital of a camel-cased name): "Row" is in "RaftRow" but not in "ThrowKnife".
    /// </summary>
    static bool ContainsWord(string state, string word)
    {
        // Goes on past an occurrence inside a word: in "ThrowRow" the "row" at index 2 follows a
        // letter and is lower case, but the one at 5 is a capital and counts. In an all-capital
        // name each occurrence passes, and the order of the table decides.
        for (int i = state.IndexOf(word, StringComparison.OrdinalIgnoreCase); i >= 0; i = state.IndexOf(word, i + 1, StringComparison.OrdinalIgnoreCase))
            if (i == 0 || !char.IsLetter(state[i - 1]) || char.IsUpper(state[i])) return true;
        return false;
    }

    /// <summary>
    /// Compares the whole name and ignores case: "run" finds Run, "RunFast" gives null and is left
    /// to the word table.
    /// </summary>
    public static PoseClip? ByName(string name) => All.FirstOrDefault(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
}
