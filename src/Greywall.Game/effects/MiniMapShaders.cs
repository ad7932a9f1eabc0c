using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Effects;

/// <summary>The shader the minimap's material names: the window draws a texture through it inside a circle.</summary>
public static class MiniMapShaders
{
    public const string RoundMask = "Minimap/RoundMask";

    public static void Register() =>
        ShaderRegistry.Register(new Shader(RoundMask, [new ShaderParameter("_Color", ShaderParameterKind.Color) { DefaultColor = Color.White }]));
}
