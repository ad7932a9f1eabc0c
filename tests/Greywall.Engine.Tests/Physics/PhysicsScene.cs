/*
 * Builds small physics worlds in a few calls and logs the callbacks they raise. The builders
 * create an object in the stage's own world, attach one collider and return it, so a test can go
 * on to set a layer, add a Rigidbody through Body or attach a Recorder. The test then steps the
 * stage and compares the recorder's list, where order counts, with the strings it expects.
 */
using System.Numerics;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

/// <summary>A headless world where every frame is exactly one fixed step, with builders for bodies and colliders.</summary>
public sealed class PhysicsScene() : Stage(frameDelta: TimeState.FixedStep)
{
    public PhysicsSystem System => World.GetSystem<PhysicsSystem>();

    public GameObject Object(string name, Vector3 position, GameObject? parent = null)
    {
        // GameObject's constructor takes no world, so this scene's world has to be the current one
        // before the object is made.
        World.MakeCurrent();
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        // Parenting comes first and the position last, so the position holds in world space even
        // under a parent.
        go.Transform.Position = position;
        return go;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, GameObject? parent = null)
    {
        var go = Object(name, position, parent);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = Object(name, position);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The direction picks the long axis: 1 is Y and 2 is Z. The height includes both round caps,
    /// so radius 0.5 with height 3 leaves a core segment 2 long.
    /// </summary>
    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var go = Object(name, position);
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public BoxCollider Floor(float size = 40f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public static Rigidbody Body(Component c, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static T Add<T>(Component c) where T : Component, new() => c.gameObject.AddComponent<T>();
}

/// <summary>Writes every physics callback it receives as "kind:other".</summary>
public class Recorder : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Matches the full string, so the caller passes both kind and name, as in "stay:Crate".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.name);
    protected internal override void OnCollisionEnter(Collision collision) => Calls.Add("hit:" + collision.collider.name);
    protected internal override void OnCollisionExit(Collision collision) => Calls.Add("part:" + collision.collider.name);
}
