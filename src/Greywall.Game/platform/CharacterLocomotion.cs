using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// Moves a character the AI driver steers: each call turns it toward the velocity asked for and gives its
/// rigid body that velocity on the ground plane (gravity keeps the vertical part), and tells the animator how
/// fast it goes forward and how hard it turns. A zero velocity leaves a resting body alone, so it can sleep.
/// </summary>
public class CharacterLocomotion : Behaviour
{
    /// <summary>Degrees per second the character turns toward the way it moves.</summary>
    public float turnSpeed = 540f;
    /// <summary>Scales the velocity asked for (1: the agent's speed).</summary>
    public float moveSpeedMultiplier = 1f;
    /// <summary>Slower than this (units per second) counts as standing: no turning.</summary>
    public float minMoveSpeed = 0.05f;
    /// <summary>Animator float: speed along the facing, units per second.</summary>
    public string forwardParameter = "Forward";
    /// <summary>Animator float: how far the wanted heading lies off the facing, -1 (left) to 1 (right) for 90 degrees or more.</summary>
    public string turnParameter = "Turn";

    // Run time.
    public Rigidbody? body;
    public Animator? animator;
    /// <summary>The ground velocity of the last move.</summary>
    public Vector3 velocity;
    public float forwardAmount;
    public float turnAmount;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
    }

    /// <summary>One physics step of movement toward <paramref name="desired"/> (world units per second; its height is ignored).</summary>
    public void Move(Vector3 desired)
    {
        if (!IsActiveAndEnabled) return;
        var flat = new Vector3(desired.X, 0f, desired.Z) * moveSpeedMultiplier;
        var t = transform;
        float speed = flat.Length();
        float dt = Time.deltaTime;

        turnAmount = 0f;
        if (speed > minMoveSpeed)
        {
            var f = t.Forward;
            float current = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            float wanted = MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg;
            float off = Mathf.DeltaAngle(current, wanted);
            turnAmount = Mathf.Clamp(off / 90f, -1f, 1f);
            if (dt > 0f) t.Rotation = Rotation.Euler(0f, Mathf.MoveTowardsAngle(current, wanted, turnSpeed * dt), 0f);
        }
        else
        {
            flat = Vector3.Zero;
            speed = 0f;
        }

        velocity = flat;
        forwardAmount = speed <= 0f ? 0f : Vector3.Dot(flat, t.Forward);

        var rb = body;
        if (rb.Alive() && !rb.isKinematic)
        {
            var v = rb.velocity;
            // A body already at rest keeps resting: no write, no wake-up.
            if (speed > 0f || v.X * v.X + v.Z * v.Z > 1e-6f) rb.velocity = new Vector3(flat.X, v.Y, flat.Z);
        }
        else if (speed > 0f && dt > 0f)
        {
            t.Position += flat * dt;
        }

        var a = animator;
        if (a.Alive() && a.IsActiveAndEnabled)
        {
            a.SetFloat(forwardParameter, forwardAmount);
            a.SetFloat(turnParameter, turnAmount);
        }
    }

    protected override void OnDisable()
    {
        velocity = Vector3.Zero;
        forwardAmount = turnAmount = 0f;
    }
}
