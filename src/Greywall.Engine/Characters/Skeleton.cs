using System.Numerics;

namespace Greywall.Engine.Characters;

/// <summary>Which colour of a <see cref="HumanoidLook"/> a box wears.</summary>
public enum Paint { Skin, Hair, Shirt, Sleeve, Pants, Shoes, Belt, Cap, Badge, Eyes }

/// <summary>One box of the body, in its bone's local space.</summary>
public readonly record struct BodyBox(int Bone, Vector3 Centre, Vector3 Size, Paint Paint);

/// <summary>
/// The bone hierarchy every blocky humanoid shares. Bone names are the ones game code looks up
/// ("mixamorig:Hips", "mixamorig:RightHand", ...). The rest pose stands upright with the arms hanging
/// down and the character facing +Z, so a pose of all-zero angles is a neutral stance. Left is the
/// character's left, which is -X.
/// </summary>
public static class Skeleton
{
    public const string Prefix = "mixamorig:";

    public enum Bone
    {
        Hips, Spine, Spine1, Spine2, Neck, Head,
        LeftShoulder, LeftArm, LeftForeArm, LeftHand,
        RightShoulder, RightArm, RightForeArm, RightHand,
        LeftUpLeg, LeftLeg, LeftFoot, LeftToeBase,
        RightUpLeg, RightLeg, RightFoot, RightToeBase,
    }

    public const int BoneCount = (int)Bone.RightToeBase + 1;

    /// <summary>Parent of each bone; -1 for the hips, which hang from the character's root.</summary>
    public static readonly int[] Parent =
    [
        -1, 0, 1, 2, 3, 4,
        3, 6, 7, 8,
        3, 10, 11, 12,
        0, 14, 15, 16,
        0, 18, 19, 20,
    ];

    public static readonly string[] Names = Enum.GetNames<Bone>().Select(n => Prefix + n).ToArray();

    /// <summary>Rest offsets from the parent bone, for a character 1.8 units tall at scale 1.</summary>
    public static Vector3[] RestOffsets(in Proportions p)
    {
        float leg = 0.45f * p.LegLength, arm = 0.27f * p.ArmLength, w = p.Width;
        return
        [
            new(0, 2 * leg + 0.12f, 0),                   // hips above the root (feet)
            new(0, 0.1f, 0), new(0, 0.14f, 0), new(0, 0.14f, 0), new(0, 0.16f * p.TorsoLength, 0), new(0, 0.08f, 0),
            new(-0.07f * w, 0.12f * p.TorsoLength, 0), new(-0.12f * w, 0, 0), new(0, -arm, 0), new(0, -arm * 0.95f, 0),
            new(0.07f * w, 0.12f * p.TorsoLength, 0), new(0.12f * w, 0, 0), new(0, -arm, 0), new(0, -arm * 0.95f, 0),
            new(-0.1f * w, -0.04f, 0), new(0, -leg, 0), new(0, -leg, 0), new(0, -0.06f, 0.11f),
            new(0.1f * w, -0.04f, 0), new(0, -leg, 0), new(0, -leg, 0), new(0, -0.06f, 0.11f),
        ];
    }

