/*
 * Checks the spatial queries of Physics (rays, lines, sphere casts, overlaps and closest points)
 * against shapes whose distances can be worked out by hand. The tests build colliders through a
 * PhysicsScene created per test, query them, mostly without stepping first, and compare the result
 * with the geometry. Corridor supplies the shared layout for the ray and line tests; the others
 * place their own shapes. The expected numbers depend on the sizes and positions given there, so
 * changing a shape means working out its faces again.
 */
using System.Numerics;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

public sealed class QueryTests : IDisposable
{
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A player at the origin looking down +Z: a trigger, a layer-2 box, a wall at 5 and another at 10.</summary>
    (CapsuleCollider player, BoxCollider hidden, BoxCollider wall) Corridor()
    {
        // The capsule spans y 0 to 1.8 once its centre is raised, so an eye at y 1.5 is inside it
        // and a ray from there starts within the player's own collider.
        var player = scene.Capsule("Player", Vector3.Zero, 0.3f, 1.8f);
        player.center = new Vector3(0, 0.9f, 0);
        PhysicsScene.Body(player, kinematic: true);
        // Along Z the faces lie at 1 to 3 for Sight, 3.25 to 3.75 for Hidden, 5 to 6 for Wall and
        // 10 to 11 for FarWall.
        scene.Box("Sight", new Vector3(0, 1.5f, 2), new Vector3(2, 2, 2), trigger: true);
        var hidden = scene.Box("Hidden", new Vector3(0, 1.5f, 3.5f), new Vector3(2, 2, 0.5f));
        hidden.gameObject.Layer = Layers.IgnoreRaycast;
        var wall = scene.Box("Wall", new Vector3(0, 1.5f, 5.5f), new Vector3(4, 3, 1));
        scene.Box("FarWall", new Vector3(0, 1.5f, 10.5f), new Vector3(4, 3, 1));
        return (player, hidden, wall);
    }

