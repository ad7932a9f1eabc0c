using System.Numerics;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// The lighting shader: vertex colour × material colour × texture, ambient, one directional light,
/// up to <see cref="MaxPointLights"/> point lights and three fog modes, all in engine world space.
/// A zero normal marks unlit geometry (sprites, text, particles, cones): it takes fog but no shading.
/// There is one program per number of point lights and fog mode, made on first use: software GL runs both
/// sides of a branch on a uniform and a loop of fixed length unrolls into plain code.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The fragment shader declares its two light arrays with a literal 8, so that number must
    /// change together with this one.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// The normal is multiplied with w = 0, which drops translation and keeps a zero normal at
    /// zero, so the unlit mark reaches the fragment shader. World position is passed on for point
    /// lights and fog.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // POINT_LIGHTS and FOG_MODE are defined after the version line, one program for each pair.
    const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            float nl = length(fragNormal);
            if (nl > 0.001)
            {
                vec3 n = fragNormal / nl;
                vec3 light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < POINT_LIGHTS; i++)
                {
                    vec3 d = pointPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float range = pointPosRange[i].w;
                    float att = clamp(1.0 - dist / range, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
                rgb *= light;
            }
            if (FOG_MODE != 0)
            {
                float z = length(viewPos - fragPosition);
                float f = 1.0;
                if (FOG_MODE == 1) f = clamp((fogParams.y - z) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                else if (FOG_MODE == 2) f = exp(-fogParams.z * z);
                else f = exp(-(fogParams.z * z) * (fogParams.z * z));
                rgb = mix(fogColor, rgb, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    sealed class Program
    {
        public Shader Shader;
        public int Ambient, SunDir, SunColor, PointPos, PointColor, ViewPos, FogColor, FogParams, Model, Normal, Diffuse;
    }

    const int FogModes = 4;
    readonly Program?[] programs = new Program?[(MaxPointLights + 1) * FogModes];
    Program current;
    readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    readonly Vector3[] pointCol = new Vector3[MaxPointLights];

    /// <summary>The program for the point lights of the last <see cref="SetFrame"/>.</summary>
    public Shader Shader => current.Shader;

    public LitShader()
    {
        current = ProgramFor(0, 0);
    }

    Program ProgramFor(int points, int fog)
    {
        if (programs[points * FogModes + fog] is { } made) return made;
        // A fog mode's first use makes its programs for every light count at once: a light coming into view
        // mid-play then finds its program made, without a compile (or an allocation) in that frame.
        for (int n = 0; n <= MaxPointLights; n++) programs[n * FogModes + fog] ??= Make(n, fog);
        return programs[points * FogModes + fog]!;
    }

    static Program Make(int points, int fog)
    {
        var sh = Raylib.LoadShaderFromMemory(Vertex, $"#version 330\n#define POINT_LIGHTS {points}\n#define FOG_MODE {fog}\n" + Fragment);
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("the lighting shader did not compile (GLSL 330 needed)");
        int Loc(string name) => Raylib.GetShaderLocation(sh, name);
        return new Program
        {
            Shader = sh, Ambient = Loc("ambientColor"), SunDir = Loc("sunDirection"), SunColor = Loc("sunColor"),
            PointPos = Loc("pointPosRange"), PointColor = Loc("pointColor"), ViewPos = Loc("viewPos"),
            FogColor = Loc("fogColor"), FogParams = Loc("fogParams"), Model = Loc("matModel"), Normal = Loc("matNormal"), Diffuse = Loc("colDiffuse"),
        };
    }

    /// <summary>
    /// Lights and fog of one camera's picture; picks the program for its number of point lights, so the caller
    /// (re)binds <see cref="Shader"/> afterwards.
    /// </summary>
    public unsafe void SetFrame(LightingState s, Vector3 viewPos)
    {
        int n = Math.Min(s.PointCount, MaxPointLights);
        var p = current = ProgramFor(n, Math.Clamp(s.FogMode, 0, FogModes - 1));
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.Ambient, s.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.SunDir, s.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.SunColor, s.SunColor, ShaderUniformDataType.Vec3);
        for (int i = 0; i < n; i++)
        {
            pointPos[i] = new Vector4(s.Points[i].Position, s.Points[i].Range);
            pointCol[i] = s.Points[i].Color;
        }
        if (n > 0)
        {
            fixed (Vector4* pp = pointPos) Raylib.SetShaderValueV(sh, p.PointPos, pp, ShaderUniformDataType.Vec4, n);
            fixed (Vector3* pc = pointCol) Raylib.SetShaderValueV(sh, p.PointColor, pc, ShaderUniformDataType.Vec3, n);
        }
        Raylib.SetShaderValue(sh, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogColor, s.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogParams, new Vector3(s.FogStart, s.FogEnd, s.FogDensity), ShaderUniformDataType.Vec3);
    }

    /// <summary>Batched geometry is already in world space: identity model and normal matrices, white material.</summary>
    public void SetBatchUniforms()
    {
        var p = current;
        Raylib.SetShaderValueMatrix(p.Shader, p.Model, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(p.Shader, p.Normal, Matrix4x4.Identity);
        Raylib.SetShaderValue(p.Shader, p.Diffuse, Vector4.One, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var p in programs) if (p != null) Raylib.UnloadShader(p.Shader);
    }
}

public struct PointLightData
{
    public Vector3 Position;
    /// <summary>
    /// Distance at which the light reaches zero. It must be above 0, because the shader divides by
    /// it.
    /// </summary>
    public float Range;
    public Vector3 Color;
}

/// <summary>Ambient, sun, point lights and fog for one picture.</summary>
public sealed class LightingState
{
    public Vector3 Ambient = new(0.35f, 0.35f, 0.4f);
    /// <summary>
    /// The direction the light travels, here downwards; the shader negates it to face the sun. Keep
    /// it at unit length, since the shader does not normalise it and a longer vector would brighten
    /// the sun.
    /// </summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
    public Vector3 SunColor = new(0.8f, 0.78f, 0.7f);
    public readonly PointLightData[] Points = new PointLightData[LitShader.MaxPointLights];
    /// <summary>
    /// Number of leading entries of Points in use; entries after them are ignored.
    /// </summary>
    public int PointCount;
    /// <summary>0 none, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public int FogMode;
    public Vector3 FogColor = new(0.5f, 0.5f, 0.55f);
    /// <summary>
    /// Start and end matter only to linear fog, density only to the two exponential modes.
    /// </summary>
    public float FogStart = 10, FogEnd = 100, FogDensity = 0.01f;
}
