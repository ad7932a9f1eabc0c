/*
 * Gives static access to the PhysicsSystem of whichever world is current at the moment of the
 * call. Each member resolves that system through S and forwards to it, so no simulation state
 * lives here, only a per-thread cache of the last world and its system. The Ray overloads just
 * unpack origin and direction and end in the same system calls as the vector ones.
 */
using System.Numerics;

namespace Greywall.Engine.Physics;

/// <summary>
/// The current world's physics, for behaviours: casts that skip trigger colliders and (by default) layer 2,
/// overlaps, gravity and the layer collision matrix. Casts see bodies as of the last fixed step, plus
/// colliders enabled since; <see cref="SyncTransforms"/> pushes transforms moved since then.
/// </summary>
public static class Physics
{
    /// <summary>
    /// These constants serve as default arguments, which the compiler copies into each call site,
    /// so code built separately must be rebuilt to see a changed value.
    /// </summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;
    /// <summary>
    /// Masks hold one bit per layer, so the layer number is shifted into place: layer 2 becomes 1
    /// &lt;&lt; 2 = 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Thread-static fields start as null on every thread, so each thread looks up its own system
    /// on first use and threads with different current worlds do not disturb each other.
    /// </summary>
    [ThreadStatic] static World? cachedWorld;
    [ThreadStatic] static PhysicsSystem? cachedSystem;

    static PhysicsSystem S
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, cachedWorld))
            {
                // The system is stored before the world: if the lookup throws, cachedWorld still
                // differs and the next call tries again instead of returning a stale system.
                cachedSystem = w.GetSystem<PhysicsSystem>();
                cachedWorld = w;
            }
            return cachedSystem!;
        }
    }

    /// <summary>
    /// Reads and writes go to the current world's system, so code that switches worlds must set
    /// gravity after the switch.
    /// </summary>
    public static Vector3 gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>
    /// Takes layer numbers, not masks; passing ignore as false turns collisions between the two
    /// layers back on.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);
    public static void SyncTransforms() => S.SyncTransforms();

    /// <summary>
    /// The distance comes before the mask, and an int converts silently to float: Raycast(o, d,
    /// mask) compiles but uses the mask as the maximum distance. Name the layerMask argument when
    /// leaving out the distance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(origin, direction, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(ray.origin, ray.direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastAll(origin, direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    /// <summary>
    /// The caller owns the results array and can reuse it between calls, whereas RaycastAll hands
    /// back an array.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask);

    /// <summary>
    /// The end point fixes the length, so a third int argument here really is the mask, unlike in
    /// Raycast.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => S.Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers) =>
        S.Linecast(start, end, out hitInfo, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Overlaps default to AllLayers, so they include layer 2, which casts skip by default;
    /// triggers are left out unless asked for.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        S.OverlapSphere(position, radius, layerMask, includeTriggers);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = false) =>
        S.OverlapSphereNonAlloc(position, radius, results, layerMask, includeTriggers);

    /// <summary>
    /// The default mask is narrower than that of OverlapSphere: with defaults, a solid collider on
    /// layer 2 can appear in OverlapSphere while this returns false. Pass the same mask to both
    /// when they must agree.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        S.CheckSphere(position, radius, layerMask, includeTriggers);
}
