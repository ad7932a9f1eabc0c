using System.Numerics;
using static Greywall.Engine.Characters.Skeleton;

namespace Greywall.Engine.Characters;

/// <summary>One key of a pose clip: bone angles (Euler degrees, engine order) and the hips' offset at a point of the cycle.</summary>
public readonly record struct PoseKey(float Time, Vector3 Hips, (Bone Bone, Vector3 Euler)[] Bones);

/// <summary>
/// A pose or cycle as data: keys over a normalized time of 0..1, looping or held at the end. Bones a clip
/// never names keep the angles of the layer below (an upper-body clip leaves the legs walking).
/// </summary>
public sealed class PoseClip
{
    public string Name { get; }
    /// <summary>Seconds per cycle (or for the whole motion when it does not loop).</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Bones this clip sets.</summary>
    public readonly bool[] Mask = new bool[BoneCount];
    /// <summary>Whether the clip moves the hips (crouching, lying, swimming); upper-body clips do not.</summary>
    public bool SetsHips { get; }
    readonly float[] times;
    readonly Vector3[] angles; // key-major: angles[key * BoneCount + bone]
    readonly Vector3[] hips;

    public PoseClip(string name, float length, bool loop, params PoseKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs a key", nameof(keys));
        Name = name; Length = length; Loop = loop;
        times = new float[keys.Length];
        angles = new Vector3[keys.Length * BoneCount];
        hips = new Vector3[keys.Length];
        for (int k = 0; k < keys.Length; k++)
        {
            times[k] = keys[k].Time;
            hips[k] = keys[k].Hips;
            foreach (var (bone, _) in keys[k].Bones) Mask[(int)bone] = true;
        }
        SetsHips = Mask[(int)Bone.Hips] || keys.Any(k => k.Hips != Vector3.Zero);
        // Bones a key leaves out but another key names hold zero there.
        for (int k = 0; k < keys.Length; k++)
            foreach (var (bone, e) in keys[k].Bones) angles[k * BoneCount + (int)bone] = e;
    }

    /// <summary>Writes the clip at normalized time <paramref name="t"/> into the pose, only for masked bones, mixed in by <paramref name="weight"/>.</summary>
    public void Sample(float t, PoseBuffer into, float weight)
    {
        if (weight <= 0f) return;
        // A time that is not a number (a state speed gone infinite) would index before the first key.
        if (!float.IsFinite(t)) t = 0f;
        t = Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        int n = times.Length;
        int a = 0, b = 0;
        float f = 0f;
        if (n > 1)
        {
            if (t <= times[0]) { a = Loop ? n - 1 : 0; b = 0; f = Loop ? Frac(t + 1f - times[n - 1], times[0] + 1f - times[n - 1]) : 0f; }
            else if (t >= times[n - 1]) { a = n - 1; b = Loop ? 0 : n - 1; f = Loop ? Frac(t - times[n - 1], times[0] + 1f - times[n - 1]) : 0f; }
            else
            {
                while (b < n && times[b] <= t) b++;
                a = b - 1;
                f = Frac(t - times[a], times[b] - times[a]);
            }
        }
        // Ease in and out between keys so cycles do not look mechanical.
        f = f * f * (3f - 2f * f);
        for (int i = 0; i < BoneCount; i++)
        {
            if (!Mask[i]) continue;
            var v = Vector3.Lerp(angles[a * BoneCount + i], angles[b * BoneCount + i], f);
            into.Angles[i] = weight >= 1f ? v : Vector3.Lerp(into.Angles[i], v, weight);
        }
        if (!SetsHips) return;
        var h = Vector3.Lerp(hips[a], hips[b], f);
        into.Hips = weight >= 1f ? h : Vector3.Lerp(into.Hips, h, weight);
    }

    static float Frac(float x, float span) => span <= 1e-6f ? 0f : Math.Clamp(x / span, 0f, 1f);
}

/// <summary>A whole-body pose being built: angles per bone and the hips' offset.</summary>
public sealed class PoseBuffer
{
    public readonly Vector3[] Angles = new Vector3[BoneCount];
    public Vector3 Hips;

    public void Clear()
    {
        Array.Clear(Angles);
        Hips = Vector3.Zero;
    }

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Angles, Angles, BoneCount);
        Hips = other.Hips;
    }

    /// <summary>Mixes <paramref name="other"/> in by <paramref name="w"/> (cross-fades).</summary>
    public void LerpTowards(PoseBuffer other, float w)
    {
        for (int i = 0; i < BoneCount; i++) Angles[i] = Vector3.Lerp(Angles[i], other.Angles[i], w);
        Hips = Vector3.Lerp(Hips, other.Hips, w);
    }
}
