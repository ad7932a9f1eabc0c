using System.Numerics;
using Greywall.Engine.Diagnostics;
using Raylib_cs;
using Material = Greywall.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Greywall.Desktop.Ui;

/// <summary>
/// The minimap's round picture: a GUI texture whose material asks for a mask is cut to the disc (an ellipse
/// in a rectangle that is not square) that fills its rectangle, with a soft edge and a light rim.
/// </summary>
public sealed unsafe class MinimapMask : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord - vec2(0.5);
            float r = length(d) * 2.0;
            float inside = 1.0 - smoothstep(0.96, 1.0, r);
            float rim = smoothstep(0.9, 0.93, r);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = mix(c.rgb, vec3(0.86, 0.9, 0.84), rim * 0.85);
            finalColor = vec4(rgb, c.a * inside);
        }
        """;

    readonly Raylib_cs.Shader shader;

    public MinimapMask(Log log)
    {
        using var fs = Fragment.ToUtf8Buffer();
        shader = Raylib.LoadShaderFromMemory((sbyte*)0, fs.AsPointer());
        if (!Raylib.IsShaderValid(shader)) log.Warn("The round mask shader did not compile; masked GUI textures draw square.");
    }

    /// <summary>Materials for round pictures (the minimap): a mask or circle shader, or a mask texture.</summary>
    public static bool Wants(Material? m)
    {
        if (m == null) return false;
        var n = m.shader.name;
        return n.Contains("Mask", StringComparison.OrdinalIgnoreCase) || n.Contains("Circle", StringComparison.OrdinalIgnoreCase)
            || n.Contains("Round", StringComparison.OrdinalIgnoreCase) || m.GetTexture("_Mask") != null;
    }

    /// <summary>Draws the texture (source rectangle already flipped for render textures) through the mask when it can.</summary>
    public void Draw(Texture2D t, Rectangle src, Rectangle rect, RColor tint, bool masked)
    {
        masked &= Raylib.IsShaderValid(shader);
        Rlgl.DrawRenderBatchActive();
        if (masked) Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(t, src, rect, Vector2.Zero, 0f, tint);
        if (masked) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
    }
}
