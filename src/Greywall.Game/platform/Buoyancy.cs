using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// Floats its rigid body on <see cref="WaterSurface"/>s: each float point below the surface is pushed up in
/// proportion to its depth and dragged toward the water's own motion (the current carries it), more
/// strongly up and down than along the surface, so a raft settles quickly but still glides.
/// </summary>
public class Buoyancy : Behaviour
{
    /// <summary>Points in the body's local space, spread under its hull.</summary>
    public List<Vector3> floatPoints = new();
    /// <summary>Upward newtons per metre of depth, per point.</summary>
    public float stiffness = 3700f;
    /// <summary>Depth below which the push grows no more.</summary>
    public float maxDepth = 0.4f;
    /// <summary>Drag per point, newtons per m/s, across and along the surface.</summary>
    public float verticalDrag = 250f;
    public float horizontalDrag = 25f;

    Rigidbody? body;
    WaterSurface[] waters = Array.Empty<WaterSurface>();

    /// <summary>True when any point was in the water at the last step.</summary>
    public bool Floating { get; private set; }

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void Start() => waters = World.FindObjectsOfType<WaterSurface>();

    protected override void FixedUpdate()
    {
        var rb = body;
        Floating = false;
        if (!rb.Alive() || rb.isKinematic) return;
        var v = rb.velocity;
        var w = rb.angularVelocity;
        var com = rb.worldCenterOfMass;
        var t = transform;
        foreach (var local in floatPoints)
        {
            var p = t.TransformPoint(local);
            var water = WaterAt(p);
            if (water == null) continue;
            float depth = water.SurfaceY - p.Y;
            if (depth <= 0f) continue;
            Floating = true;
            float submerged = MathF.Min(depth, maxDepth);
            var rel = v + Vector3.Cross(w, p - com) - water.flow;
            var force = new Vector3(-rel.X * horizontalDrag, stiffness * submerged - rel.Y * verticalDrag, -rel.Z * horizontalDrag);
            rb.AddForceAtPosition(force, p);
        }
    }

    WaterSurface? WaterAt(Vector3 p)
    {
        foreach (var water in waters)
            if (water.IsAlive && water.IsActiveAndEnabled && water.Covers(p)) return water;
        return null;
    }
}
