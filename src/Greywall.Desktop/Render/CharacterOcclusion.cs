using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Characters;
using Camera = Greywall.Engine.Rendering.Camera;

namespace Greywall.Desktop.Render;

/// <summary>
/// A character standing between a follow camera and the character it follows is left out, so a guard at the
/// player's back never fills the view and hides the player (the player himself is left out near walls).
/// </summary>
internal static class CharacterOcclusion
{
    /// <summary>How close a spine may pass to the line from the camera to the followed character's chest.</summary>
    public const float Clearance = 0.6f;
    /// <summary>How close to the camera another character's spine may come anywhere in the view.</summary>
    public const float NearCamera = 1.3f;

    /// <summary>The character the camera belongs to (the camera is below it), or null.</summary>
    public static HumanoidRig? Owner(IReadOnlyList<HumanoidRig> rigs, Camera cam)
    {
        for (int i = 0; i < rigs.Count; i++)
            if (rigs[i].IsAlive && cam.transform.IsChildOf(rigs[i].Root)) return rigs[i];
        return null;
    }

    public static Vector3 Chest(HumanoidRig rig) => (Hips(rig) + Head(rig)) * 0.5f;

    public static bool InTheWay(HumanoidRig rig, Vector3 camera, Vector3 followedChest) => InTheWay(camera, followedChest, Hips(rig), Head(rig));

    /// <summary>
    /// Whether a spine from hips to head crosses the sight line from the camera to the followed chest, or comes
    /// so close to the camera that the body would fill the view.
    /// </summary>
    public static bool InTheWay(Vector3 camera, Vector3 followedChest, Vector3 hips, Vector3 head)
    {
        var (nearCamera, _) = SegmentDistance(camera, camera, hips, head);
        if (nearCamera < NearCamera) return true;
        var (distance, along) = SegmentDistance(camera, followedChest, hips, head);
        // Beside or behind the followed character he hides nothing of him.
        return distance < Clearance && along < 0.92f;
    }

    /// <summary>Whether the transform is one of the roots or below one (a left-out character's health bar).</summary>
    public static bool IsBelowAny(Transform t, List<Transform> roots)
    {
        if (roots.Count == 0) return false;
        for (int i = 0; i < roots.Count; i++) if (t.IsChildOf(roots[i])) return true;
        return false;
    }

    static Vector3 Hips(HumanoidRig rig) => rig.Bones[(int)Skeleton.Bone.Hips].Position;
    static Vector3 Head(HumanoidRig rig) => rig.Bones[(int)Skeleton.Bone.Head].Position;

    /// <summary>The closest distance between segments pq and ab, and where along pq (0 to 1) it is.</summary>
    static (float distance, float along) SegmentDistance(Vector3 p, Vector3 q, Vector3 a, Vector3 b)
    {
        Vector3 d1 = q - p, d2 = b - a, r = p - a;
        float aa = d1.LengthSquared(), ee = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (aa < 1e-8f) { s = 0f; t = ee < 1e-8f ? 0f : Math.Clamp(f / ee, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (ee < 1e-8f) { t = 0f; s = Math.Clamp(-c / aa, 0f, 1f); }
            else
            {
                float bb = Vector3.Dot(d1, d2), denom = aa * ee - bb * bb;
                s = denom > 1e-8f ? Math.Clamp((bb * f - c * ee) / denom, 0f, 1f) : 0f;
                t = (bb * s + f) / ee;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / aa, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((bb - c) / aa, 0f, 1f); }
            }
        }
        return (Vector3.Distance(p + d1 * s, a + d2 * t), s);
    }
}
