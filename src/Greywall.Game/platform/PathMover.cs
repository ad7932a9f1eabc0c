using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Platform;

/// <summary>
/// Moves its object along a route of points at a steady speed, facing the way it goes, and can be paused and
/// resumed where it stands. A looping route runs back to its first point after the last.
/// </summary>
public class PathMover : Behaviour
{
    public List<Transform> points = new();
    public float speed = 6f;
    public bool loop = true;
    /// <summary>Degrees per second the object turns towards its heading.</summary>
    public float turnSpeed = 180f;

    public int currentPoint;
    public bool IsPaused { get; private set; }
    /// <summary>True once a one-way route has reached its last point.</summary>
    public bool Finished { get; private set; }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    protected override void Update()
    {
        if (IsPaused || Finished || points.Count == 0) return;
        float step = speed * Time.deltaTime;
        var t = transform;
        // A tight route may pass several points in one frame.
        for (int guard = 0; guard < points.Count && step > 0f; guard++)
        {
            var target = points[currentPoint];
            if (!target.Alive()) { Advance(); continue; }
            var to = target.Position - t.Position;
            float d = to.Length();
            if (d > step)
            {
                var dir = to / d;
                t.Position += dir * step;
                Face(t, dir);
                return;
            }
            t.Position = target.Position;
            step -= d;
            Advance();
            if (Finished) return;
        }
    }

    void Advance()
    {
        if (currentPoint + 1 < points.Count) currentPoint++;
        else if (loop) currentPoint = 0;
        else Finished = true;
    }

    void Face(Transform t, Vector3 dir)
    {
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
        float maxStep = turnSpeed * Time.deltaTime * MathF.PI / 180f;
        float angle = QuaternionAngle(t.Rotation, want);
        t.Rotation = angle <= maxStep || angle < 1e-5f ? want : Quaternion.Slerp(t.Rotation, want, maxStep / angle);
    }

    static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot);
    }
}
