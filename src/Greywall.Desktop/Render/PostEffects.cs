using System.Numerics;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;
using Raylib_cs;
using Material = Greywall.Engine.Rendering.Material;

namespace Greywall.Desktop.Render;

/// <summary>
/// Image effects: a camera whose material names a registered post-process shader draws its picture into
/// a texture, which then goes to the screen through that shader. The material's floats, colours and
/// vectors reach uniforms of the same names; "_TimeX" also gets the real time when the shader has it.
/// The game's effects register their fragment source with <see cref="Register"/>.
/// </summary>
public sealed unsafe class PostEffects : IDisposable
{
    const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    static readonly Dictionary<string, string> sources = new(StringComparer.Ordinal)
    {
        [ShaderRegistry.ImageEffectCopy] = CopyFragment,
    };

    /// <summary>Adds a post-process shader by name: a GLSL 330 fragment shader reading texture0 at fragTexCoord.</summary>
    public static void Register(string name, string fragmentSource)
    {
        lock (sources) sources[name] = fragmentSource;
    }

    sealed class Compiled
    {
        public Raylib_cs.Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    readonly Dictionary<string, Compiled?> compiled = new(StringComparer.Ordinal);
    readonly Log log;
    double time;

    public PostEffects(Log log) { this.log = log; }

    public bool Has(string name)
    {
        lock (sources) if (sources.ContainsKey(name)) return true;
        if (compiled.TryAdd(name, null)) log.Warn($"Image effect '{name}' has no shader in the window; the picture is shown unprocessed.");
        return false;
    }

    /// <summary>Shows the picture through the material's shader; <paramref name="realTime"/> is the world's real time, for "_TimeX".</summary>
    public void Draw(Material material, Texture2D picture, Rectangle area, double realTime)
    {
        var c = Get(material.shader.name);
        time = realTime;
        if (c != null)
        {
            Raylib.BeginShaderMode(c.Shader);
            foreach (var kv in material.Floats) Set(c, kv.Key, kv.Value);
            foreach (var kv in material.Colors) Set(c, kv.Key, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a));
            foreach (var kv in material.Vectors) Set(c, kv.Key, kv.Value);
            Set(c, "_TimeX", (float)time);
        }
        // Render textures come out upside down: a negative source height flips them.
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), area, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (c != null) Raylib.EndShaderMode();
    }

    Compiled? Get(string name)
    {
        if (compiled.TryGetValue(name, out var c) && c != null) return c;
        string? src;
        lock (sources) sources.TryGetValue(name, out src);
        if (src == null) return null;
        Raylib_cs.Shader shader;
        using (var fs = src.ToUtf8Buffer()) shader = Raylib.LoadShaderFromMemory((sbyte*)0, fs.AsPointer());
        if (!Raylib.IsShaderValid(shader))
        {
            log.Error($"Image effect '{name}' does not compile; the picture is shown unprocessed.");
            compiled[name] = null;
            lock (sources) sources.Remove(name);
            return null;
        }
        c = new Compiled { Shader = shader };
        compiled[name] = c;
        return c;
    }

    static int Loc(Compiled c, string name)
    {
        if (!c.Locations.TryGetValue(name, out int loc)) c.Locations[name] = loc = Raylib.GetShaderLocation(c.Shader, name);
        return loc;
    }

    static void Set(Compiled c, string name, float v)
    {
        int loc = Loc(c, name);
        if (loc >= 0) Raylib.SetShaderValue(c.Shader, loc, v, ShaderUniformDataType.Float);
    }

    static void Set(Compiled c, string name, Vector4 v)
    {
        int loc = Loc(c, name);
        if (loc >= 0) Raylib.SetShaderValue(c.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var c in compiled.Values) if (c != null) Raylib.UnloadShader(c.Shader);
        compiled.Clear();
    }
}
