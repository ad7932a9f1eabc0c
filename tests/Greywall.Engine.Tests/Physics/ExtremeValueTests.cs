/*
 * Feeds infinities, NaN and numbers close to the largest float into physics steps, a navigation
 * bake and pose sampling. The three tests are independent and build their own inputs. They ask for
 * a usable result, such as a finite position, a bounded grid or a known pose, and not merely for
 * the absence of an exception.
 */
using System.Numerics;
using Greywall.Engine.Characters;
using Greywall.Engine.Navigation;
using Greywall.Engine.Tests.Navigation;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

/// <summary>
/// Values no content should hold but code or scaled content can reach: the engine holds them to what it can
/// use where it reads them, instead of throwing every step.
/// </summary>
public sealed class ExtremeValueTests
{
    /// <summary>
    /// The first three rows break the drag at a normal size, and the last two the size at a normal
    /// drag, so a failure points to one of them.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3e38f, 1f)]
    [InlineData(1f, 3e38f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void Huge_or_broken_sizes_and_drags_step_without_an_engine_error(float drag, float size)
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", new Vector3(0, 5, 0), new Vector3(size, 1, 1));
        var body = PhysicsScene.Body(box);
        body.drag = drag;
        body.angularDrag = drag;
        scene.Box("Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var capsule = scene.Object("Pole", new Vector3(3, 2, 0)).AddComponent<CapsuleCollider>();
        capsule.height = size;

        scene.Steps(30);

        // The log is searched because an error may be written there without reaching the test. The
        // position is checked as well, as a NaN can spread without any message.
        Assert.DoesNotContain(scene.Log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        var p = body.transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"body at {p}");
    }

    [Fact]
    public void A_floor_beyond_the_reach_of_a_grid_is_left_out_of_the_bake()
    {
        using var nav = new NavWorld().Floor(0, 0, 10, 10);
        // One box is far too large and the other is of normal size but far too distant; a grid
        // stretched to hold either would pass the cell limit.
        nav.Input.AddBox(new Vector3(0, -1, 0), new Vector3(3e38f, 1, 3e38f));
        nav.Input.AddBox(new Vector3(1e30f, 0, 0), new Vector3(1, 1, 1));

        var grid = nav.Bake();

        Assert.True(grid.Width * grid.Depth <= new NavBakeSettings().MaxCells);
        // The ordinary 10 by 10 floor must still be baked, so dropping all the input would not
        // pass.
        Assert.True(grid.Width > 0);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_pose_sampled_at_a_time_that_is_not_a_number_is_its_first_key(float t)
    {
        var buffer = new PoseBuffer();
        PoseLibrary.Walk.Sample(t, buffer, 1f);
        var expected = new PoseBuffer();
        // Sampling at 0 gives the first key to compare with. Positive infinity must land there
        // too, not on the last key.
        PoseLibrary.Walk.Sample(0f, expected, 1f);
        Assert.Equal(expected.Angles, buffer.Angles);
    }
}
