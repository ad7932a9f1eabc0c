namespace Greywall.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// One world's ambient light and fog. The window reads them per camera, so a behaviour may change them in
/// a camera's OnPreRender and put them back in its OnPostRender to give that camera its own fog.
/// </summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.21f, 0.23f, 0.26f);
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;

    /// <summary>How much of a surface's colour survives at a distance (1 = no fog), as the window's shader computes it.</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 1f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance >= fogEndDistance ? 0f : 1f)
                : Mathf.Clamp01((fogEndDistance - distance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => Mathf.Clamp01(MathF.Exp(-fogDensity * distance)),
            _ => Mathf.Clamp01(MathF.Exp(-(fogDensity * distance) * (fogDensity * distance))),
        };
    }

    public void CopyFrom(RenderSettingsState o)
    {
        ambientLight = o.ambientLight; ambientIntensity = o.ambientIntensity; fog = o.fog; fogColor = o.fogColor;
        fogMode = o.fogMode; fogDensity = o.fogDensity; fogStartDistance = o.fogStartDistance; fogEndDistance = o.fogEndDistance;
    }
}

/// <summary>The current world's ambient light and fog, for behaviours.</summary>
public static class RenderSettings
{
    static RenderSettingsState S => RenderWorld.Of(World.Current).Settings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
}

/// <summary>A scene's lighting and fog as content sets them: applied to the world when the object wakes.</summary>
public sealed class SceneRenderSettings : Behaviour
{
    public Color ambientLight = new(0.21f, 0.23f, 0.26f);
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;

    internal override void EngineAwake()
    {
        var s = RenderWorld.Of(World).Settings;
        s.ambientLight = ambientLight; s.ambientIntensity = ambientIntensity; s.fog = fog; s.fogColor = fogColor;
        s.fogMode = fogMode; s.fogDensity = fogDensity; s.fogStartDistance = fogStartDistance; s.fogEndDistance = fogEndDistance;
    }
}
