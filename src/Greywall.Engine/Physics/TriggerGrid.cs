using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// The trigger colliders on a coarse grid over x and z, so a solid collider that moved looks among the
/// triggers near it only, not through every floor and wall of the scene. Entries follow a collider each time
/// detection finds it changed; a query skips entries whose collider is no longer a trigger with a shape.
/// A cell that empties gives its list back for the next cell a trigger enters, so triggers riding on moving
/// bodies (a car's, a guard's) cost nothing per step once the grid has warmed up.
/// </summary>
internal sealed class TriggerGrid
{
    const float CellSize = 4f;
    // A trigger wider than this many cells is kept in one list every query looks through.
    const int MaxCells = 64;

    // Room for a level's occupied cells from the start (the shipped levels use up to about 100), and lists
    // for them in the spare stack, so triggers moving into new cells do not allocate during play.
    const int CellRoom = 128;

    readonly Dictionary<long, List<Collider>> cells = new(CellRoom * 2);
    readonly List<Collider> wide = new();
    readonly Stack<List<Collider>> spare = NewSpare();
    int queryStamp;

    static Stack<List<Collider>> NewSpare()
    {
        var spare = new Stack<List<Collider>>(CellRoom);
        // A cell under a guard's sight or in a busy room holds a dozen triggers.
        for (int i = 0; i < CellRoom; i++) spare.Push(new List<Collider>(16));
        return spare;
    }

    /// <summary>Puts the trigger where its box is now.</summary>
    public void Place(Collider c, in JBoundingBox box)
    {
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if (c.gridPlaced && x0 == c.gridX0 && z0 == c.gridZ0 && x1 == c.gridX1 && z1 == c.gridZ1) return;
        Remove(c);
        c.gridPlaced = true;
        c.gridX0 = x0; c.gridZ0 = z0; c.gridX1 = x1; c.gridZ1 = z1;
        if (IsWide(x0, z0, x1, z1)) { wide.Add(c); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) cells.Add(key, list = spare.Count > 0 ? spare.Pop() : new List<Collider>(4));
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (!c.gridPlaced) return;
        c.gridPlaced = false;
        int x0 = c.gridX0, z0 = c.gridZ0, x1 = c.gridX1, z1 = c.gridZ1;
        if (IsWide(x0, z0, x1, z1)) { wide.Remove(c); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                if (list.Count > 0) continue;
                cells.Remove(key);
                spare.Push(list);
            }
    }

    /// <summary>Adds every trigger whose cells meet the box to <paramref name="results"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<Collider> results)
    {
        int stamp = ++queryStamp;
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if (IsWide(x0, z0, x1, z1))
        {
            // A huge query box: every placed trigger is a candidate.
            foreach (var list in cells.Values) Collect(list, stamp, results);
        }
        else
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, z), out var list)) Collect(list, stamp, results);
        Collect(wide, stamp, results);
    }

    static void Collect(List<Collider> list, int stamp, List<Collider> results)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.gridQuery == stamp) continue;
            c.gridQuery = stamp;
            results.Add(c);
        }
    }

    static bool IsWide(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells;

    static void Range(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X); z0 = Cell(box.Min.Z);
        x1 = Cell(box.Max.X); z1 = Cell(box.Max.Z);
    }

    static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
