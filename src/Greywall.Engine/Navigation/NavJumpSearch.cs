namespace Greywall.Engine.Navigation;

/// <summary>
/// Jump-point search over the grid's links: from each point the search runs straight or diagonally past
/// cells that offer nothing a shorter path would not reach anyway, and stops only where a turn may pay (a
/// forced neighbour), at the goal, or, on a diagonal, where a straight run from it finds such a point. With
/// no corner cutting a straight run has forced neighbours and a diagonal one has none. The result is an
/// optimal path of the same length as A*'s, found by expanding far fewer cells in corridors and rooms.
/// </summary>
internal sealed partial class NavPathFinder
{
    /// <summary>Whether plans toward a reachable goal use jump points (tests turn it off to compare with A*).</summary>
    internal bool JumpPoints { get; set; } = true;

    /// <summary>The grid cost (5 per straight step, 7 per diagonal one) of the last search's path to its goal; -1 when it did not reach it.</summary>
    internal int LastCost => found ? nodes[planTarget].G : -1;

    bool jumping;
    // Cells passed over count a sixteenth of an expansion each toward caps and budgets.
    int scanned, scanCarry;

    // The open list of a jump search: a binary heap, since one jump can raise a key by any amount.
    struct HeapEntry
    {
        public int F, G, Cell;
    }

    HeapEntry[] heap = new HeapEntry[256];
    int heapCount;

    // For a straight direction: its two sides and the diagonals between it and each side.
    static readonly int[] SideA = { 1, 0, 1, 0 };
    static readonly int[] SideB = { 3, 2, 3, 2 };
    static readonly int[] DiagA = { 4, 4, 5, 7 };
    static readonly int[] DiagB = { 7, 5, 6, 6 };
    // For a diagonal direction (4 to 7): its straight parts along x and along z.
    static readonly int[] PartX = { 0, 2, 2, 0 };
    static readonly int[] PartZ = { 1, 1, 3, 3 };
    // Direction index of (dx, dz) at (dx + 1) + 3 * (dz + 1).
    static readonly int[] DirectionOf = { 6, 3, 7, 2, -1, 0, 5, 1, 4 };

    bool ExpandJumps(int budget)
    {
        int open = 2 * generation, shut = open + 1;
        int w = grid.Width;
        int gx = planTarget % w, gz = planTarget / w;
        var links = grid.links;
        var offset = grid.offset;
        var nd = nodes;
        int spent = 0;
        while (heapCount > 0)
        {
            if (spent >= budget) return false;
            var top = HeapPop();
            int c = top.Cell;
            ref var nc = ref nd[c];
            if (nc.Stamp == shut || top.G != nc.G) continue;
            nc.Stamp = shut;
            int cx = c % w, cz = c / w;
            int h = Heuristic(cx, cz, gx, gz);
            int gc = nc.G;
            if (h < bestH || (h == bestH && gc < bestG)) { best = c; bestH = h; bestG = gc; }
            if (c == planTarget)
            {
                found = true;
                CountWork(ref spent);
                return true;
            }
            int bits = links[c];
            int parent = nc.Parent;
            if (parent < 0)
            {
                for (int d = 0; d < 8; d++)
                    if ((bits & (1 << d)) != 0) Follow(c, d, gc, open, shut);
            }
            else
            {
                int d = DirectionOf[Math.Sign(cx - parent % w) + 1 + 3 * (Math.Sign(cz - parent / w) + 1)];
                if (d < 4)
                {
                    if ((bits & (1 << d)) != 0) Follow(c, d, gc, open, shut);
                    int p = c - offset[d];
                    FollowSide(c, p, d, SideA[d], DiagA[d], bits, gc, open, shut);
                    FollowSide(c, p, d, SideB[d], DiagB[d], bits, gc, open, shut);
                }
                else
                {
                    int px = PartX[d - 4], pz = PartZ[d - 4];
                    if ((bits & (1 << px)) != 0) Follow(c, px, gc, open, shut);
                    if ((bits & (1 << pz)) != 0) Follow(c, pz, gc, open, shut);
                    if ((bits & (1 << d)) != 0) Follow(c, d, gc, open, shut);
                }
            }
            CountWork(ref spent);
        }
        return true;
    }

    void CountWork(ref int spent)
    {
        scanCarry += scanned;
        scanned = 0;
        int work = 1 + (scanCarry >> 4);
        scanCarry &= 15;
        expanded += work;
        spent += work;
    }

    /// <summary>The forced neighbours on one side of a straight run that arrived at c from p, followed.</summary>
    void FollowSide(int c, int p, int d, int side, int diag, int bits, int gc, int open, int shut)
    {
        var links = grid.links;
        int lp = links[p];
        if ((bits & (1 << side)) != 0 && !((lp & (1 << side)) != 0 && (links[p + grid.offset[side]] & (1 << d)) != 0))
            Follow(c, side, gc, open, shut);
        if ((bits & (1 << diag)) != 0 && (lp & (1 << diag)) == 0) Follow(c, diag, gc, open, shut);
    }

