using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// A* over one grid (eight neighbours, no corner cutting) with line-of-sight smoothing. Every buffer is sized
/// once for the grid and reused, so planning allocates nothing.
/// </summary>
internal sealed class NavPathFinder
{
    const float Sqrt2 = 1.41421356f;
    // A hair of weight on the heuristic breaks ties toward the goal and saves expansions on open ground.
    const float TieBreak = 1.001f;
    // Farthest ring, in cells, searched around a blocked destination for the closest reachable cell.
    const int GoalRingLimit = 96;
    // Farthest ring, in cells, searched around a start that stands on a blocked cell.
    const int StartRingLimit = 8;

    readonly NavGrid grid;
    readonly float[] g;
    readonly int[] parent, seen, closed;
    int generation;
    float[] heapKey;
    int[] heapCell;
    int heapCount;
    int[] cellPath;

    /// <summary>Cells expanded (and ring cells looked at, a quarter each) by the last plan.</summary>
    public int LastWork { get; private set; }

    public NavPathFinder(NavGrid grid, int maxNodes)
    {
        this.grid = grid;
        int n = Math.Max(1, grid.CellCount);
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heapKey = new float[1024];
        heapCell = new int[1024];
        cellPath = new int[Math.Min(n, Math.Max(64, maxNodes + 2))];
    }

    /// <summary>Plans from one world point to another into <paramref name="path"/>; returns its status.</summary>
    public NavPathStatus Plan(Vector3 from, Vector3 to, NavPath path, int maxNodes)
    {
        path.Clear();
        path.gridVersion = -1;
        LastWork = 0;
        if (grid.CellCount == 0) return NavPathStatus.Invalid;

        int start = ResolveStart(from.X, from.Y, from.Z);
        if (start < 0) return NavPathStatus.Invalid;
        int reg = grid.region[start];
        int destCell = grid.ClampedCellOf(to.X, to.Z);
        int goal = ResolveGoal(to.X, to.Z, reg, out var end, out bool exact);

        bool truncated = false;
        int reached;
        if (goal >= 0)
        {
            reached = Search(start, goal, maxNodes, out bool found);
            truncated = !found;
        }
        else
        {
            // Nothing of the start's region near the destination: head for the closest cell the search meets.
            reached = Search(start, destCell, maxNodes, out _);
            exact = false;
        }
        if (reached != goal)
        {
            end = ClampInto(reached, to.X, to.Z);
            exact = false;
        }

        int m = Reconstruct(start, reached);
        Smooth(from, m, end, path);
        path.region = reg;
        path.destCell = destCell;
        path.goalCell = reached;
        path.exact = exact;
        path.truncated = truncated;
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

    /// <summary>Searches from start toward goal; returns the goal, or the expanded cell closest to it when the cap or the region ends first.</summary>
    int Search(int start, int goal, int maxNodes, out bool found)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        int gen = generation;
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        var links = grid.links;
        var offset = grid.offset;
        heapCount = 0;
        g[start] = 0f;
        parent[start] = -1;
        seen[start] = gen;
        Push(Heuristic(start % w, start / w, gx, gz) * TieBreak, start);

        int best = start;
        float bestH = float.PositiveInfinity, bestG = 0f;
        int expanded = 0;
        found = false;
        while (heapCount > 0)
        {
            int c = Pop();
            if (closed[c] == gen) continue;
            closed[c] = gen;
            expanded++;
            int cx = c % w, cz = c / w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH || (h == bestH && g[c] < bestG)) { best = c; bestH = h; bestG = g[c]; }
            if (c == goal) { found = true; break; }
            if (expanded >= maxNodes) break;
            int bits = links[c];
            float gc = g[c];
            for (int d = 0; d < 8; d++)
            {
                if ((bits & (1 << d)) == 0) continue;
                int o = c + offset[d];
                if (closed[o] == gen) continue;
                float ng = gc + (d < 4 ? 1f : Sqrt2);
                if (seen[o] == gen && ng >= g[o]) continue;
                seen[o] = gen;
                g[o] = ng;
                parent[o] = c;
                Push(ng + Heuristic(cx + NavGrid.DX[d], cz + NavGrid.DZ[d], gx, gz) * TieBreak, o);
            }
        }
        LastWork += expanded;
        return found ? goal : best;
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx - dz + Sqrt2 * dz : dz - dx + Sqrt2 * dx;
    }

    void Push(float key, int cell)
    {
        if (heapCount == heapKey.Length)
        {
            Array.Resize(ref heapKey, heapCount * 2);
            Array.Resize(ref heapCell, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapKey[i] = heapKey[p];
            heapCell[i] = heapCell[p];
            i = p;
        }
        heapKey[i] = key;
        heapCell[i] = cell;
    }

    int Pop()
    {
        int top = heapCell[0];
        int n = --heapCount;
        if (n == 0) return top;
        float key = heapKey[n];
        int cell = heapCell[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= key) break;
            heapKey[i] = heapKey[m];
            heapCell[i] = heapCell[m];
            i = m;
        }
        heapKey[i] = key;
        heapCell[i] = cell;
        return top;
    }

    /// <summary>Writes the cells from start to end into the path buffer; returns their number.</summary>
    int Reconstruct(int start, int end)
    {
        int m = 0;
        for (int c = end; ; c = parent[c])
        {
            if (m == cellPath.Length) Array.Resize(ref cellPath, m * 2);
            cellPath[m++] = c;
            if (c == start) break;
        }
        Array.Reverse(cellPath, 0, m);
        return m;
    }

    // Smoothing -------------------------------------------------------------------------------------------

    /// <summary>
    /// Turns the cell path into corners. The cells where the path bends are the candidates; from each corner
    /// the farthest candidate in a straight line is found, then the straight run after it is searched for the
    /// farthest cell still in sight, which pulls the corner tight against what it goes round.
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
            int j = at;
            while (j + 1 < k && Visible(anchor, Point(bends[j + 1], m, endPoint))) j++;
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
