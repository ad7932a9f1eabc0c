using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// The trigger colliders on a coarse grid over x and z, so a solid collider that moved looks among the
/// triggers near it only, not through every floor and wall of the scene. Each placed trigger has a slot
/// holding its box as of the last time detection found it changed, so a query drops far candidates without
/// touching their colliders. Cells fold into a fixed table of buckets: two far cells that share one only add
/// candidates the box test drops. A bucket that empties gives its array back for the next one a trigger
/// enters, so triggers riding on moving bodies (a car's, a guard's) cost nothing per step once warmed up.
/// </summary>
internal sealed class TriggerGrid
{
    const float CellSize = 4f;
    // A trigger wider than this many cells is kept in one list every query looks through.
    const int MaxCells = 64;
    // Buckets per axis: cells this many apart share one. Not below MaxCells, so no trigger meets a bucket twice.
    const int Side = 64;

    struct Slot
    {
        public Collider? Collider;
        public JBoundingBox Box;
        public int Stamp;
    }

    struct Bucket
    {
        public int[]? Items;
        public int Count;
    }

    Slot[] slots = new Slot[64];
    int slotCount;
    readonly Stack<int> freeSlots = new();
    readonly Bucket[] buckets = new Bucket[Side * Side];
    Bucket wide;
    readonly Stack<int[]> spare = new();
    int queryStamp;

    /// <summary>Puts the trigger where its box is now.</summary>
    public void Place(Collider c, in JBoundingBox box)
    {
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if (c.gridPlaced && x0 == c.gridX0 && z0 == c.gridZ0 && x1 == c.gridX1 && z1 == c.gridZ1)
        {
            slots[c.gridSlot].Box = box;
            return;
        }
        Remove(c);
        int slot = freeSlots.Count > 0 ? freeSlots.Pop() : NewSlot();
        slots[slot] = new Slot { Collider = c, Box = box };
        c.gridPlaced = true;
        c.gridSlot = slot;
        c.gridX0 = x0; c.gridZ0 = z0; c.gridX1 = x1; c.gridZ1 = z1;
        if (IsWide(x0, z0, x1, z1)) { Add(ref wide, slot); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Add(ref buckets[Index(x, z)], slot);
    }

    public void Remove(Collider c)
    {
        if (!c.gridPlaced) return;
        c.gridPlaced = false;
        int slot = c.gridSlot;
        slots[slot] = default;
        freeSlots.Push(slot);
        int x0 = c.gridX0, z0 = c.gridZ0, x1 = c.gridX1, z1 = c.gridZ1;
        if (IsWide(x0, z0, x1, z1)) { Take(ref wide, slot, keepArray: true); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Take(ref buckets[Index(x, z)], slot, keepArray: false);
    }

    /// <summary>Adds every trigger whose box meets <paramref name="box"/> to <paramref name="results"/>, each once, in the order they entered their cells.</summary>
    public void Query(in JBoundingBox box, List<Collider> results)
    {
        int stamp = ++queryStamp;
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if (IsWide(x0, z0, x1, z1))
        {
            // A huge query box: every placed trigger is a candidate.
            for (int i = 0; i < slotCount; i++)
            {
                ref var s = ref slots[i];
                if (s.Collider != null && s.Stamp != stamp) Collect(ref s, in box, stamp, results);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Collect(in buckets[Index(x, z)], in box, stamp, results);
        Collect(in wide, in box, stamp, results);
    }

    void Collect(in Bucket bucket, in JBoundingBox box, int stamp, List<Collider> results)
    {
        var items = bucket.Items;
        for (int i = 0; i < bucket.Count; i++)
        {
            ref var s = ref slots[items![i]];
            if (s.Stamp != stamp) Collect(ref s, in box, stamp, results);
        }
    }

    static void Collect(ref Slot s, in JBoundingBox box, int stamp, List<Collider> results)
    {
        s.Stamp = stamp;
        if (!JBoundingBox.Disjoint(in box, in s.Box)) results.Add(s.Collider!);
    }

    int NewSlot()
    {
        if (slotCount == slots.Length) Array.Resize(ref slots, slotCount * 2);
        return slotCount++;
    }

    void Add(ref Bucket bucket, int slot)
    {
        if (bucket.Items == null) bucket.Items = spare.Count > 0 ? spare.Pop() : new int[4];
        else if (bucket.Count == bucket.Items.Length) Array.Resize(ref bucket.Items, bucket.Count * 2);
        bucket.Items[bucket.Count++] = slot;
    }

    /// <summary>Takes the slot out keeping the others' order, so candidates come in the same order from run to run.</summary>
    void Take(ref Bucket bucket, int slot, bool keepArray)
    {
        var items = bucket.Items;
        if (items == null) return;
        int i = Array.IndexOf(items, slot, 0, bucket.Count);
        if (i < 0) return;
        bucket.Count--;
        Array.Copy(items, i + 1, items, i, bucket.Count - i);
        if (bucket.Count > 0 || keepArray) return;
        bucket.Items = null;
        spare.Push(items);
    }

    static bool IsWide(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells;

    static void Range(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X); z0 = Cell(box.Min.Z);
        x1 = Cell(box.Max.X); z1 = Cell(box.Max.Z);
    }

    static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    static int Index(int x, int z) => (x & (Side - 1)) * Side + (z & (Side - 1));
}