    [Fact]
    public void A_ray_from_the_player_skips_triggers_layer_2_and_its_own_capsule_and_stops_at_the_wall()
    {
        var (_, _, wall) = Corridor();
        var eye = new Vector3(0, 1.5f, 0);

        Assert.True(Physics.Raycast(eye, Vector3.UnitZ, out var hit));

        Assert.Same(wall, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        BodyTests.AssertNear(new Vector3(0, 1.5f, 5f), hit.point, 1e-3f);
        BodyTests.AssertNear(-Vector3.UnitZ, hit.normal, 1e-3f);
        Assert.Same(wall.transform, hit.transform);
        // The wall has no body, so the hit carries a transform but no rigidbody.
        Assert.Null(hit.rigidbody);
    }

    /// <summary>
    /// With every layer allowed the ray stops at Hidden's front face, 3.25 away, though the trigger
    /// Sight is nearer. The last mask removes layer 0 as well as layer 2, which leaves nothing in
    /// the corridor to hit.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllLayers, "Hidden", 3.25f)]
    [InlineData(Layers.DefaultRaycastLayers, "Wall", 5f)]
    [InlineData(~(1 << Layers.IgnoreRaycast) & ~1, null, 0f)]
    public void The_layer_mask_chooses_what_a_ray_may_hit(int mask, string? expected, float distance)
    {
        Corridor();
        bool found = Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(distance, hit.distance, 3);
    }

    /// <summary>
    /// The wall's face is 5 away, so 4.9 falls just short and 5.1 just reaches it. The short line
    /// also runs through Sight and Hidden, and must report neither.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void A_line_ends_where_it_ends(float length, bool hits)
    {
        Corridor();
        var start = new Vector3(0, 1.5f, 0);
        Assert.Equal(hits, Physics.Linecast(start, start + Vector3.UnitZ * length, out var hit));
        if (hits) Assert.Equal("Wall", hit.collider.name);
    }

    [Fact]
    public void All_hits_along_a_ray_come_nearest_first()
    {
        Corridor();
        // Starting at z = -1 puts the origin outside the player, so its capsule now counts: its
        // near side is at z = -0.3, giving 0.7. The other faces at 3.25, 5 and 10 give 4.25, 6 and
        // 11.
        var hits = Physics.RaycastAll(new Vector3(0, 1.5f, -1f), Vector3.UnitZ, 20f, Layers.AllLayers);
        Assert.Equal(["Player", "Hidden", "Wall", "FarWall"], hits.Select(h => h.collider.name).ToArray());
        Assert.Equal([0.7f, 4.25f, 6f, 11f], hits.Select(h => MathF.Round(h.distance, 2)).ToArray());
        // Four colliders lie on the ray but the buffer holds two, so the returned count is capped
        // at the buffer's length.
        var few = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vector3(0, 1.5f, -1f), Vector3.UnitZ, few, 20f, Layers.AllLayers));
    }

    [Fact]
    public void A_sphere_cast_hits_a_capsule_on_its_surface()
    {
        var guard = scene.Capsule("Guard", new Vector3(0, 0, 10), 0.4f, 1.8f);
        guard.center = new Vector3(0, 0.9f, 0);
        PhysicsScene.Body(guard);
        var muzzle = new Vector3(0.5f, 1.2f, 0);

        // The ray passes 0.5 from the axis and misses; the 0.2 sphere does not.
        Assert.False(Physics.Raycast(muzzle, Vector3.UnitZ, 100f));
        Assert.True(Physics.SphereCast(muzzle, 0.2f, Vector3.UnitZ, out var hit, 100f));

        Assert.Same(guard, hit.collider);
        Assert.Same(guard.attachedRigidbody, hit.rigidbody);
        // The sphere's centre stops 0.6 from the axis, 0.5 to the side: sqrt(0.36 - 0.25) short of z = 10.
        Assert.Equal(10f - MathF.Sqrt(0.11f), hit.distance, 2);
        // The contact height of 1.2 is on the capsule's straight part (0.4 to 1.4), so the nearest
        // axis point shares the hit's Y and the distance to it is the radius.
        var onAxis = new Vector3(0, hit.point.Y, 10);
        Assert.Equal(0.4f, Vector3.Distance(hit.point, onAxis), 2);
        // The normal points from the guard towards the sphere: (0.5, 0, -0.33) / 0.6 is about
        // (0.83, 0, -0.55).
        Assert.True(hit.normal.Z < -0.5f && hit.normal.X > 0.5f, $"normal {hit.normal}");
    }

    [Fact]
    public void A_sphere_cast_ignores_what_it_starts_inside_and_what_lies_beyond_its_reach()
    {
        var guard = scene.Capsule("Guard", new Vector3(0, 0, 10), 0.4f, 1.8f);
        guard.center = new Vector3(0, 0.9f, 0);
        // The cast begins at the centre of this sphere, so the shooter overlaps it from the start
        // and must not be the hit.
        var shooter = scene.Sphere("Shooter", new Vector3(0, 1, 0), 0.5f);
        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.2f, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(guard, hit.collider);
        // Contact comes at 10 - 0.4 - 0.2 = 9.4, beyond a reach of 9.
        Assert.False(Physics.SphereCast(new Vector3(0, 1, 0), 0.2f, Vector3.UnitZ, out _, 9f));
        Assert.Same(shooter, Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f).Single());
    }

    [Fact]
    public void Overlap_sphere_finds_solid_colliders_and_triggers_only_when_asked()
    {
        // From the origin the nearest points are 0.5 away for Near and Hidden, 0.4 for Zone and
        // 2.5 for Far, so a radius of 0.8 takes in the first three.
        var near = scene.Box("Near", new Vector3(1, 0, 0), Vector3.One);
        var zone = scene.Sphere("Zone", new Vector3(-1, 0, 0), 0.6f, trigger: true);
        scene.Box("Far", new Vector3(3, 0, 0), Vector3.One);
        var hidden = scene.Box("Hidden", new Vector3(0, 1, 0), Vector3.One);
        hidden.gameObject.Layer = 9;

        Assert.Equal(["Hidden", "Near"], Names(Physics.OverlapSphere(Vector3.Zero, 0.8f)));
        Assert.Equal(["Hidden", "Near", "Zone"], Names(Physics.OverlapSphere(Vector3.Zero, 0.8f, includeTriggers: true)));
        Assert.Equal(["Near"], Names(Physics.OverlapSphere(Vector3.Zero, 0.8f, ~(1 << 9))));
        // Two solid colliders match, but one slot means a count of one.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.8f, buffer));
        Assert.True(Physics.CheckSphere(new Vector3(1, 0, 0), 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(2, 5, 0), 0.1f));
        Assert.Same(zone, Physics.OverlapSphere(new Vector3(-1, 0, 0), 0.1f, includeTriggers: true).Single());

        // Sorting by name keeps the checks free of the order in which the query finds colliders.
        static string[] Names(Collider[] cs) => cs.Select(c => c.name).Order().ToArray();
    }

    [Fact]
    public void Scale_sizes_colliders_and_moved_static_colliders_are_hit_where_they_now_are()
    {
        var box = scene.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        // The centre offset is scaled too: 0.5 * 4 = 2 puts the middle at z = 7, and a depth of 4
        // puts the front face at 5.
        box.center = new Vector3(0, 0, 0.5f);
        box.transform.LocalScale = new Vector3(2, 2, 4);
        scene.Steps(1);

        var b = box.bounds;
        BodyTests.AssertNear(new Vector3(0, 0, 7), b.center, 1e-4f);
        BodyTests.AssertNear(new Vector3(2, 2, 4), b.size, 1e-4f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(5f, hit.distance, 3);

        box.transform.Position = new Vector3(0, 0, 8);
        // No step runs after this move; the sync alone has to bring the new position to the
        // queries.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.distance, 3);
        BodyTests.AssertNear(new Vector3(0, 0, 8), box.ClosestPoint(new Vector3(0, 0, -3)), 1e-4f);
        // This point is inside the box, which now spans z 8 to 12, so it comes back unchanged.
        BodyTests.AssertNear(new Vector3(0, 0.5f, 9), box.ClosestPoint(new Vector3(0, 0.5f, 9)), 1e-4f);
    }

    [Fact]
    public void Closest_points_lie_on_the_surface_of_each_shape()
    {
        var sphere = scene.Sphere("S", new Vector3(10, 0, 0), 1f);
        // Lying along Z, the core segment runs from z -1 to 1 and the caps add 0.5, so the tip is
        // at 1.5. A point beside the segment, at z = 0.3, maps straight out to the side.
        var capsule = scene.Capsule("C", new Vector3(20, 0, 0), 0.5f, 3f, direction: 2);
        BodyTests.AssertNear(new Vector3(11, 0, 0), sphere.ClosestPoint(new Vector3(15, 0, 0)), 1e-4f);
        BodyTests.AssertNear(new Vector3(20, 0, 1.5f), capsule.ClosestPoint(new Vector3(20, 0, 9)), 1e-4f);
        BodyTests.AssertNear(new Vector3(20.5f, 0, 0.3f), capsule.ClosestPoint(new Vector3(23, 0, 0.3f)), 1e-4f);
        var cb = capsule.bounds;
        BodyTests.AssertNear(new Vector3(1, 1, 3), cb.size, 1e-4f);
    }
}
