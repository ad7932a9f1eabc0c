using System.Numerics;

namespace Greywall.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the closest reachable point.</summary>
    Partial,
    /// <summary>No path: no grid, or the start is not on walkable ground.</summary>
    Invalid,
}

/// <summary>
/// A smoothed path: its corners from the start to the end, on the grid's floor. Reused between plans, so a
/// caller that keeps one allocates nothing once it has grown to its longest path.
/// </summary>
public sealed class NavPath
{
    internal Vector3[] corners;
    // Horizontal length from the first corner up to each corner.
    internal float[] cumulative;
    internal int count;
    // What the plan resolved, so a moving destination can patch the end instead of planning again.
    internal int region, destCell = -1, goalCell = -1, gridVersion = -1;
    internal bool exact, truncated;

    public NavPath() : this(16) { }

    /// <summary>A path with room for <paramref name="capacity"/> corners before it grows.</summary>
    public NavPath(int capacity)
    {
        corners = new Vector3[Math.Max(2, capacity)];
        cumulative = new float[corners.Length];
    }

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public int CornerCount => count;
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, count);
    public Vector3 GetCorner(int index) => (uint)index < (uint)count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>Horizontal length from the first corner to the last.</summary>
    public float Length => count == 0 ? 0f : cumulative[count - 1];

    public void Clear()
    {
        count = 0;
        Status = NavPathStatus.Invalid;
        destCell = goalCell = -1;
        exact = truncated = false;
    }

    internal void Add(Vector3 p)
    {
        if (count == corners.Length)
        {
            Array.Resize(ref corners, count * 2);
            Array.Resize(ref cumulative, count * 2);
        }
        cumulative[count] = count == 0 ? 0f : cumulative[count - 1] + FlatDistance(corners[count - 1], p);
        corners[count++] = p;
    }

    internal void SetLast(Vector3 p) => Set(count - 1, p);

    /// <summary>Moves one corner; the lengths from there on follow.</summary>
    internal void Set(int index, Vector3 p)
    {
        corners[index] = p;
        for (int i = Math.Max(1, index); i < count; i++)
            cumulative[i] = cumulative[i - 1] + FlatDistance(corners[i - 1], corners[i]);
    }

    /// <summary>Puts a corner in front of the first one.</summary>
    internal void Prepend(Vector3 p)
    {
        if (count == corners.Length)
        {
            Array.Resize(ref corners, count * 2);
            Array.Resize(ref cumulative, count * 2);
        }
        Array.Copy(corners, 0, corners, 1, count);
        count++;
        Set(0, p);
    }

    /// <summary>Keeps the first <paramref name="n"/> corners.</summary>
    internal void Truncate(int n) => count = Math.Min(count, Math.Max(0, n));

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
