using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Effects;

/// <summary>
/// Gives the camera on its object a fog of its own: the global fog is swapped in just before the camera
/// draws and put back right after, so no other camera sees it (and nothing another camera set leaks in).
/// </summary>
public class FogDensity : Behaviour
{
    public enum FogModes { Exponential = 0, ExponentialSquared = 1, Linear = 2 }

    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public float fogDensity = 0.01f;
    public FogModes fogMode = FogModes.Exponential;

    public bool previousFog;
    public Color previousFogColor;
    public float previousFogDensity;
    public FogModes previousFogMode;

    protected override void OnPreRender()
    {
        previousFog = RenderSettings.fog;
        previousFogColor = RenderSettings.fogColor;
        previousFogDensity = RenderSettings.fogDensity;
        previousFogMode = ToModes(RenderSettings.fogMode);
        if (!fog) return;
        RenderSettings.fog = true;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogMode = ToEngine(fogMode);
    }

    protected override void OnPostRender()
    {
        RenderSettings.fog = previousFog;
        RenderSettings.fogColor = previousFogColor;
        RenderSettings.fogDensity = previousFogDensity;
        RenderSettings.fogMode = ToEngine(previousFogMode);
    }

    static FogModes ToModes(FogMode m) => m switch
    {
        FogMode.Linear => FogModes.Linear,
        FogMode.Exponential => FogModes.Exponential,
        _ => FogModes.ExponentialSquared,
    };

    static FogMode ToEngine(FogModes m) => m switch
    {
        FogModes.Linear => FogMode.Linear,
        FogModes.Exponential => FogMode.Exponential,
        _ => FogMode.ExponentialSquared,
    };
}
