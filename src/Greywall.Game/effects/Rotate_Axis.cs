using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Effects;

/// <summary>
/// A posing zone: a scripted character whose object name contains "Cousin" (case-sensitive) takes the given
/// local rotation when it enters, and its rigid body, if it has one, turns kinematic so it holds the pose.
/// </summary>
public class Rotate_Axis : Behaviour
{
    public float x;
    public float y;
    public float z;
    public bool changeRotation;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.Name.Contains("Cousin", StringComparison.Ordinal) || !changeRotation) return;
        go.Transform.LocalRotation = Rotation.Euler(x, y, z);
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
    }
}