    /// <summary>Jumps from c in direction d and opens the jump point it reaches, if any.</summary>
    void Follow(int c, int d, int gc, int open, int shut)
    {
        int j = d < 4 ? JumpStraight(c, d) : JumpDiagonal(c, d);
        if (j < 0) return;
        ref var nj = ref nodes[j];
        if (nj.Stamp == shut) return;
        int w = grid.Width;
        int steps = Math.Max(Math.Abs(j % w - c % w), Math.Abs(j / w - c / w));
        int g = gc + steps * (d < 4 ? Straight : Diagonal);
        if (nj.Stamp == open && g >= nj.G) return;
        nj.Stamp = open;
        nj.G = g;
        nj.Parent = c;
        int gw = planTarget;
        HeapPush(g + Heuristic(j % w, j / w, gw % w, gw / w), g, j);
    }

    /// <summary>The first cell on a straight run from c that has a forced neighbour or is the goal; -1 at a dead end.</summary>
    int JumpStraight(int c, int d)
    {
        scanned++;
        int run = runs![c * 4 + d];
        int reach = run > 0 ? run : -run;
        int w = grid.Width, goal = planTarget;
        int cx = c % w, cz = c / w, gx = goal % w, gz = goal / w;
        // The goal on this run, before where it stops.
        int along = d switch
        {
            0 => gz == cz ? gx - cx : 0,
            1 => gx == cx ? gz - cz : 0,
            2 => gz == cz ? cx - gx : 0,
            _ => gx == cx ? cz - gz : 0,
        };
        if (along > 0 && along <= reach) return goal;
        return run > 0 ? c + run * grid.offset[d] : -1;
    }

    short[]? runs;

    internal void PrepareJumps() => runs ??= grid.jumpRuns ??= BuildRuns(grid);

    /// <summary>
    /// Per cell and straight direction, how far a straight run goes: n > 0 when it stops at a cell with a
    /// forced neighbour n cells on, -n when it dead-ends n cells on. Built once per grid, so a jump costs one look-up.
    /// </summary>
    static short[] BuildRuns(NavGrid grid)
    {
        const int Longest = 30000;
        var links = grid.links;
        var offset = grid.offset;
        int n = grid.CellCount;
        var result = new short[n * 4];
        for (int d = 0; d < 4; d++)
        {
            int o = offset[d], bit = 1 << d;
            int sa = SideA[d], sb = SideB[d], da = DiagA[d], db = DiagB[d];
            int oa = offset[sa], ob = offset[sb];
            // The next cell along the run is worked out first.
            int from = o > 0 ? n - 1 : 0, to = o > 0 ? -1 : n, step = o > 0 ? -1 : 1;
            for (int c = from; c != to; c += step)
            {
                int lp = links[c];
                if ((lp & bit) == 0) { result[c * 4 + d] = 0; continue; }
                int next = c + o;
                int ln = links[next];
                bool forced =
                    ((ln & (1 << sa)) != 0 && !((lp & (1 << sa)) != 0 && (links[c + oa] & bit) != 0)) ||
                    ((ln & (1 << sb)) != 0 && !((lp & (1 << sb)) != 0 && (links[c + ob] & bit) != 0)) ||
                    ((ln & (1 << da)) != 0 && (lp & (1 << da)) == 0) ||
                    ((ln & (1 << db)) != 0 && (lp & (1 << db)) == 0);
                int after = result[next * 4 + d];
                int run = forced ? 1 : after > 0 ? after + 1 : after - 1;
                // A very long run stops at the next cell instead; an extra jump point costs one expansion.
                if (run > Longest || run < -Longest) run = 1;
                result[c * 4 + d] = (short)run;
            }
        }
        return result;
    }

    /// <summary>The first cell on a diagonal run from c that is the goal or from which a straight run finds a jump point; -1 at a dead end.</summary>
    int JumpDiagonal(int c, int d)
    {
        var links = grid.links;
        int o = grid.offset[d], bit = 1 << d, goal = planTarget;
        int px = PartX[d - 4], pz = PartZ[d - 4];
        while (true)
        {
            if ((links[c] & bit) == 0) return -1;
            c += o;
            if (c == goal) return c;
            if (JumpStraight(c, px) >= 0 || JumpStraight(c, pz) >= 0) return c;
        }
    }

    void HeapPush(int f, int g, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        var e = new HeapEntry { F = f, G = g, Cell = cell };
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (!Before(e, heap[up])) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = e;
    }

    HeapEntry HeapPop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], last)) break;
            heap[i] = heap[child];
            i = child;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    // Smaller key first; among equals the one farther along, which keeps ties going deep.
    static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);
}
