using System.Numerics;

namespace Greywall.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader and the values of its parameters by name. "_Color" and "_MainTex" are
/// the colour and the main texture. A renderer gets its own copy when it wakes or is copied, so recolouring
/// one object recolours no other unless a material is shared on purpose.
/// </summary>
public sealed class Material : Asset
{
    Shader shaderRef;
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    bool? transparentOverride;

    public const string ColorName = "_Color";
    public const string MainTextureName = "_MainTex";

    public Material(Shader shader)
    {
        shaderRef = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.name;
    }

    /// <summary>A material with a registered shader; an unknown name is an error.</summary>
    public Material(string shaderName) : this(ShaderRegistry.Find(shaderName) ?? throw new ArgumentException($"unknown shader '{shaderName}'", nameof(shaderName))) { }

    /// <summary>A copy with the same shader and values, owned by whoever asked for it.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderRef = source.shaderRef;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        transparentOverride = source.transparentOverride;
        Name = source.Name;
        Original = source.Original ?? source;
    }

    /// <summary>The material this one was copied from, if it is a copy.</summary>
    public Material? Original { get; }

    public Shader shader
    {
        get => shaderRef;
        set => shaderRef = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color color { get => GetColor(ColorName); set => SetColor(ColorName, value); }
    public Texture? mainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }

    /// <summary>Blends over what is behind it: the shader's choice unless set here.</summary>
    public bool transparent { get => transparentOverride ?? shaderRef.Transparent; set => transparentOverride = value; }

    public bool HasProperty(string name) =>
        shaderRef.FindParameter(name) != null || floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetInt(string name, int value) => floats[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public float GetFloat(string name) =>
        floats.TryGetValue(name, out var v) ? v : shaderRef.FindParameter(name)?.DefaultFloat ?? 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) =>
        colors.TryGetValue(name, out var v) ? v : shaderRef.FindParameter(name)?.DefaultColor ?? Color.White;
    public Vector4 GetVector(string name) =>
        vectors.TryGetValue(name, out var v) ? v : shaderRef.FindParameter(name)?.DefaultVector ?? Vector4.Zero;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every value set on this material; walking these allocates nothing.</summary>
    public MaterialValues<float> Floats => new(floats);
    public MaterialValues<Color> Colors => new(colors);
    public MaterialValues<Vector4> Vectors => new(vectors);
    public MaterialValues<Texture?> Textures => new(textures);

    public override string ToString() => $"Material({(Path.Length > 0 ? Path : Name)}, {shaderRef.name})";
}

/// <summary>A read-only view of one kind of material value that foreach walks without allocating.</summary>
public readonly struct MaterialValues<T>
{
    readonly Dictionary<string, T> values;
    internal MaterialValues(Dictionary<string, T> values) { this.values = values; }
    public int Count => values.Count;
    public Dictionary<string, T>.Enumerator GetEnumerator() => values.GetEnumerator();
}
