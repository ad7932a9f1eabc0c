using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// Shortest paths over one grid (eight neighbours, no corner cutting) with line-of-sight smoothing: a
/// jump-point search when the goal lies in the start's region, A* when the search has to find the closest
/// cell it can reach. Every buffer is sized once for the grid and reused, so planning allocates nothing.
/// </summary>
internal sealed partial class NavPathFinder
{
    // Whole-number step costs (1 and about the square root of 2, times 5) keep every key an integer, so the
    // open list is a ring of buckets instead of a heap.
    const int Straight = 5, Diagonal = 7;
    // Keys in the open list lie within f .. f + 2 * Diagonal of the smallest, so this many buckets suffice.
    const int Buckets = 16;
    // Farthest ring, in cells, searched around a blocked destination for the closest reachable cell.
    const int GoalRingLimit = 96;
    // Farthest ring, in cells, searched around a start that stands on a blocked cell.
    const int StartRingLimit = 8;

    /// <summary>Per-cell search state; one record per cell keeps a neighbour's data on one cache line.</summary>
    struct Node
    {
        public int G;
        public int Parent;
        // 2 * generation while open in this search, 2 * generation + 1 once closed.
        public int Stamp;
    }

    readonly NavGrid grid;
    readonly Node[] nodes;
    int generation;
    readonly int[][] bucket = new int[Buckets][];
    readonly int[] bucketCount = new int[Buckets];
    int queued, currentF;
    int[] cellPath;

    // The plan in progress: what Begin resolved, and where the search stands.
    Vector3 planFrom, planTo;
    Vector2 planEnd;
    bool planExact;
    int planStart, planGoal, planTarget, planRegion, planDestCell, planCap;
    int best, expanded, bestH, bestG;
    bool found, searching;

    /// <summary>
    /// Work of the last plan: cells (or jump points) expanded, cells a jump passed over at a sixteenth each,
    /// ring cells looked at at a quarter each.
    /// </summary>
    public int LastWork { get; private set; }

    public NavPathFinder(NavGrid grid, int maxNodes)
    {
        this.grid = grid;
        int n = Math.Max(1, grid.CellCount);
        nodes = new Node[n];
        // The open list holds about a frontier's worth of cells; a bucket that fills up doubles, once.
        int size = (int)Math.Min(Math.Min(4096L, Math.Max(256L, maxNodes / 2)), n + 8L);
        for (int b = 0; b < Buckets; b++) bucket[b] = new int[size];
        cellPath = new int[Math.Min(n, Math.Max(64, maxNodes + 2))];
    }

    /// <summary>Plans from one world point to another into <paramref name="path"/>; returns its status.</summary>
    public NavPathStatus Plan(Vector3 from, Vector3 to, NavPath path, int maxNodes)
    {
        if (!Begin(from, to, maxNodes)) { path.Clear(); path.gridVersion = -1; return NavPathStatus.Invalid; }
        Advance(int.MaxValue);
        return Finish(path);
    }

    /// <summary>Resolves start and goal and opens a search; false when there is no walkable start.</summary>
    public bool Begin(Vector3 from, Vector3 to, int maxNodes)
    {
        LastWork = 0;
        searching = false;
        if (grid.CellCount == 0) return false;
        int start = ResolveStart(from.X, from.Y, from.Z);
        if (start < 0) return false;
        planFrom = from;
        planTo = to;
        planStart = start;
        planRegion = grid.region[start];
        planDestCell = grid.ClampedCellOf(to.X, to.Z);
        planGoal = ResolveGoal(to.X, to.Z, planRegion, out planEnd, out planExact);
        // Nothing of the start's region near the destination: head for the closest cell the search meets.
        planTarget = planGoal >= 0 ? planGoal : planDestCell;
        if (planGoal < 0) planExact = false;
        planCap = Math.Max(1, maxNodes);
        // Jumps skip the cells between turns; A* is kept for a goal outside the region, where every cell met may be the closest.
        jumping = JumpPoints && planGoal >= 0;
        if (jumping) PrepareJumps();
        StartSearch(start, planTarget);
        return true;
    }

    /// <summary>Expands up to <paramref name="maxExpand"/> more cells of the open search; true once it has ended.</summary>
    public bool Advance(int maxExpand)
    {
        if (!searching) return true;
        int before = expanded;
        bool done = Expand(Math.Min(maxExpand, planCap - expanded));
        LastWork += expanded - before;
        if (expanded >= planCap) done = true;
        if (done) searching = false;
        return done;
    }

