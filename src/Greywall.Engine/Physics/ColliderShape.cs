using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>A collider's shape placed on its Jitter2 body; it knows the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
    }
}
