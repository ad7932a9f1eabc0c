using System.Numerics;

namespace Greywall.Engine.Rendering;

public enum ShaderParameterKind { Float, Color, Vector, Texture }

/// <summary>One uniform a shader reads, with the value a material has until it sets its own.</summary>
public sealed class ShaderParameter
{
    public string Name { get; }
    public ShaderParameterKind Kind { get; }
    public float DefaultFloat { get; init; }
    public Color DefaultColor { get; init; } = Color.White;
    public Vector4 DefaultVector { get; init; }

    public ShaderParameter(string name, ShaderParameterKind kind) { Name = name; Kind = kind; }
}

/// <summary>
/// A shader as the engine knows it: a name and the parameters it reads. The window registers a real
/// program under the same name; the engine only needs the description to check content and give defaults.
/// </summary>
public sealed class Shader
{
    readonly ShaderParameter[] parameters;

    public string name { get; }
    public IReadOnlyList<ShaderParameter> Parameters => parameters;
    /// <summary>A full-screen pass that turns a camera's picture into another (an image effect).</summary>
    public bool IsImageEffect { get; }
    /// <summary>Materials with this shader blend over what is behind them.</summary>
    public bool Transparent { get; }

    public Shader(string name, IEnumerable<ShaderParameter> parameters, bool isImageEffect = false, bool transparent = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        this.name = name;
        this.parameters = parameters.ToArray();
        IsImageEffect = isImageEffect;
        Transparent = transparent;
    }

    public ShaderParameter? FindParameter(string parameterName)
    {
        foreach (var p in parameters) if (p.Name == parameterName) return p;
        return null;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    public override string ToString() => $"Shader({name})";
}

/// <summary>Shader descriptions by name, shared by every world of the process.</summary>
public static class ShaderRegistry
{
    static readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public const string Standard = "Standard";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Transparent = "Transparent";
    public const string SpritesDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";
    public const string ImageEffectCopy = "Hidden/ImageEffectCopy";

    static ShaderRegistry()
    {
        static ShaderParameter C(string n, Color d) => new(n, ShaderParameterKind.Color) { DefaultColor = d };
        static ShaderParameter F(string n, float d) => new(n, ShaderParameterKind.Float) { DefaultFloat = d };
        static ShaderParameter T(string n) => new(n, ShaderParameterKind.Texture);
        Add(new Shader(Standard, new[] { C("_Color", Color.White), T("_MainTex"), F("_Glossiness", 0.5f), F("_Metallic", 0f), C("_EmissionColor", Color.Black) }));
        Add(new Shader(UnlitColor, new[] { C("_Color", Color.White) }));
        Add(new Shader(UnlitTexture, new[] { C("_Color", Color.White), T("_MainTex") }));
        Add(new Shader(Transparent, new[] { C("_Color", Color.White), T("_MainTex") }, transparent: true));
        Add(new Shader(SpritesDefault, new[] { C("_Color", Color.White), T("_MainTex") }, transparent: true));
        Add(new Shader(UIDefault, new[] { C("_Color", Color.White), T("_MainTex") }, transparent: true));
        Add(new Shader(ImageEffectCopy, new[] { T("_MainTex") }, isImageEffect: true));
    }

    static void Add(Shader s) => shaders[s.name] = s;

    /// <summary>Adds or replaces a description; the game and the window register theirs at start-up.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (gate) shaders[shader.name] = shader;
    }

    public static Shader? Find(string name)
    {
        lock (gate) return shaders.TryGetValue(name, out var s) ? s : null;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return shaders.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }
}
