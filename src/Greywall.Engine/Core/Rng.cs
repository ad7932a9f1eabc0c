using System.Numerics;

namespace Greywall.Engine;

/// <summary>The world's seeded random numbers, so replays hold.</summary>
public static class Rng
{
    static System.Random R => World.Current.Random;

    /// <summary>An integer in [min, max); max itself when min >= max.</summary>
    public static int Range(int min, int max) => min >= max ? min : R.Next(min, max);
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    public static float Value => (float)R.NextDouble();
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
