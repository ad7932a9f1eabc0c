using System.Numerics;

namespace Greywall.Engine.Animation;

/// <summary>The standard humanoid bones an animator can find below its object.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    LastBone,
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>An IK goal as the last IK pass left it; weights are 0 to 1.</summary>
public readonly record struct IKGoalState(Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight);

/// <summary>The look-at target as the last IK pass left it.</summary>
public readonly record struct LookAtState(Vector3 Position, float Weight, float BodyWeight, float HeadWeight, float EyesWeight, float ClampWeight);

public static class HumanBones
{
    static readonly string[] names =
    [
        "mixamorig:Hips", "mixamorig:Spine", "mixamorig:Spine1", "mixamorig:Neck", "mixamorig:Head",
        "mixamorig:LeftArm", "mixamorig:LeftForeArm", "mixamorig:LeftHand",
        "mixamorig:RightArm", "mixamorig:RightForeArm", "mixamorig:RightHand",
        "mixamorig:LeftUpLeg", "mixamorig:LeftLeg", "mixamorig:LeftFoot",
        "mixamorig:RightUpLeg", "mixamorig:RightLeg", "mixamorig:RightFoot",
    ];

    public const int Count = (int)HumanBodyBones.LastBone;

    /// <summary>The object name a bone has in the character rigs.</summary>
    public static string ObjectName(HumanBodyBones bone) =>
        bone is >= 0 and < HumanBodyBones.LastBone ? names[(int)bone] : throw new ArgumentOutOfRangeException(nameof(bone));

    internal static HumanBodyBones BoneOf(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => HumanBodyBones.LeftFoot,
        AvatarIKGoal.RightFoot => HumanBodyBones.RightFoot,
        AvatarIKGoal.LeftHand => HumanBodyBones.LeftHand,
        _ => HumanBodyBones.RightHand,
    };
}