    /// <summary>Cells the open search has expanded so far.</summary>
    public int Expanded => expanded;

    /// <summary>Writes the ended search as a smoothed path; its status tells whether it reaches the destination.</summary>
    public NavPathStatus Finish(NavPath path)
    {
        path.Clear();
        path.gridVersion = -1;
        int reached = found ? planTarget : best;
        var end = planEnd;
        bool exact = planExact;
        if (reached != planGoal)
        {
            end = ClampInto(reached, planTo.X, planTo.Z);
            exact = false;
        }
        int m = Reconstruct(planStart, reached);
        Smooth(planFrom, m, end, path);
        path.region = planRegion;
        path.destCell = planDestCell;
        path.goalCell = reached;
        path.exact = exact;
        path.truncated = planGoal >= 0 && !found;
        path.Status = exact ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.Status;
    }

    /// <summary>
    /// The walkable cell an agent with its feet at (x, y, z) plans from: its own when its floor is near that
    /// height, otherwise the nearest one close by, where height differences count extra so that the top of a
    /// wall beside the agent does not win over the ground a little farther off.
    /// </summary>
    internal int ResolveStart(float x, float y, float z)
    {
        int c = grid.CellOf(x, z);
        if (c >= 0 && grid.region[c] != 0 && MathF.Abs(grid.floor[c] - y) <= LevelTolerance) return c;
        return NearestInRegion(x, y, z, 0, StartRingLimit);
    }

    // Height differences up to this count as the same level.
    const float LevelTolerance = 0.5f;
    // Beyond it each metre of height counts as this many metres of distance.
    const float HeightWeight = 4f;

    /// <summary>The destination's cell when the region reaches it; otherwise the closest cell of the region (-1: none near).</summary>
    internal int ResolveGoal(float x, float z, int reg, out Vector2 end, out bool exact)
    {
        int c = grid.CellOf(x, z);
        if (c >= 0 && grid.region[c] == reg)
        {
            end = new Vector2(x, z);
            exact = true;
            return c;
        }
        exact = false;
        int best = NearestInRegion(x, float.NaN, z, reg, GoalRingLimit);
        end = best >= 0 ? ClampInto(best, x, z) : default;
        return best;
    }

    /// <summary>
    /// The cell of region <paramref name="reg"/> (any walkable cell for 0) nearest to a point, within a ring
    /// limit; a height <paramref name="py"/> other than NaN weighs floors on other levels down.
    /// </summary>
    int NearestInRegion(float px, float py, float pz, int reg, int ringLimit)
    {
        int w = grid.Width, d = grid.Depth;
        float cs = grid.CellSize;
        int center = grid.ClampedCellOf(px, pz);
        int cx = center % w, cz = center / w;
        int best = -1;
        int maxRing = Math.Min(ringLimit, Math.Max(w, d));
        // Cells farther than the ring limit itself do not count, even when the point lies outside the grid.
        float limit = ringLimit * cs, limit2 = limit * limit;
        float bestD = float.PositiveInfinity;
        int looked = 0;
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell on ring r is at least (r - 1) cells from the point.
            float bound = (r - 1) * cs;
            if (bound > 0 && bound * bound > bestD) break;
            int z0 = cz - r, z1 = cz + r, x0 = cx - r, x1 = cx + r;
            for (int z = Math.Max(0, z0); z <= Math.Min(d - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int stepX = edgeRow ? 1 : x1 - x0;
                for (int x = x0; x <= x1; x += Math.Max(1, stepX))
                {
                    if ((uint)x >= (uint)w) continue;
                    looked++;
                    int c = x + z * w;
                    int rc = grid.region[c];
                    if (rc == 0 || (reg != 0 && rc != reg)) continue;
                    float dd = SquareDistance(c, px, pz);
                    if (dd > limit2) continue;
                    if (!float.IsNaN(py))
                    {
                        float dh = MathF.Max(0f, MathF.Abs(grid.floor[c] - py) - LevelTolerance) * HeightWeight;
                        dd += dh * dh;
                    }
                    if (dd < bestD) { bestD = dd; best = c; }
                }
            }
        }
        LastWork += looked / 4;
        return best;
    }

    float SquareDistance(int cell, float px, float pz)
    {
        var q = ClampInto(cell, px, pz);
        return (q.X - px) * (q.X - px) + (q.Y - pz) * (q.Y - pz);
    }

