using System.Numerics;
using Greywall.Engine.Navigation;

namespace Greywall.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    static readonly NavBakeSettings Defaults = new();

    static NavGrid Bake(Action<NavBakeInput> build, NavBakeSettings? settings = null)
    {
        var input = new NavBakeInput();
        build(input);
        return NavGrid.Bake(input, settings ?? Defaults);
    }

    static (int x, int z) Cell(NavGrid g, float x, float z)
    {
        Assert.True(g.TryGetCell(new Vector3(x, 0, z), out int cx, out int cz));
        return (cx, cz);
    }

    static bool Walkable(NavGrid g, float x, float z)
    {
        var (cx, cz) = Cell(g, x, z);
        return g.IsWalkable(cx, cz);
    }

    static float Floor(NavGrid g, float x, float z)
    {
        var (cx, cz) = Cell(g, x, z);
        return g.FloorHeight(cx, cz);
    }

    static int Region(NavGrid g, float x, float z)
    {
        var (cx, cz) = Cell(g, x, z);
        return g.RegionAt(cx, cz);
    }

    /// <summary>Walkable and reachable on foot from the open ground at (1, 1).</summary>
    static bool OnGround(NavGrid g, float x, float z) => Walkable(g, x, z) && Region(g, x, z) == Region(g, 1, 1);

    [Theory]
    [InlineData(0.0f, 2.0f, false)]   // a wall standing on the floor
    [InlineData(0.0f, 0.05f, true)]   // a rug below floor + 0.1: walked over
    [InlineData(2.0f, 3.0f, true)]    // a beam above the agent's head
    [InlineData(1.5f, 3.0f, false)]   // a beam at head height
    [InlineData(0.5f, 0.8f, false)]   // a low shelf at knee height
    public void Only_solids_inside_the_clearance_band_block(float bottom, float top, bool walkable)
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(new Vector3(5, (bottom + top) / 2, 5), new Vector3(1, top - bottom, 1));
        });

        // Under the solid, and beside it within the agent's radius.
        Assert.Equal(walkable, OnGround(g, 5.1f, 5.1f));
        Assert.Equal(walkable, OnGround(g, 5.625f, 5f));
        Assert.True(OnGround(g, 6f, 5f));
    }

    [Theory]
    [InlineData(5.625f, 5.0f, false)]  // cell centre 0.125 from the face
    [InlineData(5.875f, 5.0f, true)]   // 0.375 from the face
    [InlineData(5.625f, 5.625f, false)] // 0.177 from the corner
    [InlineData(5.625f, 5.875f, true)] // 0.395 from the corner
    [InlineData(4.375f, 4.375f, false)]
    public void Solids_grow_by_the_agent_radius(float x, float z, bool walkable)
    {
        // A 1 m box spanning 4.5..5.5 on both axes.
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(new Vector3(5, 1, 5), new Vector3(1, 2, 1));
        });

        Assert.Equal(walkable, OnGround(g, x, z));
    }

    [Fact]
    public void A_rotated_box_blocks_its_own_footprint_not_its_bounding_square()
    {
        // A 4 x 0.5 wall turned 45 degrees about y.
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(Matrix4x4.CreateFromQuaternion(Rotation.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(5, 0, 5),
                new Vector3(0, 1, 0), new Vector3(4, 2, 0.5f), 40f);
        });

        // Positive yaw turns +x toward -z: the wall runs from (3.6, 6.4) to (6.4, 3.6).
        Assert.False(OnGround(g, 5, 5));
        Assert.False(OnGround(g, 6.2f, 3.8f));
        Assert.False(OnGround(g, 3.8f, 6.2f));
        // Corners of the square that bounds the turned wall stay free.
        Assert.True(OnGround(g, 6.4f, 6.4f));
        Assert.True(OnGround(g, 3.6f, 3.6f));
    }

    [Theory]
    [InlineData(0.3f, true)]   // a step: the same region as the ground around it
    [InlineData(1.0f, false)]  // a platform too high to step onto: walkable on top, but cut off
    public void A_box_top_is_floor_and_low_ones_are_steps(float height, bool connected)
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(new Vector3(5, height / 2, 5), new Vector3(2, height, 2));
        });

        Assert.True(Walkable(g, 5, 5));
        Assert.Equal(height, Floor(g, 5, 5), 4);
        Assert.Equal(0f, Floor(g, 1, 1), 4);
        Assert.Equal(connected, Region(g, 5, 5) == Region(g, 1, 1));
        Assert.Equal(connected, Walkable(g, 6.125f, 5));
        Assert.Equal(connected ? 1 : 2, g.RegionCount);
    }

    [Fact]
    public void A_ramp_carries_the_floor_height_up_to_a_platform()
    {
        // A platform 1 m high over z 6..10, reached by a 4 m ramp from z 2 at ground level.
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 12);
            i.AddBox(new Vector3(5, 0.5f, 8), new Vector3(4, 1, 4));
            var along = Vector3.Normalize(new Vector3(0, 1, 4));
            var up = Vector3.Normalize(new Vector3(0, 4, -1));
            float half = MathF.Sqrt(17f) / 2f;
            var topCenter = new Vector3(5, 0.5f, 4);
            i.AddBox(topCenter - up * 0.1f, new Vector3(2, 0, 0), up * 0.1f, along * half, 40f);
        });

        // Cell centres at z 4.125 and 3.125 on a rise of 1 in 4 from z 2.
        Assert.Equal(0.53125f, Floor(g, 5.1f, 4.1f), 2);
        Assert.Equal(0.28125f, Floor(g, 5.1f, 3.1f), 2);
        Assert.Equal(1f, Floor(g, 5.1f, 8.1f), 3);
        Assert.Equal(Region(g, 5, 1), Region(g, 5, 9));
        // Beside the ramp's high end the ground is walled off by the platform and the ramp's side.
        Assert.False(Walkable(g, 2.875f, 5.9f));

        var path = new NavPath();
        var finder = new NavPathFinder(g, 10000);
        Assert.Equal(NavPathStatus.Complete, finder.Plan(new Vector3(5, 0, 0.5f), new Vector3(5, 1, 9), path, 10000));
        Assert.Equal(1f, path.Corners[^1].Y, 2);
    }

    [Theory]
    [InlineData(3.0f, 0.2f, 0.0f)]  // a roof over a room: the ground under it is the floor
    [InlineData(0.0f, 0.8f, 0.8f)]  // a table standing on the ground: its top is the floor there
    public void Stacked_floors_keep_the_lowest_one_with_headroom(float bottom, float thickness, float expected)
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(new Vector3(5, bottom + thickness / 2, 5), new Vector3(4, thickness, 4));
        });

        Assert.True(Walkable(g, 5, 5));
        Assert.Equal(expected, Floor(g, 5, 5), 4);
    }

    [Theory]
    [InlineData(0.0f, false)]  // water level with the ground
    [InlineData(-0.5f, true)]  // the floor is a bridge half a metre above the water
    public void A_not_walkable_area_blocks_floors_at_or_below_it(float waterY, bool walkable)
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBlockedRect(3, 3, 7, 7, waterY);
        });

        Assert.Equal(walkable, Walkable(g, 5, 5));
        Assert.Equal(walkable, Walkable(g, 2.875f, 5));  // within the agent radius of the shore
        Assert.True(Walkable(g, 2.625f, 5));
    }

    [Fact]
    public void Diagonal_steps_never_cut_a_blocked_corner()
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 10, 10);
            i.AddBox(new Vector3(5, 1, 5), new Vector3(1, 2, 1));
        }, new NavBakeSettings { AgentRadius = 0f });
        // The box's corner at (5.5, 4.5): the cell up-left of it is the box, the other three are free.
        var (x, z) = Cell(g, 5.4f, 4.4f);
        Assert.True(g.IsWalkable(x, z));
        Assert.True(g.IsWalkable(x + 1, z + 1));
        // The box's top is floor too, but 2 m up: no step links it to the ground.
        Assert.False(g.CanStep(x, z, 0, 1));

        Assert.False(g.CanStep(x, z, 1, 1));
        Assert.True(g.CanStep(x, z, 1, -1));
        Assert.False(g.IsStraightWalkable(new Vector3(5.45f, 0, 4.45f), new Vector3(5.55f, 0, 4.55f)));
        Assert.True(g.IsStraightWalkable(new Vector3(5.45f, 0, 4.45f), new Vector3(5.56f, 0, 4.54f)));
    }

    [Fact]
    public void Too_large_an_area_gets_coarser_cells()
    {
        var g = Bake(i => i.AddFloorRect(0, 0, 100, 100), new NavBakeSettings { MaxCells = 10_000 });

        Assert.True(g.CellCount <= 10_000);
        Assert.True(g.CellSize >= 1f);
        Assert.True(Walkable(g, 99.5f, 99.5f));
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void Planning_again_and_again_allocates_nothing()
    {
        var g = Bake(i =>
        {
            i.AddFloorRect(0, 0, 30, 30);
            for (int k = 0; k < 5; k++) i.AddBox(new Vector3(5 + 5 * k, 1, 12), new Vector3(1, 2, 18));
        });
        var finder = new NavPathFinder(g, 20000);
        var path = new NavPath();
        var rng = new Random(7);
        var points = new Vector3[64];
        for (int k = 0; k < points.Length; k++) points[k] = new Vector3((float)rng.NextDouble() * 30, 0, (float)rng.NextDouble() * 30);
        for (int k = 0; k + 1 < points.Length; k++) finder.Plan(points[k], points[k + 1], path, 20000);

        // The quietest of three rounds counts, as in the other allocation checks: an allocation per plan shows in
        // every round, a first-use cost another test's thread shares in one.
        long allocated = long.MaxValue;
        int complete = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            complete = 0;
            for (int k = 0; k + 1 < points.Length; k++)
                if (finder.Plan(points[k], points[k + 1], path, 20000) == NavPathStatus.Complete) complete++;
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.True(complete > 20);
    }
}
