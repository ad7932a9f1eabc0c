/*
 * Builds one random maze, bakes it into a navigation grid and times the same path queries over it
 * twice, first with jump points off, then on. Run sets the cell size before the bake, takes floor
 * and wall boxes from BuildMaze and picks maze cell centres as endpoints. Time runs one batch and
 * returns sorted times, the complete paths and the bytes per query. Maze and endpoints share one
 * Random seeded from the size, so the order of draws decides both.
 */
using System.Diagnostics;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Navigation;

namespace Greywall.Bench;

/// <summary>
/// Path queries through a seeded maze baked the way a level is (0.25 m cells, walls 0.3 m thick between
/// 2 m cells, a few walls knocked out for loops): the grid is <c>size</c> cells on a side. It times
/// <see cref="NavigationSystem.CalculatePath"/> between random cells, with the jump-point search and, in the
/// same run, with plain A*, and counts the paths that reach their goal.
/// </summary>
public static class NavMazeBench
{
    const float CellSize = 0.25f, MazeCell = 2f, WallThickness = 0.3f, WallHeight = 2f;

    public static string Run(int size, int queries)
    {
        using var host = new HeadlessHost(frameDelta: TimeState.FixedStep);
        var nav = host.World.GetSystem<NavigationSystem>();
        nav.Settings.CellSize = CellSize;
        var random = new Random(2024 + size);
        // Eight grid cells of 0.25 m span one 2 m maze cell, so size 256 gives 32 maze cells a
        // side. The cast drops a remainder, and BuildMaze needs at least one cell to start from.
        int cells = (int)(size * CellSize / MazeCell);
        var grid = nav.Bake(BuildMaze(cells, random));

        var pairs = new (Vector3 From, Vector3 To)[queries];
        for (int i = 0; i < queries; i++) pairs[i] = (Centre(random.Next(cells), random.Next(cells)), Centre(random.Next(cells), random.Next(cells)));

        var path = new NavPath(256);
        var finder = nav.Finder;
        finder.JumpPoints = false;
        var (starMs, starComplete, _) = Time(nav, path, pairs);
        // Finder, path and pairs are the same in both passes, so this switch is what the two
        // timings compare; the bytes reported are this pass's.
        finder.JumpPoints = true;
        var (jumpMs, jumpComplete, alloc) = Time(nav, path, pairs);
        return $"scene=nav_maze{size} grid={grid.Width}x{grid.Depth} queries={queries} ms_per_query_median={Measure.F(jumpMs[queries / 2])} " +
               $"ms_per_query_p95={Measure.F(jumpMs[(int)(queries * 0.95)])} ms_per_query_max={Measure.F(jumpMs[^1])} complete={jumpComplete} " +
               $"alloc_bytes_per_query={Measure.F(alloc)} a_star_ms_median={Measure.F(starMs[queries / 2])} a_star_complete={starComplete}";
    }

    static (double[] Ms, int Complete, double AllocPerQuery) Time(NavigationSystem nav, NavPath path, (Vector3 From, Vector3 To)[] pairs)
    {
        // A first pass grows the path's buffers to what these queries need.
        foreach (var (from, to) in pairs) nav.CalculatePath(from, to, path);
        var ms = new double[pairs.Length];
        int complete = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var status = nav.CalculatePath(pairs[i].From, pairs[i].To, path);
            ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            if (status == NavPathStatus.Complete) complete++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorted so that the caller can index the figures: with 50 queries the median, p95 and
        // maximum are entries 25, 47 and 49. There must be at least one pair.
        Array.Sort(ms);
        return (ms, complete, allocated / (double)pairs.Length);
    }

    static Vector3 Centre(int x, int z) => new((x + 0.5f) * MazeCell, 0f, (z + 0.5f) * MazeCell);

    /// <summary>A floor and a depth-first maze of walls, with one extra opening per row for loops.</summary>
    static NavBakeInput BuildMaze(int cells, Random random)
    {
        var input = new NavBakeInput();
        float extent = cells * MazeCell;
        input.AddFloorRect(0f, 0f, extent, extent);
        // east[x, z] is the wall on the low-x side of cell (x, z) and north[x, z] the one on its
        // low-z side; the extra entry closes the far border.
        var east = new bool[cells + 1, cells];
        var north = new bool[cells, cells + 1];
        for (int x = 0; x <= cells; x++) for (int z = 0; z < cells; z++) east[x, z] = true;
        for (int x = 0; x < cells; x++) for (int z = 0; z <= cells; z++) north[x, z] = true;
        var seen = new bool[cells, cells];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        Span<(int dx, int dz)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            // Peek keeps the cell on the stack, so a dead end backs up to the last cell with an
            // unseen neighbour. Each cell is entered once, which leaves a single route between any
            // two.
            var (cx, cz) = stack.Peek();
            int n = 0;
            if (cx > 0 && !seen[cx - 1, cz]) dirs[n++] = (-1, 0);
            if (cx < cells - 1 && !seen[cx + 1, cz]) dirs[n++] = (1, 0);
            if (cz > 0 && !seen[cx, cz - 1]) dirs[n++] = (0, -1);
            if (cz < cells - 1 && !seen[cx, cz + 1]) dirs[n++] = (0, 1);
            if (n == 0) { stack.Pop(); continue; }
            var (dx, dz) = dirs[random.Next(n)];
            // Going from cell (3, 5) to (4, 5) opens east[4, 5]; going to (2, 5) opens east[3, 5].
            if (dx != 0) east[dx > 0 ? cx + 1 : cx, cz] = false;
            else north[cx, dz > 0 ? cz + 1 : cz] = false;
            seen[cx + dx, cz + dz] = true;
            stack.Push((cx + dx, cz + dz));
        }
        // Columns 1 to cells - 1 spare the outer border when there are two or more cells a side.
        // The row is random too, so a pick may hit a wall already open.
        for (int i = 0; i < cells; i++) east[1 + random.Next(cells - 1), random.Next(cells)] = false;

        float y = WallHeight / 2;
        // Walls are 2.3 m long, not 2 m, so boxes that meet at a corner overlap and leave no
        // notch.
        for (int x = 0; x <= cells; x++)
            for (int z = 0; z < cells; z++)
                if (east[x, z]) input.AddBox(new Vector3(x * MazeCell, y, (z + 0.5f) * MazeCell), new Vector3(WallThickness, WallHeight, MazeCell + WallThickness));
        for (int x = 0; x < cells; x++)
            for (int z = 0; z <= cells; z++)
                if (north[x, z]) input.AddBox(new Vector3((x + 0.5f) * MazeCell, y, z * MazeCell), new Vector3(MazeCell + WallThickness, WallHeight, WallThickness));
        return input;
    }
}
