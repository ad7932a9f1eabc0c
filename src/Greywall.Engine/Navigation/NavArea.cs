using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// A rectangle on the floor plane of its object (local x and z, centred on <see cref="center"/>) that the
/// navigation bake reads: walkable ground where no collider gives a floor, or a not-walkable area such as water.
/// </summary>
public sealed class NavArea : Behaviour
{
    /// <summary>True: the rectangle is floor at its height. False: cells whose floor is at or below it are blocked.</summary>
    public bool walkable = true;
    public Vector3 center;
    /// <summary>Full size in local units; only x and z are used.</summary>
    public Vector3 size = new(10f, 0f, 10f);

    internal void AddTo(NavBakeInput input, float maxSlope)
    {
        var m = transform.LocalToWorld;
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        var a = Vector3.Transform(center + new Vector3(-hx, 0, -hz), m);
        var b = Vector3.Transform(center + new Vector3(hx, 0, -hz), m);
        var c = Vector3.Transform(center + new Vector3(hx, 0, hz), m);
        var d = Vector3.Transform(center + new Vector3(-hx, 0, hz), m);
        if (walkable) input.AddFloorQuad(a, b, c, d, maxSlope);
        else input.AddBlockedQuad(a, b, c, d);
    }
}

/// <summary>Overrides the navigation bake settings for the scene it is in (the first enabled one found counts).</summary>
public sealed class NavGridProfile : Behaviour
{
    public float cellSize = 0.25f;
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;
    public float stepHeight = 0.4f;
    public float maxSlope = 40f;

    internal void ApplyTo(NavBakeSettings s)
    {
        if (cellSize > 0f) s.CellSize = cellSize;
        if (agentRadius >= 0f) s.AgentRadius = agentRadius;
        if (agentHeight > 0f) s.AgentHeight = agentHeight;
        if (stepHeight >= 0f) s.StepHeight = stepHeight;
        if (maxSlope is > 0f and <= 90f) s.MaxSlope = maxSlope;
    }
}
