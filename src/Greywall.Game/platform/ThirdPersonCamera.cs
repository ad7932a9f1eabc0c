using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Input;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// The player's orbit camera: it circles a follow point on the character with the mouse axes, keeps a
/// distance behind it and moves in front of walls that would hide the character. Other characters never
/// push it in (it would end up inside their bodies); the window leaves out one that stands in the way.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    /// <summary>The point the camera circles and looks at (the character's "CameraFollowTransform").</summary>
    public Transform? target;
    /// <summary>Optional: while its time scale is 0 the camera takes no orbit input.</summary>
    public ThirdPersonController? controller;
    public float distance = 3.2f;
    public float minDistance = 0.5f;
    /// <summary>Sideways offset of the view, so the character stands a little left of the centre.</summary>
    public float rightOffset = 0.4f;
    /// <summary>Degrees per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float xSensitivity = 3f;
    public float ySensitivity = 2f;
    /// <summary>Degrees per second of the "Look X" and "Look Y" axes (the right stick) at full tilt.</summary>
    public float stickSpeed = 150f;
    public float minPitch = -35f;
    public float maxPitch = 65f;
    /// <summary>How fast the camera catches up with the follow point, per second.</summary>
    public float followSpeed = 12f;
    public float collisionRadius = 0.2f;
    /// <summary>Layers that push the camera in; the player's, the guards' and the pedestrians' are left out.</summary>
    public int collisionMask = Physics.DefaultRaycastLayers & ~Layers.GetMask("Player", "Enemy", "Pedestrian");

    // How far a cast that met a character goes on beyond the point where it met him.
    const float CharacterSkip = 0.5f;
    const int MaxCharacterSkips = 6;

    // Run time.
    public float yaw;
    public float pitch = 12f;

    Vector3 pivot;
    bool placed;

    protected override void Start()
    {
        if (target.Alive()) yaw = target.EulerAngles.Y;
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (!t.Alive()) return;
        float dt = Time.deltaTime;
        bool frozen = controller.Alive() && controller.timeScale <= 0f;
        if (dt > 0f && !frozen)
        {
            yaw += Input.GetAxis("Mouse X") * xSensitivity + Input.GetAxis("Look X") * stickSpeed * dt;
            pitch = Mathf.Clamp(pitch - Input.GetAxis("Mouse Y") * ySensitivity - Input.GetAxis("Look Y") * stickSpeed * dt, minPitch, maxPitch);
            yaw = Mathf.Repeat(yaw, 360f);
        }

        var goal = t.Position;
        if (!placed) { pivot = goal; placed = true; }
        else pivot = Vector3.Lerp(pivot, goal, 1f - MathF.Exp(-followSpeed * dt));

        var rot = Rotation.Euler(pitch, yaw, 0f);
        // Out to the shoulder first, then straight back: cast along the diagonal, a wall beside the character
        // would cut it short and pull the camera into the character's back.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var shoulder = pivot + right * rightOffset;
        if (rightOffset > 0f && CastToScenery(pivot, right, rightOffset, out float side))
            shoulder = pivot + right * MathF.Max(0f, side - 0.05f);
        var dir = Vector3.Transform(-Vector3.UnitZ, rot);
        float reach = distance;
        if (CastToScenery(shoulder, dir, distance, out float hit))
            reach = MathF.Max(minDistance, hit - 0.05f);
        transform.Position = shoulder + dir * reach;
        transform.Rotation = rot;
    }

    /// <summary>The distance to the first solid thing along the way that is not a character (on any layer).</summary>
    bool CastToScenery(Vector3 from, Vector3 dir, float maxDistance, out float distanceToHit)
    {
        float travelled = 0f;
        for (int i = 0; i <= MaxCharacterSkips && travelled < maxDistance; i++)
        {
            if (!Physics.SphereCast(from + dir * travelled, collisionRadius, dir, out var hit, maxDistance - travelled, collisionMask)) break;
            if (!IsCharacter(hit.collider))
            {
                distanceToHit = travelled + hit.distance;
                return true;
            }
            travelled += hit.distance + CharacterSkip;
        }
        distanceToHit = maxDistance;
        return false;
    }

    static bool IsCharacter(Collider? c) => c.Alive() && c.gameObject.GetComponentInParent<Animator>() != null;
}
