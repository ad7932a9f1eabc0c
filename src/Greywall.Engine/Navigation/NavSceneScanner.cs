/*
 * Turns the live scene into the input of a grid bake. One walk over the world only sorts active
 * components into lists; geometry is added afterwards, once the profile has had its say on the
 * settings. Boxes, spheres and capsules then each reach the input in world space.
 */
using System.Numerics;
using Greywall.Engine.Physics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// Reads what the bake needs from the loaded scenes: static colliders (enabled, not triggers, belonging to no
/// rigid body), walkable and not-walkable areas, and the first enabled profile.
/// </summary>
internal static class NavSceneScanner
{
    public static NavBakeInput Collect(World world, NavBakeSettings settings)
    {
        var input = new NavBakeInput();
        var areas = new List<NavArea>();
        var colliders = new List<Collider>();
        NavGridProfile? profile = null;
        world.Walk(go =>
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case NavArea a when a.IsActiveAndEnabled: areas.Add(a); break;
                    case Collider c when c.IsActiveAndEnabled && !c.isTrigger: colliders.Add(c); break;
                    // The null test makes the first enabled profile in walk order win; later ones
                    // are ignored.
                    case NavGridProfile p when p.IsActiveAndEnabled && profile == null: profile = p; break;
                }
            }
            return true;
        });
        // Must run before the two loops below, which read MaxSlope. It changes the caller's
        // settings object, so NavigationSystem.Bake passes a clone to keep one scene's overrides
        // out of the next bake.
        profile?.ApplyTo(settings);
        foreach (var a in areas) a.AddTo(input, settings.MaxSlope);
        foreach (var c in colliders)
            if (c.attachedRigidbody == null) AddCollider(input, c, settings.MaxSlope);
        return input;
    }

    static void AddCollider(NavBakeInput input, Collider c, float maxSlope)
    {
        // A collider of another type matches no case and adds nothing to the bake.
        switch (c)
        {
            case BoxCollider box:
            {
                box.GetWorldPose(out var center, out var rot);
                var h = box.LocalHalfExtents(box.transform.LossyScale);
                // Each argument is a half-edge: a rotated unit axis times its scaled half extent.
                // With h.X = 2 and a quarter turn about Y, the first is (0, 0, -2).
                input.AddBox(center,
                    Vector3.Transform(Vector3.UnitX, rot) * h.X,
                    Vector3.Transform(Vector3.UnitY, rot) * h.Y,
                    Vector3.Transform(Vector3.UnitZ, rot) * h.Z,
                    maxSlope);
                break;
            }
            case SphereCollider sphere:
            {
                sphere.GetWorldSphere(out var center, out float r);
                input.AddSphere(center, r);
                break;
            }
            case CapsuleCollider capsule:
            {
                capsule.GetWorldSegment(out var a, out var b, out float r);
                input.AddCapsule(a, b, r);
                break;
            }
        }
    }
}
