using Greywall.Engine;
using Greywall.Engine.Animation;

namespace Greywall.Game.Vehicles;

/// <summary>
/// Places a character's hands, feet and head by inverse kinematics: the driver on the wheel and pedals, and
/// the player's hands on a carried body. It sits on the object whose animator runs the IK pass.
/// </summary>
public class VehiclePlayerAnimator : Behaviour
{
    /// <summary>The IK targets on the controls; each may be left unset.</summary>
    public class IKPointsClass
    {
        public Transform? Hand_Right;
        public Transform? Hand_Left;
        public Transform? Foot_Right;
        public Transform? Foot_Left;
    }

    public IKPointsClass IKPoints = new();
    public Transform? head_transform;
    public Transform? Head_Object;
    public Transform? PlayerBodyMesh;
    public HumanBodyBones head_body = HumanBodyBones.Head;
    public Animator? animator;
    public bool ikActive;
    public bool onlyhand = true;
    public bool onlyleg = true;

    protected override void Awake()
    {
        if (PlayerBodyMesh.Alive()) animator = PlayerBodyMesh.gameObject.GetComponent<Animator>();
    }

    public void ChangeIk(bool ik) => ikActive = ik;

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (!a.Alive() || !a.IsActiveAndEnabled) return;
        if (!ikActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        var points = IKPoints;
        if (onlyhand)
        {
            Goal(a, AvatarIKGoal.LeftHand, points.Hand_Left);
            Goal(a, AvatarIKGoal.RightHand, points.Hand_Right);
        }
        if (onlyleg)
        {
            Goal(a, AvatarIKGoal.RightFoot, points.Foot_Right);
            Goal(a, AvatarIKGoal.LeftFoot, points.Foot_Left);
        }
        if (head_transform.Alive())
        {
            var bone = a.GetBoneTransform(head_body);
            var from = Head_Object.Alive() ? Head_Object.LocalPosition : System.Numerics.Vector3.Zero;
            if (bone != null) bone.LocalRotation = Rotation.LookRotation(head_transform.LocalPosition - from);
        }
    }

    static void Goal(Animator a, AvatarIKGoal goal, Transform? target)
    {
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
        if (!target.Alive()) return;
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }
}
