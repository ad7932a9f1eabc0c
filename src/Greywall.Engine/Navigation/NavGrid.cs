using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// A square grid over a scene's walkable area: per cell a floor height, whether an agent's centre fits there,
/// which of the eight neighbours it can walk to, and the connected region it belongs to.
/// </summary>
public sealed class NavGrid
{
    // Neighbour directions: four straight ones first, then the diagonals.
    internal static readonly int[] DX = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] DZ = { 0, 1, 0, -1, 1, 1, -1, -1 };

    internal readonly float[] floor;
    internal readonly byte[] links;
    internal readonly int[] region;
    internal readonly int[] offset = new int[8];
    // How far straight runs go from each cell, for the jump-point search; built on its first use.
    internal short[]? jumpRuns;

    public float CellSize { get; }
    /// <summary>World x of the grid's low edge.</summary>
    public float OriginX { get; }
    /// <summary>World z of the grid's low edge.</summary>
    public float OriginZ { get; }
    /// <summary>Cells along x.</summary>
    public int Width { get; }
    /// <summary>Cells along z.</summary>
    public int Depth { get; }
    public int CellCount => Width * Depth;
    /// <summary>Number of separate walkable regions; 0 when nothing is walkable.</summary>
    public int RegionCount { get; private set; }
    public int WalkableCount { get; private set; }
    /// <summary>The settings the grid was baked with.</summary>
    public NavBakeSettings Settings { get; }

    NavGrid(float originX, float originZ, float cell, int width, int depth, NavBakeSettings settings)
    {
        OriginX = originX; OriginZ = originZ; CellSize = cell; Width = width; Depth = depth;
        Settings = settings;
        int n = width * depth;
        floor = new float[n];
        links = new byte[n];
        region = new int[n];
        for (int d = 0; d < 8; d++) offset[d] = DX[d] + DZ[d] * width;
    }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && region[x + z * Width] != 0;

    /// <summary>The cell's floor height; NaN where the cell has no floor.</summary>
    public float FloorHeight(int x, int z) => InBounds(x, z) ? floor[x + z * Width] : float.NaN;

    /// <summary>The region id of a walkable cell (1 and up), 0 for a blocked cell or one outside the grid.</summary>
    public int RegionAt(int x, int z) => InBounds(x, z) ? region[x + z * Width] : 0;

    /// <summary>Whether an agent can walk from a cell straight to its neighbour in direction (dx, dz), each -1, 0 or 1.</summary>
    public bool CanStep(int x, int z, int dx, int dz)
    {
        if (!InBounds(x, z)) return false;
        for (int d = 0; d < 8; d++)
            if (DX[d] == dx && DZ[d] == dz) return (links[x + z * Width] & (1 << d)) != 0;
        return false;
    }

    /// <summary>The cell under a world point; false outside the grid.</summary>
    public bool TryGetCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        return InBounds(x, z);
    }

    /// <summary>The centre of a cell on its floor (height 0 where there is none).</summary>
    public Vector3 CellCenter(int x, int z)
    {
        float h = FloorHeight(x, z);
        return new Vector3(OriginX + (x + 0.5f) * CellSize, float.IsNaN(h) ? 0f : h, OriginZ + (z + 0.5f) * CellSize);
    }

    internal int CellOf(float wx, float wz)
    {
        int x = (int)MathF.Floor((wx - OriginX) / CellSize);
        int z = (int)MathF.Floor((wz - OriginZ) / CellSize);
        return InBounds(x, z) ? x + z * Width : -1;
    }

    internal int ClampedCellOf(float wx, float wz)
    {
        int x = Math.Clamp((int)MathF.Floor((wx - OriginX) / CellSize), 0, Width - 1);
        int z = Math.Clamp((int)MathF.Floor((wz - OriginZ) / CellSize), 0, Depth - 1);
        return x + z * Width;
    }

    internal Vector2 Center2(int cell) =>
        new(OriginX + (cell % Width + 0.5f) * CellSize, OriginZ + (cell / Width + 0.5f) * CellSize);

    internal Vector3 Center3(int cell)
    {
        var c = Center2(cell);
        return new Vector3(c.X, floor[cell], c.Y);
    }

    /// <summary>Floor height at a point of a walkable cell, blended with walkable neighbours on the same level.</summary>
    internal float HeightAt(float wx, float wz, int cell)
    {
        float h0 = floor[cell];
        float gx = (wx - OriginX) / CellSize - 0.5f, gz = (wz - OriginZ) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(gx), z0 = (int)MathF.Floor(gz);
        float fx = gx - x0, fz = gz - z0;
        float step = Settings.StepHeight;
        float h00 = Near(x0, z0, h0, step), h10 = Near(x0 + 1, z0, h0, step);
        float h01 = Near(x0, z0 + 1, h0, step), h11 = Near(x0 + 1, z0 + 1, h0, step);
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }

    /// <summary>Whether a straight walk between two world points stays on walkable cells an agent can step between.</summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to) => LineWalkable(from.X, from.Z, to.X, to.Z);

    internal bool LineWalkable(float ax, float az, float bx, float bz)
    {
        float gx0 = (ax - OriginX) / CellSize, gz0 = (az - OriginZ) / CellSize;
        float gx1 = (bx - OriginX) / CellSize, gz1 = (bz - OriginZ) / CellSize;
        int x = (int)MathF.Floor(gx0), z = (int)MathF.Floor(gz0);
        if (!InBounds(x, z) || region[x + z * Width] == 0) return false;
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - gx0) * tdx : sx < 0 ? (gx0 - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - gz0) * tdz : sz < 0 ? (gz0 - z) * tdz : float.PositiveInfinity;
        int guard = (int)(MathF.Abs(dx) + MathF.Abs(dz)) + 4;
        int diag = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
        // Walk the cells the segment crosses by the parameter t; a crossing at the very end does not count,
        // so an end point on a cell edge or corner belongs to the cell the segment arrives from.
        const float end = 1f - 1e-5f;
        while (true)
        {
            if (tx >= end && tz >= end) return true;
            if (--guard < 0) return false;
            int c = x + z * Width;
            int d;
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                // Through a cell corner: only a diagonal step that cuts no corner.
                d = diag; x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { d = sx > 0 ? 0 : 2; x += sx; tx += tdx; }
            else { d = sz > 0 ? 1 : 3; z += sz; tz += tdz; }
            if ((links[c] & (1 << d)) == 0) return false;
        }
    }

    float Near(int x, int z, float fallback, float step)
    {
        if (!InBounds(x, z)) return fallback;
        int c = x + z * Width;
        float h = floor[c];
        return region[c] != 0 && MathF.Abs(h - fallback) <= step ? h : fallback;
    }

    // Baking ------------------------------------------------------------------------------------------

    internal static NavGrid Empty(NavBakeSettings s) => new(0f, 0f, MathF.Max(0.01f, s.CellSize), 0, 0, s.Clone());

    /// <summary>Bakes a grid over the floors of <paramref name="input"/>; stacked floors keep one level per cell.</summary>
    internal static NavGrid Bake(NavBakeInput input, NavBakeSettings settings)
    {
        var s = settings.Clone();
        // Far or huge floors are left out: the grid covers a level, not the reach of a float.
        input.Floors.RemoveAll(static f => !NavBakeInput.WithinReach(f.Footprint));
        if (input.Floors.Count == 0) return Empty(s);
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var f in input.Floors) Flat.Bounds(f.Footprint, 0f, ref min, ref max);

        float cell = s.CellSize >= 0.01f ? s.CellSize : 0.01f;
        // Counted in doubles: the product of two sides overflows an int long before the cap applies.
        double w = Math.Max(1.0, Math.Ceiling((max.X - min.X) / (double)cell));
        double d = Math.Max(1.0, Math.Ceiling((max.Y - min.Y) / (double)cell));
        int maxCells = Math.Max(1, s.MaxCells);
        if (w * d > maxCells)
        {
            cell *= (float)Math.Sqrt(w * d / maxCells) * 1.001f;
            w = Math.Max(1.0, Math.Ceiling((max.X - min.X) / (double)cell));
            d = Math.Max(1.0, Math.Ceiling((max.Y - min.Y) / (double)cell));
        }
        s.CellSize = cell;
        var grid = new NavGrid(min.X, min.Y, cell, (int)w, (int)d, s);
        new Baker(grid, input, s).Run();
        return grid;
    }

    sealed class Baker
    {
        readonly NavGrid g;
        readonly NavBakeInput input;
        readonly NavBakeSettings s;
        readonly int n;
        // Per-cell linked lists: floor candidates, and solids that may matter (their top lowered by what they may rise).
        readonly int[] candHead, obsHead;
        GrowList candNext = new(), obsNext = new();
        GrowFloats candH = new(), obsLo = new(), obsHi = new();
        float[]? blockH;

        public Baker(NavGrid g, NavBakeInput input, NavBakeSettings s)
        {
            this.g = g; this.input = input; this.s = s;
            n = g.CellCount;
            candHead = new int[n];
            obsHead = new int[n];
            Array.Fill(candHead, -1);
            Array.Fill(obsHead, -1);
        }

        public void Run()
        {
            foreach (var f in input.Floors) RasterFloor(f);
            foreach (var o in input.Obstacles) RasterObstacle(o);
            if (input.Blocked.Count > 0)
            {
                blockH = new float[n];
                Array.Fill(blockH, float.NegativeInfinity);
                foreach (var a in input.Blocked) RasterBlocked(a);
            }
            ChooseFloors();
            Link();
            Label();
        }

        bool Range(Vector2 bmin, Vector2 bmax, out int x0, out int z0, out int x1, out int z1)
        {
            // Cells whose centres lie inside the box.
            x0 = Math.Max(0, (int)MathF.Ceiling((bmin.X - g.OriginX) / g.CellSize - 0.5f));
            z0 = Math.Max(0, (int)MathF.Ceiling((bmin.Y - g.OriginZ) / g.CellSize - 0.5f));
            x1 = Math.Min(g.Width - 1, (int)MathF.Floor((bmax.X - g.OriginX) / g.CellSize - 0.5f));
            z1 = Math.Min(g.Depth - 1, (int)MathF.Floor((bmax.Y - g.OriginZ) / g.CellSize - 0.5f));
            return x0 <= x1 && z0 <= z1;
        }

        void RasterFloor(NavFloor f)
        {
            Vector2 bmin = new(float.PositiveInfinity), bmax = new(float.NegativeInfinity);
            Flat.Bounds(f.Footprint, 1e-4f, ref bmin, ref bmax);
            if (!Range(bmin, bmax, out int x0, out int z0, out int x1, out int z1)) return;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * g.Width;
                    var p = g.Center2(c);
                    if (!Flat.ContainsConvex(f.Footprint, p)) continue;
                    candH.Add(f.HeightAt(p));
                    candNext.Add(candHead[c]);
                    candHead[c] = candNext.Count - 1;
                }
        }

        void RasterObstacle(NavObstacle o)
        {
            float r = s.AgentRadius;
            Vector2 bmin = new(float.PositiveInfinity), bmax = new(float.NegativeInfinity);
            Flat.Bounds(o.Hull, o.Round + r + 1e-4f, ref bmin, ref bmax);
            if (!Range(bmin, bmax, out int x0, out int z0, out int x1, out int z1)) return;
            float bottom = s.ClearanceBottom, top = s.AgentHeight;
            // Beside a step, the floor may be lower than the step's top by up to the step height; under it, not at all.
            float beside = MathF.Max(bottom, o.IsStep ? s.StepHeight : 0f);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * g.Width;
                    if (candHead[c] < 0) continue;
                    var p = g.Center2(c);
                    float dist = o.FootprintDistance(p, out var q);
                    if (dist > r + 1e-4f) continue;
                    o.VerticalExtent(q, out float lo, out float hi);
                    hi -= dist > 0f ? beside : bottom;
                    // Keep only solids that reach into the clearance band of some floor of this cell.
                    bool matters = false;
                    for (int k = candHead[c]; k >= 0; k = candNext[k])
                    {
                        float h = candH[k];
                        if (hi > h && lo < h + top) { matters = true; break; }
                    }
                    if (!matters) continue;
                    obsLo.Add(lo); obsHi.Add(hi);
                    obsNext.Add(obsHead[c]);
                    obsHead[c] = obsNext.Count - 1;
                }
        }

        void RasterBlocked(NavBlockArea a)
        {
            float r = s.AgentRadius;
            Vector2 bmin = new(float.PositiveInfinity), bmax = new(float.NegativeInfinity);
            Flat.Bounds(a.Footprint, r + 1e-4f, ref bmin, ref bmax);
            if (!Range(bmin, bmax, out int x0, out int z0, out int x1, out int z1)) return;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * g.Width;
                    var p = g.Center2(c);
                    if (Flat.DistanceToConvex(a.Footprint, p, out _) > r + 1e-4f) continue;
                    blockH![c] = MathF.Max(blockH[c], a.HeightAt(p));
                }
        }

        void ChooseFloors()
        {
            float bottom = s.ClearanceBottom, top = s.AgentHeight;
            var heights = new float[8];
            for (int c = 0; c < n; c++)
            {
                int count = 0;
                for (int k = candHead[c]; k >= 0; k = candNext[k])
                {
                    if (count == heights.Length) Array.Resize(ref heights, count * 2);
                    // Insertion keeps the list ascending.
                    float h = candH[k];
                    int i = count++;
                    while (i > 0 && heights[i - 1] > h) { heights[i] = heights[i - 1]; i--; }
                    heights[i] = h;
                }
                if (count == 0) { g.floor[c] = float.NaN; g.region[c] = 0; continue; }

                // The lowest floor with headroom wins; a floor with another just on top of it is that other one.
                float chosen = float.NaN;
                for (int i = 0; i < count && float.IsNaN(chosen); i++)
                {
                    float h = heights[i];
                    if (i + 1 < count && heights[i + 1] <= h + bottom) continue;
                    bool clear = true;
                    for (int k = obsHead[c]; k >= 0; k = obsNext[k])
                        if (obsHi[k] > h && obsLo[k] < h + top) { clear = false; break; }
                    if (clear) chosen = h;
                }
                bool walkable = !float.IsNaN(chosen);
                if (walkable && blockH != null && chosen <= blockH[c] + bottom) walkable = false;
                g.floor[c] = walkable ? chosen : heights[count - 1];
                g.region[c] = walkable ? -1 : 0;
            }
        }

        void Link()
        {
            float step = s.StepHeight;
            int w = g.Width;
            for (int z = 0; z < g.Depth; z++)
                for (int x = 0; x < w; x++)
                {
                    int c = x + z * w;
                    if (g.region[c] == 0) continue;
                    int bits = 0;
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = x + DX[d], nz = z + DZ[d];
                        if (!g.InBounds(nx, nz)) continue;
                        int o = c + g.offset[d];
                        if (g.region[o] != 0 && MathF.Abs(g.floor[o] - g.floor[c]) <= step) bits |= 1 << d;
                    }
                    g.links[c] = (byte)bits;
                }
            for (int z = 0; z < g.Depth; z++)
                for (int x = 0; x < w; x++)
                {
                    int c = x + z * w;
                    if (g.region[c] == 0) continue;
                    int bits = g.links[c];
                    for (int d = 4; d < 8; d++)
                    {
                        int ox = DX[d] > 0 ? 0 : 2, oz = DZ[d] > 0 ? 1 : 3;
                        // No corner cutting: both straight neighbours must connect to this cell and to the diagonal one.
                        if ((bits & (1 << ox)) == 0 || (bits & (1 << oz)) == 0) continue;
                        int cx = c + g.offset[ox], cz = c + g.offset[oz], diag = c + g.offset[d];
                        if ((g.links[cx] & (1 << oz)) == 0 || (g.links[cz] & (1 << ox)) == 0) continue;
                        if (MathF.Abs(g.floor[diag] - g.floor[c]) > step) continue;
                        bits |= 1 << d;
                    }
                    g.links[c] = (byte)bits;
                }
        }

        void Label()
        {
            var queue = new int[n];
            int regions = 0, walkable = 0;
            for (int c0 = 0; c0 < n; c0++)
            {
                if (g.region[c0] != -1) continue;
                int id = ++regions;
                int head = 0, tail = 0;
                queue[tail++] = c0;
                g.region[c0] = id;
                while (head < tail)
                {
                    int c = queue[head++];
                    walkable++;
                    int bits = g.links[c];
                    for (int d = 0; d < 8; d++)
                    {
                        if ((bits & (1 << d)) == 0) continue;
                        int o = c + g.offset[d];
                        if (g.region[o] != -1) continue;
                        g.region[o] = id;
                        queue[tail++] = o;
                    }
                }
            }
            g.RegionCount = regions;
            g.WalkableCount = walkable;
        }
    }

    sealed class GrowList
    {
        int[] items = new int[256];
        public int Count { get; private set; }
        public int this[int i] => items[i];
        public void Add(int v)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = v;
        }
    }

    sealed class GrowFloats
    {
        float[] items = new float[256];
        public int Count { get; private set; }
        public float this[int i] => items[i];
        public void Add(float v)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = v;
        }
    }
}
