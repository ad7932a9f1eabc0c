using System.Numerics;

namespace Greywall.Desktop.Window;

/// <summary>A short, decaying shake of the main camera standing in for a phone's vibration.</summary>
public sealed class CameraShake
{
    public const float Duration = 0.35f;
    public const float Amplitude = 0.06f;
    float left, phase;

    public bool Active => left > 0f;

    public void Start() => left = Duration;

    /// <summary>Advances by real seconds and returns the offset to add to the camera; smooth noise from sines, not random numbers.</summary>
    public Vector3 Step(float dt)
    {
        if (left <= 0f) return Vector3.Zero;
        left = MathF.Max(0f, left - dt);
        phase += dt;
        float a = Amplitude * (left / Duration);
        return new Vector3(MathF.Sin(phase * 71f), MathF.Sin(phase * 53f + 1.3f), MathF.Sin(phase * 61f + 2.1f) * 0.5f) * a;
    }
}
