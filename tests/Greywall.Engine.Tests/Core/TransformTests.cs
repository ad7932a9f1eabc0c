/*
 * Pins down the conventions of rotations and the transform hierarchy: angle order and direction,
 * local against world values, change counts, and lookups through children and parents. The
 * rotation tests are pure arithmetic on Rotation and need no host. The hierarchy tests open a
 * Stage first, then create GameObjects, link them with SetParent and compare world results with
 * values worked out by hand. Near does the vector comparisons, by distance rather than by
 * component, so rounding in the quaternion arithmetic does not fail a test.
 */
using System.Numerics;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]      // turning right about Y carries forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]     // a camera at (90, 0, 0) looks straight down
    [InlineData(-45, 0, 0, 0, 0.7071f, 0.7071f)] // a negative tilt about X aims up
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesPointForwardWhereTheNumbersSay(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = Rotation.Euler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(80, 190, 300)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var e = Rotation.Euler(x, y, z).ToEuler();
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        var again = Rotation.Euler(e);
        // Compares rotations instead of angles, because different Euler triples can describe one
        // rotation: (100, 0, 0) equals (80, 180, 180).
        Assert.True(Rotation.Angle(Rotation.Euler(x, y, z), again) < 0.01f, $"{e} does not rebuild ({x},{y},{z})");
        // X alone is compared directly. The inputs keep it within 90 degrees of level (350 counts
        // as -10), where it has a single reading.
        Assert.Equal(x, e.X, 2);
    }

    [Fact]
    public void ZIsAppliedFirstThenXThenY()
    {
        var q = Rotation.Euler(90, 90, 0);
        // X first tilts forward to down; Y then leaves down alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        var r = Rotation.Euler(0, 90, 90);
        // Z rolls up to -X; Y then turns -X to +Z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, r));
    }

    [Fact]
    public void ChildFollowsParentPositionRotationAndScale()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var p = new GameObject("p");
        var c = new GameObject("c");
        // With worldPositionStays false the child's local values are kept as they are, so its
        // world pose comes from the parent's.
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Rotation.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scale, then rotation, then position: local (0, 0, 1) doubles to (0, 0, 2), turns to (2,
        // 0, 0) and moves to (12, 0, 0).
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        // Setting a world position runs the same chain backwards: the offset (0, 0, 4) from the
        // parent turns back to (-4, 0, 0) and halves to (-2, 0, 0).
        c.Transform.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(3, 0, 0);
        p.Transform.Rotation = Rotation.Euler(0, 45, 0);
        var c = new GameObject("c");
        c.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world pose is the default. The parent is both moved and turned, so the
        // child's local position has to be recalculated on attaching and again on detaching.
        c.Transform.SetParent(p.Transform);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        c.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
    }

    [Fact]
    public void EveryMoveAboveChangesTheCountsBelowAndAReparentedCountNeverComesBack()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        // HashSet.Add returns false for a value already present, so each assertion below demands a
        // count that leaf has not shown before, not merely one that differs from the last.
        var seen = new HashSet<int> { leaf.ChangeCount };

        // Unread in between, the second and third moves stop at the first child already marked.
        root.Position = new Vector3(1, 0, 0);
        root.Rotation = Rotation.Euler(0, 90, 0);
        Assert.True(seen.Add(leaf.ChangeCount));
        root.LocalScale = new Vector3(2, 2, 2);
        Assert.True(seen.Add(leaf.ChangeCount));
        // All local positions are still zero, so leaf sits exactly on root whatever root's
        // rotation and scale.
        Near(new Vector3(1, 0, 0), leaf.Position);
        mid.LocalPosition = new Vector3(0, 0, 1);
        Assert.True(seen.Add(leaf.ChangeCount));
        // Mid's local (0, 0, 1) is doubled and turned by root to (2, 0, 0), then added to root's
        // (1, 0, 0).
        Near(new Vector3(3, 0, 0), leaf.Position);

        // Under a parent with a small count and back: every count is new.
        int rootBefore = root.ChangeCount;
        for (int i = 0; i < 3; i++)
        {
            // Goes to other, root and other again. The world pose is kept, so leaf stays at (3, 0,
            // 0) while its count still has to change.
            mid.SetParent(i % 2 == 0 ? other : root);
            Assert.True(seen.Add(leaf.ChangeCount));
            Near(new Vector3(3, 0, 0), leaf.Position);
        }
        // Gaining and losing children leaves a transform's own count alone; changes travel only
        // downwards.
        Assert.Equal(rootBefore, root.ChangeCount);
    }

    [Fact]
    public void LookAtRotateAndRotateAround()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        // A quarter turn about Y carries +X to -Z, the same direction in which RotateAround swings
        // the position below.
        t.Rotate(0, 90, 0);
        Near(-Vector3.UnitZ, t.Forward);
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void FindByNameAndPath()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var a = new GameObject("a");
        var b = new GameObject("b"); b.Transform.SetParent(a.Transform);
        var c = new GameObject("mixamorig:Hips"); c.Transform.SetParent(b.Transform);
        Assert.Same(b.Transform, a.Transform.Find("b"));
        // Find follows a slash-separated path that starts at the children, so "a" itself is not
        // named. The colon is an ordinary character in a name. FindDeep needs only the name, at
        // whatever depth.
        Assert.Same(c.Transform, a.Transform.Find("b/mixamorig:Hips"));
        Assert.Null(a.Transform.Find("b/x"));
        Assert.Same(c.Transform, a.Transform.FindDeep("mixamorig:Hips"));
        Assert.Equal("/a/b/mixamorig:Hips", c.Transform.Path);
    }

    [Fact]
    public void ComponentLookupsOnChildrenAndParents()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var a = new GameObject("a");
        var b = new GameObject("b"); b.Transform.SetParent(a.Transform);
        var probe = b.AddComponent<Probe>();
        b.SetActive(false);
        // The probe's object is switched off, so the search passes over it unless inactive objects
        // are asked for.
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.Same(probe, a.GetComponentInChildren<Probe>(includeInactive: true));
        b.SetActive(true);
        Assert.Single(a.GetComponentsInChildren<Probe>());
        var deeper = new GameObject("c"); deeper.Transform.SetParent(b.Transform);
        Assert.Same(probe, deeper.GetComponentInParent<Probe>());
    }
}