    /// <summary>The boxes of the body; head wear depends on the look.</summary>
    public static BodyBox[] Boxes(in Proportions p, HumanoidLook look)
    {
        float leg = 0.45f * p.LegLength, arm = 0.27f * p.ArmLength, w = p.Width, t = p.TorsoLength;
        // Made at its final size: a look put on in play (a disguise) builds one array and nothing else.
        int headWear = look.HeadWear switch { HeadWear.Hair => 2, HeadWear.Cap => 3, _ => 0 };
        var boxes = new BodyBox[BodyBoxCount + headWear + (look.ChestBadge ? 1 : 0)];
        int n = 0;
        foreach (var box in (ReadOnlySpan<BodyBox>)
        [
            new((int)Bone.Hips, new(0, 0, 0), new(0.34f * w, 0.18f, 0.2f), Paint.Pants),
            new((int)Bone.Hips, new(0, 0.08f, 0), new(0.35f * w, 0.05f, 0.21f), Paint.Belt),
            new((int)Bone.Spine, new(0, 0.07f, 0), new(0.33f * w, 0.16f, 0.19f), Paint.Shirt),
            new((int)Bone.Spine1, new(0, 0.07f, 0), new(0.36f * w, 0.15f, 0.2f), Paint.Shirt),
            new((int)Bone.Spine2, new(0, 0.08f * t, 0), new(0.4f * w, 0.18f * t, 0.22f), Paint.Shirt),
            new((int)Bone.Neck, new(0, 0.04f, 0), new(0.09f, 0.08f, 0.09f), Paint.Skin),
            new((int)Bone.Head, new(0, 0.11f, 0.01f), new(0.2f, 0.23f, 0.22f), Paint.Skin),
            new((int)Bone.Head, new(-0.05f, 0.13f, 0.11f), new(0.035f, 0.03f, 0.01f), Paint.Eyes),
            new((int)Bone.Head, new(0.05f, 0.13f, 0.11f), new(0.035f, 0.03f, 0.01f), Paint.Eyes),
            new((int)Bone.LeftArm, new(0, -arm / 2, 0), new(0.1f, arm + 0.04f, 0.1f), Paint.Sleeve),
            new((int)Bone.LeftForeArm, new(0, -arm / 2, 0), new(0.085f, arm, 0.085f), look.LongSleeves ? Paint.Sleeve : Paint.Skin),
            new((int)Bone.LeftHand, new(0, -0.06f, 0), new(0.07f, 0.12f, 0.09f), Paint.Skin),
            new((int)Bone.RightArm, new(0, -arm / 2, 0), new(0.1f, arm + 0.04f, 0.1f), Paint.Sleeve),
            new((int)Bone.RightForeArm, new(0, -arm / 2, 0), new(0.085f, arm, 0.085f), look.LongSleeves ? Paint.Sleeve : Paint.Skin),
            new((int)Bone.RightHand, new(0, -0.06f, 0), new(0.07f, 0.12f, 0.09f), Paint.Skin),
            new((int)Bone.LeftUpLeg, new(0, -leg / 2, 0), new(0.15f, leg + 0.02f, 0.16f), Paint.Pants),
            new((int)Bone.LeftLeg, new(0, -leg / 2, 0), new(0.12f, leg, 0.13f), Paint.Pants),
            new((int)Bone.LeftFoot, new(0, -0.04f, 0.05f), new(0.11f, 0.08f, 0.24f), Paint.Shoes),
            new((int)Bone.RightUpLeg, new(0, -leg / 2, 0), new(0.15f, leg + 0.02f, 0.16f), Paint.Pants),
            new((int)Bone.RightLeg, new(0, -leg / 2, 0), new(0.12f, leg, 0.13f), Paint.Pants),
            new((int)Bone.RightFoot, new(0, -0.04f, 0.05f), new(0.11f, 0.08f, 0.24f), Paint.Shoes),
        ]) boxes[n++] = box;
        switch (look.HeadWear)
        {
            case HeadWear.Hair:
                boxes[n++] = new((int)Bone.Head, new(0, 0.225f, -0.01f), new(0.21f, 0.05f, 0.23f), Paint.Hair);
                boxes[n++] = new((int)Bone.Head, new(0, 0.14f, -0.1f), new(0.21f, 0.15f, 0.04f), Paint.Hair);
                break;
            case HeadWear.Cap:
                boxes[n++] = new((int)Bone.Head, new(0, 0.24f, 0), new(0.22f, 0.07f, 0.24f), Paint.Cap);
                boxes[n++] = new((int)Bone.Head, new(0, 0.215f, 0.15f), new(0.2f, 0.02f, 0.1f), Paint.Cap);
                boxes[n++] = new((int)Bone.Head, new(0, 0.25f, 0.12f), new(0.05f, 0.04f, 0.01f), Paint.Badge);
                break;
        }
        if (look.ChestBadge)
            boxes[n++] = new((int)Bone.Spine2, new(-0.09f * w, 0.1f * t, 0.112f), new(0.05f, 0.06f, 0.01f), Paint.Badge);
        return boxes;
    }

    /// <summary>The boxes every body has, head wear and badges aside.</summary>
    const int BodyBoxCount = 21;
}

/// <summary>Body proportions, 1 being the default build.</summary>
public readonly record struct Proportions(float Height = 1f, float Width = 1f, float LegLength = 1f, float ArmLength = 1f, float TorsoLength = 1f)
{
    public static readonly Proportions Default = new(1f, 1f, 1f, 1f, 1f);
}