    /// <summary>
    /// The point of a cell closest to (x, z): up to its edge toward walkable neighbours, no farther than its
    /// centre toward blocked ones, so the point keeps the agent's clearance.
    /// </summary>
    internal Vector2 ClampInto(int cell, float x, float z)
    {
        float cs = grid.CellSize, inset = cs * 0.01f;
        int cx = cell % grid.Width, cz = cell / grid.Width;
        float x0 = grid.OriginX + cx * cs, z0 = grid.OriginZ + cz * cs;
        float mx = x0 + cs * 0.5f, mz = z0 + cs * 0.5f;
        float lx = grid.IsWalkable(cx - 1, cz) ? x0 + inset : mx, hx = grid.IsWalkable(cx + 1, cz) ? x0 + cs - inset : mx;
        float lz = grid.IsWalkable(cx, cz - 1) ? z0 + inset : mz, hz = grid.IsWalkable(cx, cz + 1) ? z0 + cs - inset : mz;
        return new Vector2(Math.Clamp(x, lx, hx), Math.Clamp(z, lz, hz));
    }

    // A* ------------------------------------------------------------------------------------------------

    void StartSearch(int start, int goal)
    {
        if (++generation >= int.MaxValue / 2 - 1)
        {
            Array.Clear(nodes);
            generation = 1;
        }
        Array.Clear(bucketCount);
        queued = 0;
        heapCount = 0;
        scanCarry = 0;
        int w = grid.Width;
        ref var n = ref nodes[start];
        n.G = 0;
        n.Parent = -1;
        n.Stamp = 2 * generation;
        currentF = Heuristic(start % w, start / w, goal % w, goal / w);
        if (jumping) HeapPush(currentF, 0, start);
        else Push(currentF, start);
        best = start;
        bestH = int.MaxValue;
        bestG = 0;
        expanded = 0;
        found = false;
        searching = true;
    }

    /// <summary>
    /// Runs A* for up to <paramref name="budget"/> expansions; true when it ended (goal found or nothing left
    /// open). Meanwhile <see cref="best"/> is the expanded cell closest to the goal.
    /// </summary>
    bool Expand(int budget)
    {
        if (jumping) return ExpandJumps(budget);
        int open = 2 * generation, shut = open + 1;
        int w = grid.Width;
        int goal = planTarget;
        int gx = goal % w, gz = goal / w;
        var links = grid.links;
        var offset = grid.offset;
        var dxs = NavGrid.DX;
        var dzs = NavGrid.DZ;
        var nd = nodes;
        int spent = 0;
        while (queued > 0)
        {
            if (spent >= budget) return false;
            int c = Pop();
            ref var nc = ref nd[c];
            if (nc.Stamp == shut) continue;
            nc.Stamp = shut;
            expanded++;
            spent++;
            int cx = c % w, cz = c / w;
            int h = Heuristic(cx, cz, gx, gz);
            int gc = nc.G;
            if (h < bestH || (h == bestH && gc < bestG)) { best = c; bestH = h; bestG = gc; }
            if (c == goal) { found = true; return true; }
            int bits = links[c];
            for (int d = 0; d < 8; d++)
            {
                if ((bits & (1 << d)) == 0) continue;
                int o = c + offset[d];
                ref var no = ref nd[o];
                if (no.Stamp == shut) continue;
                int ng = gc + (d < 4 ? Straight : Diagonal);
                if (no.Stamp == open && ng >= no.G) continue;
                no.Stamp = open;
                no.G = ng;
                no.Parent = c;
                Push(ng + Heuristic(cx + dxs[d], cz + dzs[d], gx, gz), o);
            }
        }
        return true;
    }

