/*
 * Answers ray, sphere-sweep and overlap queries against the Jitter2 world's dynamic tree. A cast
 * checks its arguments, flushes colliders still waiting for a home, stores the layer mask in a
 * field, and runs the tree with cached filter delegates that read that field back. Overlap tests
 * instead collect candidates by bounding box and confirm each with an exact narrow-phase check.
 * Because masks, hits and scratch buffers are shared fields, one query must finish before another
 * starts on the same system. Queries do not push moved transforms into the bodies; SyncTransforms
 * or the next fixed step does that.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Cached delegates and per-query state: queries allocate nothing.
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayAllPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly ProxyBuffer queryBuffer = new();
    /// <summary>
    /// Grows by doubling in RaycastAll and keeps its larger size for later calls.
    /// </summary>
    RaycastHit[] allScratch = new RaycastHit[16];
    /// <summary>
    /// Must be set before each cast, since Accepts reads it during the tree walk. Overlap queries
    /// test their own parameter instead.
    /// </summary>
    int queryMask;
    /// <summary>
    /// The caller's array, held only while RaycastNonAlloc runs its cast.
    /// </summary>
    RaycastHit[]? allHits;
    int allCount;
    Vector3 rayOrigin, rayDirection;

    /// <summary>
    /// The mask holds one bit per layer: a collider on layer 3 passes only if the mask contains 1
    /// &lt;&lt; 3 = 8. Proxies that are not a ColliderShape are refused.
    /// </summary>
    bool Accepts(IDynamicTreeProxy p) =>
        p is ColliderShape s && !s.Collider.isTrigger && (queryMask & (1 << s.Collider.gameObject.Layer)) != 0;

    bool RayPre(IDynamicTreeProxy p) => Accepts(p);
    bool SweepPre(IDynamicTreeProxy p) => Accepts(p);

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    // Nor does a sphere that starts overlapping one.
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Collects hits as a side effect of filtering. Once the array is full, later hits are dropped
    /// in the order the tree visits them, not by distance.
    /// </summary>
    bool RayAllPost(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 0f && allCount < allHits!.Length && r.Entity is ColliderShape s)
            allHits[allCount++] = new RaycastHit { collider = s.Collider, point = rayOrigin + rayDirection * r.Lambda, normal = r.Normal.ToN(), distance = r.Lambda };
        // Refusing every hit makes the tree visit them all.
        return false;
    }

    /// <summary>The first solid collider along the ray; triggers and layers outside the mask are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        var dir = direction.Normalized();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances.
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        // A collider whose body was just removed has no shape until it is homed again, so the tree
        // could not report it.
        FlushPending();
        queryMask = layerMask;
        var tree = jworld.DynamicTree;
        // The direction has unit length, so lambda is a distance in world units and can serve as
        // both limit and result.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RaycastHit { collider = s.Collider, point = origin + dir * lambda, normal = normal.ToN(), distance = lambda };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The first solid collider on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        // Avoids dividing by a length near zero; a segment this short hits nothing.
        if (len < 1e-6f) { hit = default; return false; }
        // From (0,0,0) to (0,0,4) this casts along (0,0,1) with a limit of 4, so nothing beyond
        // the end point counts.
        return Raycast(start, d / len, out hit, len, layerMask);
    }

    /// <summary>Every solid collider along the ray, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f) || results.Length == 0) return 0;
        FlushPending();
        queryMask = layerMask;
        // The callback writes through these fields, so they must be in place before the cast. The
        // cast's own result is ignored because the filter refuses every hit.
        allHits = results;
        allCount = 0;
        rayOrigin = origin;
        rayDirection = dir;
        var tree = jworld.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayAllPost, out _, out _, out _);
        else tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayAllPost, out _, out _, out _);
        int n = allCount;
        allHits = null;
        SortByDistance(results, n);
        return n;
    }

    /// <summary>Every solid collider along the ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        while (true)
        {
            int n = RaycastNonAlloc(origin, direction, allScratch, maxDistance, layerMask);
            // A full array may mean hits were dropped, so only a count below its length is
            // accepted. Exactly 16 hits in 16 slots causes a second cast with 32.
            if (n < allScratch.Length) return allScratch.AsSpan(0, n).ToArray();
            allScratch = new RaycastHit[allScratch.Length * 2];
        }
    }

    /// <summary>
    /// Insertion sort in place, without allocating; equal distances keep their order. Distances 5,
    /// 2, 4 become 2, 5, 4 and then 2, 4, 5.
    /// </summary>
    static void SortByDistance(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var x = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > x.distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = x;
        }
    }

    /// <summary>
    /// Sweeps a sphere along the direction and returns the first solid collider it touches; colliders the
    /// sphere overlaps at the start are not hit. The hit point lies on the collider's surface.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        var dir = direction.Normalized();
        // A radius of zero or NaN is refused here, whereas OverlapSphereNonAlloc accepts zero.
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f)) return false;
        FlushPending();
        queryMask = layerMask;
        var pos = origin.ToJ();
        var jd = dir.ToJ();
        var tree = jworld.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in pos, in jd, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, in pos, in jd, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        // The sweep's normal points from the sphere into the collider; a hit normal points out of it.
        hit = new RaycastHit { collider = s.Collider, point = pointB.ToN(), normal = -normal.ToN(), distance = lambda };
        return true;
    }

    /// <summary>The colliders touching the sphere into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        if (!(radius >= 0f) || results.Length == 0) return 0;
        FlushPending();
        // The box around the sphere only gathers candidates; one near a corner of the box can
        // still miss the sphere and is rejected below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var sink = new ProxySink { Buffer = queryBuffer };
        queryBuffer.Count = 0;
        jworld.DynamicTree.Query(ref sink, in box);
        // A zero radius is raised to a tiny one, so the query works as a point test.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var c = center.ToJ();
        int n = 0;
        var items = queryBuffer.Items;
        // Stops once the results are full, so a return value equal to the array's length may hide
        // further overlaps.
        for (int i = 0; i < queryBuffer.Count && n < results.Length; i++)
        {
            if (items[i] is not ColliderShape s) continue;
            var col = s.Collider;
            if ((!includeTriggers && col.isTrigger) || (layerMask & (1 << col.gameObject.Layer)) == 0) continue;
            // The body's pose is enough, because the shape carries its own offset and rotation
            // relative to the body.
            var body = s.RigidBody;
            var q = body.Orientation;
            var p = body.Position;
            RigidBodyShape shape = s;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) results[n++] = col;
        }
        // Drops the references so the buffer does not keep removed shapes alive between queries.
        Array.Clear(items, 0, queryBuffer.Count);
        return n;
    }

    Collider[] overlapScratch = new Collider[32];

    /// <summary>The colliders touching the sphere (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        while (true)
        {
            int n = OverlapSphereNonAlloc(center, radius, overlapScratch, layerMask, includeTriggers);
            // As in RaycastAll, a completely filled array is doubled and the query repeated.
            if (n < overlapScratch.Length) return overlapScratch.AsSpan(0, n).ToArray();
            overlapScratch = new Collider[overlapScratch.Length * 2];
        }
    }

    /// <summary>
    /// With a single result slot, the overlap loop ends at the first confirmed collider. The
    /// default mask is the raycast one, not all layers as in OverlapSphere.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false)
    {
        var one = checkScratch;
        return OverlapSphereNonAlloc(center, radius, one, layerMask, includeTriggers) > 0;
    }

    readonly Collider[] checkScratch = new Collider[1];
}
