using System.Numerics;
using Greywall.Engine.Navigation;

namespace Greywall.Engine.Tests.Navigation;

/// <summary>The jump-point search finds paths exactly as short as A*'s on the same grid.</summary>
public sealed class NavJumpSearchTests : IDisposable
{
    readonly NavWorld w = new();

    public void Dispose() => w.Dispose();

    public enum Layout { Open, Maze, Pillars, StepsAndLedges, Terraces, WaterAndNarrows }

    void Build(Layout layout, Random random)
    {
        switch (layout)
        {
            case Layout.Open:
                w.Floor(0, 0, 20, 14);
                break;
            case Layout.Maze:
                // Walls on a 3 m lattice with every other segment left out at random.
                w.Floor(0, 0, 30, 30);
                for (int x = 0; x <= 10; x++)
                    for (int z = 0; z < 10; z++)
                    {
                        if (random.Next(3) > 0) w.Box(x * 3f, 1, z * 3f + 1.5f, 0.3f, 2, 3f);
                        if (random.Next(3) > 0) w.Box(z * 3f + 1.5f, 1, x * 3f, 3f, 2, 0.3f);
                    }
                break;
            case Layout.Pillars:
                w.Floor(0, 0, 24, 24);
                for (int i = 0; i < 60; i++)
                    w.Box(1 + (float)random.NextDouble() * 22, 1, 1 + (float)random.NextDouble() * 22, 0.4f + (float)random.NextDouble(), 2, 0.4f + (float)random.NextDouble());
                break;
            case Layout.StepsAndLedges:
                // Low boxes are steps (their tops link to the ground), high ones are ledges (islands).
                w.Floor(0, 0, 20, 20);
                for (int i = 0; i < 25; i++)
                {
                    float h = random.Next(2) == 0 ? 0.3f : 0.7f;
                    w.Box(2 + (float)random.NextDouble() * 16, h / 2, 2 + (float)random.NextDouble() * 16, 1 + (float)random.NextDouble() * 3, h, 1 + (float)random.NextDouble() * 3);
                }
                break;
            case Layout.Terraces:
                // Overlapping boxes of three heights: neighbours on one level link while cells beside them on
                // the levels above and below do not, so links differ from walkability.
                w.Floor(0, 0, 16, 16);
                for (int i = 0; i < 40; i++)
                {
                    float h = 0.2f * (1 + random.Next(3));
                    w.Box(1 + (float)random.NextDouble() * 14, h / 2, 1 + (float)random.NextDouble() * 14, 0.5f + (float)random.NextDouble() * 3, h, 0.5f + (float)random.NextDouble() * 3);
                }
                break;
            default:
                w.Floor(0, 0, 24, 16);
                w.Water(6, 0, 8, 13);
                w.Water(14, 3, 16, 16);
                w.Box(4, 1, 8, 0.3f, 2, 10);
                w.Box(19, 1, 8, 0.3f, 2, 10);
                break;
        }
    }

    [Theory]
    [InlineData(Layout.Open)]
    [InlineData(Layout.Maze)]
    [InlineData(Layout.Pillars)]
    [InlineData(Layout.StepsAndLedges)]
    [InlineData(Layout.Terraces)]
    [InlineData(Layout.WaterAndNarrows)]
    public void Jump_points_find_paths_as_short_as_a_star(Layout layout)
    {
        var random = new Random(31 + (int)layout);
        Build(layout, random);
        var grid = w.Bake();
        var finder = w.Nav.Finder;
        var jump = new NavPath();
        var star = new NavPath();
        int compared = 0;
        for (int i = 0; i < 80; i++)
        {
            var from = RandomWalkable(grid, random, 0);
            var to = RandomWalkable(grid, random, grid.RegionAt(from.x, from.z));
            var a = grid.CellCenter(from.x, from.z);
            var b = grid.CellCenter(to.x, to.z);

            finder.JumpPoints = true;
            var jumpStatus = finder.Plan(a, b, jump, int.MaxValue);
            int jumpCost = finder.LastCost;
            finder.JumpPoints = false;
            var starStatus = finder.Plan(a, b, star, int.MaxValue);
            int starCost = finder.LastCost;

            Assert.Equal(NavPathStatus.Complete, starStatus);
            Assert.Equal(starStatus, jumpStatus);
            Assert.Equal(starCost, jumpCost);
            // Equally short on the grid; after smoothing the two may pull a corner a little differently.
            Assert.True(jump.Length <= star.Length * 1.03f + grid.CellSize, $"{a} to {b}: {jump.Length} against A*'s {star.Length}");
            Assert.Equal(b, jump.GetCorner(jump.CornerCount - 1));
            for (int k = 1; k < jump.CornerCount; k++)
                Assert.True(grid.IsStraightWalkable(jump.GetCorner(k - 1), jump.GetCorner(k)), $"{a} to {b}: leg {k} is blocked");
            compared++;
        }
        Assert.Equal(80, compared);
    }

    /// <summary>A random walkable cell, of the given region unless it is 0.</summary>
    static (int x, int z) RandomWalkable(NavGrid grid, Random random, int region)
    {
        while (true)
        {
            int x = random.Next(grid.Width), z = random.Next(grid.Depth);
            if (grid.IsWalkable(x, z) && (region == 0 || grid.RegionAt(x, z) == region)) return (x, z);
        }
    }
}