    static int Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? Straight * (dx - dz) + Diagonal * dz : Straight * (dz - dx) + Diagonal * dx;
    }

    void Push(int f, int cell)
    {
        int b = f & (Buckets - 1);
        var list = bucket[b];
        int k = bucketCount[b];
        if (k == list.Length) bucket[b] = list = GrowBucket(list);
        list[k] = cell;
        bucketCount[b] = k + 1;
        queued++;
    }

    static int[] GrowBucket(int[] list)
    {
        Array.Resize(ref list, list.Length * 2);
        return list;
    }

    /// <summary>A cell of the smallest key; the last one queued among equals, which keeps ties going deep.</summary>
    int Pop()
    {
        int b = currentF & (Buckets - 1);
        while (bucketCount[b] == 0)
        {
            currentF++;
            b = currentF & (Buckets - 1);
        }
        queued--;
        return bucket[b][--bucketCount[b]];
    }

    /// <summary>Writes the cells from start to end into the path buffer, filling in the runs between jump points; returns their number.</summary>
    int Reconstruct(int start, int end)
    {
        int m = 0, w = grid.Width;
        for (int c = end; ; )
        {
            if (m == cellPath.Length) Array.Resize(ref cellPath, m * 2);
            cellPath[m++] = c;
            if (c == start) break;
            int p = nodes[c].Parent;
            int step = Math.Sign(p % w - c % w) + Math.Sign(p / w - c / w) * w;
            for (c += step; c != p; c += step)
            {
                if (m == cellPath.Length) Array.Resize(ref cellPath, m * 2);
                cellPath[m++] = c;
            }
        }
        Array.Reverse(cellPath, 0, m);
        return m;
    }

    // Smoothing -------------------------------------------------------------------------------------------

    /// <summary>
    /// Turns the cell path into corners. The cells where the path bends are the candidates; from each corner
    /// the farthest candidate in a straight line is searched for (galloping, then halving, so a long path
    /// costs few line checks), then the straight run after it is searched for the farthest cell still in
    /// sight, which pulls the corner tight against what it goes round.
    /// </summary>
    void Smooth(Vector3 from, int m, Vector2 end, NavPath path)
    {
        // Candidate indices into the cell path: bends, then the last cell (which stands for the end point).
        int k = 0;
        for (int i = 1; i < m - 1; i++)
            if (cellPath[i] - cellPath[i - 1] != cellPath[i + 1] - cellPath[i]) AddBend(ref k, i);
        AddBend(ref k, m - 1);

        int goal = cellPath[m - 1];
        var endPoint = new Vector3(end.X, grid.HeightAt(end.X, end.Y, goal), end.Y);
        int start = cellPath[0];
        int startOwn = grid.CellOf(from.X, from.Z);
        Vector3 anchor;
        if (startOwn == start)
        {
            anchor = new Vector3(from.X, grid.HeightAt(from.X, from.Z, start), from.Z);
            path.Add(anchor);
            if (!Visible(anchor, Point(bends[0], m, endPoint)))
            {
                // The exact start sits off the cell path's centre line; step onto it first.
                anchor = grid.Center3(start);
                path.Add(anchor);
            }
        }
        else
        {
            // Standing on a blocked cell: go to the nearest walkable one first.
            anchor = grid.Center3(start);
            path.Add(new Vector3(from.X, anchor.Y, from.Z));
            path.Add(anchor);
        }

        int at = 0; // first candidate not yet passed
        while (at < k)
        {
            // The farthest bend in sight: gallop ahead (1, 2, 4, ...) while in sight, then halve back.
            int j = at, step = 1, fail = k;
            while (j + step < k)
            {
                if (!Visible(anchor, Point(bends[j + step], m, endPoint))) { fail = j + step; break; }
                j += step;
                step *= 2;
            }
            int seen = j, unseen = fail - 1;
            while (seen < unseen)
            {
                int mid = (seen + unseen + 1) >> 1;
                if (Visible(anchor, Point(bends[mid], m, endPoint))) seen = mid; else unseen = mid - 1;
            }
            j = seen;
            int pick = bends[j];
            if (pick == m - 1 && !Visible(anchor, endPoint))
            {
                // The end point lies off the centre line of its cell and out of sight: reach the centre first.
                anchor = grid.Center3(goal);
                path.Add(anchor);
            }
            else if (j + 1 < k)
            {
                // The run from this bend to the next is straight: find the farthest cell on it still in sight.
                int lo = pick, hi = bends[j + 1] - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) >> 1;
                    if (Visible(anchor, grid.Center3(cellPath[mid]))) lo = mid; else hi = mid - 1;
                }
                pick = lo;
            }
            var p = Point(pick, m, endPoint);
            path.Add(p);
            anchor = p;
            while (at < k && bends[at] <= pick) at++;
        }
    }

    Vector3 Point(int index, int m, Vector3 endPoint) => index == m - 1 ? endPoint : grid.Center3(cellPath[index]);

    int[] bends = new int[64];

    void AddBend(ref int k, int index)
    {
        if (k == bends.Length) Array.Resize(ref bends, k * 2);
        bends[k++] = index;
    }

    bool Visible(Vector3 a, Vector3 b) => grid.LineWalkable(a.X, a.Z, b.X, b.Z);
}
