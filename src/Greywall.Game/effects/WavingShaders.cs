using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Effects;

/// <summary>
/// The waving material's shader: lit like the standard one, and swayed by the window from its
/// "_WaveAndDistance" phases (x, y) and scale (w), which the waving behaviour moves on.
/// </summary>
public static class WavingShaders
{
    public const string WavingGrass = "Nature/WavingGrass";

    public static void Register() =>
        ShaderRegistry.Register(new Shader(WavingGrass,
        [
            new ShaderParameter("_Color", ShaderParameterKind.Color) { DefaultColor = Color.White },
            new ShaderParameter(WavingAnimationScript.Property, ShaderParameterKind.Vector) { DefaultVector = new Vector4(0f, 0f, 0f, 1f) },
        ]));
}
