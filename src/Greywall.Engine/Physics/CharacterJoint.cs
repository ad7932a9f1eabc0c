using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Greywall.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdolls between this object's rigid body and <see cref="connectedBody"/>
/// (the world when null): the anchor points stay together, the twist <see cref="axis"/> may swing inside a
/// cone of the larger swing limit and twist between the low and high twist limits (degrees). The two bodies
/// do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    Rigidbody? connectedValue;
    Vector3 anchorValue, axisValue = Vector3.UnitX;
    float lowTwist = -20f, highTwist = 70f, swing1 = 40f, swing2 = 40f;
    bool collisionValue;

    [NotCloned] internal PhysicsSystem? system;
    [NotCloned] internal BallSocket? socket;
    [NotCloned] internal ConeLimit? cone;
    [NotCloned] internal TwistAngle? twist;
    [NotCloned] internal Rigidbody? builtOwn, builtConnected;
    [NotCloned] internal bool pending, registered;

    public Rigidbody? connectedBody { get => connectedValue; set { connectedValue = value; Changed(); } }
    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 anchor { get => anchorValue; set { anchorValue = value; Changed(); } }
    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 axis { get => axisValue; set { axisValue = value; Changed(); } }
    public float lowTwistLimit { get => lowTwist; set { lowTwist = value; Changed(); } }
    public float highTwistLimit { get => highTwist; set { highTwist = value; Changed(); } }
    public float swing1Limit { get => swing1; set { swing1 = value; Changed(); } }
    public float swing2Limit { get => swing2; set { swing2 = value; Changed(); } }
    public bool enableCollision { get => collisionValue; set { collisionValue = value; Changed(); } }

    /// <summary>Whether the joint currently holds two bodies together in the simulation.</summary>
    public bool IsConnected => socket != null && socket.IsValid;

    void Changed()
    {
        if (registered) system!.RequestJointRebuild(this);
    }

    internal override void EngineEnable() => World.GetSystem<PhysicsSystem>().AddJoint(this);

    internal override void EngineDisable() => system?.RemoveJoint(this);
}
