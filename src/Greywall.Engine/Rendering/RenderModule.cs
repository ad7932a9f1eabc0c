/*
 * Turns asset paths and JSON files into meshes, textures, sprites and materials. Register gives
 * AssetDatabase a loader for each of these types, and each runs inside Guard, which turns the
 * failures it recognises into a ContentException naming the path. The JSON loaders open a
 * document, refuse unknown fields, read typed values and build the object; sprites and materials
 * fetch the textures they name back through the database. The value readers in AssetJson know at
 * most the field, not the file, so they throw AssetFieldException or a plain FormatException, and
 * Guard adds the path.
 */
using System.Numerics;
using System.Text.Json;

namespace Greywall.Engine.Rendering;

/// <summary>
/// Registers how render assets are read from content:
/// meshes ("primitive:Cube", or JSON with "primitive" or "vertices"/"triangles"/"normals"/"uv"),
/// textures (PNG files, or JSON { "width", "height", "fill" } generated, or { "renderTexture": true, ... }),
/// render textures (JSON { "width", "height" }; give them "renderTexture": true when a texture field may load them first),
/// sprites (a PNG file whole; "shape:circle" and the other shapes; JSON with "texture", "rect", "pivot",
/// "pixelsPerUnit", or with "shape", "size", "thickness", "cornerRadius"),
/// materials (JSON with "shader", "color", "mainTexture", "transparent", "floats", "colors", "vectors", "textures").
/// </summary>
public static class RenderModule
{
    /// <summary>
    /// 0 until the first Register, then 1 for the life of the process.
    /// </summary>
    static int registered;

    public static void Register()
    {
        // The exchange is atomic, so of several callers only one sees 0 and registers the loaders.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        // The asset type each loader serves is inferred from what its lambda returns, so changing
        // a Load method's return type changes what is registered.
        AssetDatabase.RegisterLoader(static (db, path) => Guard(path, () => LoadMesh(db, path)));
        AssetDatabase.RegisterLoader(static (db, path) => Guard(path, () => LoadTexture(db, path, render: false)));
        // A PNG comes back as a plain Texture whatever render says, so the cast gives null and the
        // request is refused.
        AssetDatabase.RegisterLoader(static (db, path) => Guard(path, () => LoadTexture(db, path, render: true) as RenderTexture
            ?? throw new ContentException(path, "", "", "is a picture file, not a render texture")));
        AssetDatabase.RegisterLoader(static (db, path) => Guard(path, () => LoadSprite(db, path)));
        AssetDatabase.RegisterLoader(static (db, path) => Guard(path, () => LoadMaterial(db, path)));
    }

    /// <summary>
    /// The catch order matters. A ContentException passes through untouched, since one from a
    /// nested load already names its own file. AssetFieldException is a FormatException, so it has
    /// to come before the general case or its field would be lost. Exceptions not listed escape
    /// unwrapped.
    /// </summary>
    internal static T Guard<T>(string path, Func<T> load)
    {
        try { return load(); }
        catch (ContentException) { throw; }
        catch (AssetFieldException e) { throw new ContentException(path, "", e.Field, e.Problem); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or ArgumentException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            throw new ContentException(path, "", "", e.Message);
        }
    }

    static Mesh LoadMesh(AssetDatabase db, string path)
    {
        // A "primitive:" path is answered without touching the disk.
        if (path.StartsWith("primitive:", StringComparison.Ordinal))
            return Mesh.CreatePrimitive(AssetJson.ParseEnum<PrimitiveType>(path["primitive:".Length..], "primitive"));
        using var doc = AssetJson.Open(db, path);
        var root = doc.RootElement;
        AssetJson.OnlyFields(root, "$type", "primitive", "vertices", "triangles", "normals", "uv");
        // A "primitive" field wins: any arrays beside it are accepted by the field check but not
        // read.
        if (root.TryGetProperty("primitive", out var prim))
            return Mesh.CreatePrimitive(AssetJson.ParseEnum<PrimitiveType>(prim.GetString() ?? "", "primitive"));
        var verts = AssetJson.Vectors3(AssetJson.Required(root, "vertices"));
        var tris = AssetJson.Required(root, "triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Absent normals go in as null, which makes Mesh compute them. Its own checks, such as an
        // index outside the vertices, throw ArgumentException, which Guard reports with the path.
        var normals = root.TryGetProperty("normals", out var n) ? AssetJson.Vectors3(n) : null;
        Vector2[]? uv = root.TryGetProperty("uv", out var u) ? u.EnumerateArray().Select(AssetJson.Vector2Of).ToArray() : null;
        return new Mesh(verts, tris, normals, uv);
    }

    /// <summary>A JSON file asked for as a render texture is one; asked for as a texture, only with "renderTexture": true.</summary>
    static Texture LoadTexture(AssetDatabase db, string path, bool render)
    {
        // Pictures are handled before render is looked at, so the flag only affects JSON
        // descriptions.
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            var full = db.FullPath(path);
            if (!File.Exists(full)) throw new ContentException(path, "", "", "file not found");
            return Texture.FromPngFile(full);
        }
        using var doc = AssetJson.Open(db, path);
        return TextureOf(doc.RootElement, render);
    }

    /// <summary>
    /// Takes the parsed object instead of a path so that LoadSprite can reuse it on a document it
    /// has already opened.
    /// </summary>
    static Texture TextureOf(JsonElement root, bool render)
    {
        AssetJson.OnlyFields(root, "$type", "renderTexture", "width", "height", "fill");
        int w = AssetJson.Int(AssetJson.Required(root, "width"), "width"), h = AssetJson.Int(AssetJson.Required(root, "height"), "height");
        // Checked before anything is created: 1 and 8192 pass, 0 and 8193 do not.
        if (w is <= 0 or > 8192) throw new AssetFieldException("width", $"{w} is outside 1 to 8192");
        if (h is <= 0 or > 8192) throw new AssetFieldException("height", $"{h} is outside 1 to 8192");
        // With render set, the file's own flag is not consulted. A "fill" on a render texture
        // passes the field check but has no effect.
        if (render || root.TryGetProperty("renderTexture", out var rt) && AssetJson.Bool(rt, "renderTexture")) return new RenderTexture(w, h);
        var fill = root.TryGetProperty("fill", out var f) ? AssetJson.In("fill", () => AssetJson.ColorOf(f)) : Color.White;
        return new Texture(w, h, fill);
    }

    static Sprite LoadSprite(AssetDatabase db, string path)
    {
        if (path.StartsWith("shape:", StringComparison.Ordinal))
        {
            var name = path["shape:".Length..];
            if (!Sprite.TryParseShape(name, out var shape)) throw new FormatException($"unknown sprite shape '{name}'");
            return Sprite.CreateShape(shape);
        }
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Sprite.Create(LoadTexture(db, path, render: false));
        using var doc = AssetJson.Open(db, path);
        // This test has to come before OnlyFields below, whose list has no "width" and would
        // reject a texture description.
        var root = doc.RootElement;
        // A generated texture's description is, like a picture file, a sprite of the whole texture.
        if (root.TryGetProperty("width", out _)) return Sprite.Create(TextureOf(root, render: false));
        AssetJson.OnlyFields(root, "$type", "texture", "rect", "pivot", "pixelsPerUnit", "shape", "size", "thickness", "cornerRadius");
        // Only a missing field takes the fallback; one of the wrong type throws.
        float Number(string field, float fallback) => root.TryGetProperty(field, out var v) ? AssetJson.Float(v, field) : fallback;
        float ppu = Number("pixelsPerUnit", 100f);
        // Checked ahead of the branch, so it covers shapes and textures alike.
        if (ppu <= 0f) throw new AssetFieldException("pixelsPerUnit", $"{ppu} is not above 0");
        // "shape" wins over "texture": a texture, rect or pivot beside it is not read.
        if (root.TryGetProperty("shape", out var s))
        {
            var name = AssetJson.Text(s, "shape");
            if (!Sprite.TryParseShape(name, out var shape)) throw new AssetFieldException("shape", $"unknown sprite shape '{name}'");
            return Sprite.CreateShape(shape, Number("size", 64f), Number("thickness", 0.25f), Number("cornerRadius", 0.25f), ppu);
        }
        var texPath = AssetJson.Text(AssetJson.Required(root, "texture"), "texture");
        // Goes through the database and not LoadTexture, so the texture can be any path the
        // Texture loader accepts, including a JSON description.
        var tex = db.Load<Texture>(texPath);
        // Without "rect" the sprite covers the whole texture, and without "pivot" it turns about
        // its centre.
        var rect = root.TryGetProperty("rect", out var r) ? AssetJson.In("rect", () => AssetJson.RectOf(r)) : new Rect(0, 0, tex.width, tex.height);
        var pivot = root.TryGetProperty("pivot", out var pv) ? AssetJson.In("pivot", () => AssetJson.Vector2Of(pv)) : new Vector2(0.5f, 0.5f);
        return Sprite.Create(tex, rect, pivot, ppu);
    }

    static Material LoadMaterial(AssetDatabase db, string path)
    {
        using var doc = AssetJson.Open(db, path);
        var root = doc.RootElement;
        AssetJson.OnlyFields(root, "$type", "shader", "color", "mainTexture", "transparent", "floats", "colors", "vectors", "textures");
        // A missing "shader" means the standard one, but a name that is not registered is an error
        // and does not fall back.
        var shaderName = root.TryGetProperty("shader", out var sh) ? AssetJson.Text(sh, "shader") : ShaderRegistry.Standard;
        var shader = ShaderRegistry.Find(shaderName) ?? throw new ContentException(path, "", "shader", $"unknown shader '{shaderName}'");
        var m = new Material(shader);
        // Shorthands for "_Color" and "_MainTex". They are set before the sections below, so a
        // "_Color" under "colors" replaces "color".
        if (root.TryGetProperty("color", out var c)) m.color = AssetJson.In("color", () => AssetJson.ColorOf(c));
        if (root.TryGetProperty("mainTexture", out var mt)) m.mainTexture = db.Load<Texture>(AssetJson.Text(mt, "mainTexture"));
        if (root.TryGetProperty("transparent", out var tr)) m.transparent = AssetJson.Bool(tr, "transparent");
        // Applies one section of parameters. Name and kind are both checked against the shader
        // before set runs, so a misspelt parameter, or a colour listed under "floats", fails the
        // load instead of being stored where nothing reads it.
        void Each(string field, ShaderParameterKind kind, Action<string, JsonElement> set)
        {
            if (!root.TryGetProperty(field, out var obj)) return;
            if (obj.ValueKind != JsonValueKind.Object) throw new AssetFieldException(field, "expected an object of shader parameters");
            foreach (var p in obj.EnumerateObject())
            {
                var described = shader.FindParameter(p.Name);
                if (described == null) throw new ContentException(path, "", field, $"shader '{shader.name}' has no parameter '{p.Name}'");
                if (described.Kind != kind) throw new ContentException(path, "", field, $"'{p.Name}' is a {described.Kind.ToString().ToLowerInvariant()} parameter");
                // In wants a function with a result, hence the unused 0. It turns a bad colour's
                // plain message into one naming, for example, "colors._Color".
                AssetJson.In(field + "." + p.Name, () => { set(p.Name, p.Value); return 0; });
            }
        }
        Each("floats", ShaderParameterKind.Float, (n, v) => m.SetFloat(n, AssetJson.Float(v, "floats." + n)));
        Each("colors", ShaderParameterKind.Color, (n, v) => m.SetColor(n, AssetJson.ColorOf(v)));
        Each("vectors", ShaderParameterKind.Vector, (n, v) => m.SetVector(n, AssetJson.Vector4Of(v)));
        Each("textures", ShaderParameterKind.Texture, (n, v) => m.SetTexture(n, db.Load<Texture>(AssetJson.Text(v, "textures." + n))));
        return m;
    }
}

/// <summary>Small helpers for asset files written as JSON (comments and trailing commas allowed).</summary>
internal static class AssetJson
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller owns the document and must dispose it, and elements read from it are unusable
    /// after that, so loaders finish reading inside their using scope.
    /// </summary>
    public static JsonDocument Open(AssetDatabase db, string path)
    {
        var full = db.FullPath(path);
        if (!File.Exists(full)) throw new ContentException(path, "", "", "file not found");
        var doc = JsonDocument.Parse(Platform.BoundedFile.ReadAllText(full, Platform.BoundedFile.ContentLimit), Options);
        // The caller never receives this document, so it is disposed here before the throw.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new FormatException("an asset file is a JSON object"); }
        return doc;
    }

    /// <summary>
    /// Same leniency as Open, but the root may be any kind of value.
    /// </summary>
    public static JsonDocument Parse(string json) => JsonDocument.Parse(json, Options);

    public static void OnlyFields(JsonElement obj, params string[] allowed) => OnlyFieldsAt(obj, "", allowed);

    /// <param name="prefix">Where the object sits in the file ("parts[1]."), for the message.</param>
    public static void OnlyFieldsAt(JsonElement obj, string prefix, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new AssetFieldException(prefix.TrimEnd('.'), $"expected an object of fields, got {Shown(obj)}");
        // Names must match exactly, case included, so "Color" is refused where "color" is known.
        // With prefix "parts[1]." a stray "siz" is reported as "parts[1].siz". The hint leaves out
        // "$type" although it is allowed.
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new AssetFieldException(prefix + p.Name, $"unknown field (known: {string.Join(", ", allowed.Where(a => a != "$type"))})");
    }

    // Typed reads of one field: a value of the wrong type names the field and what it holds.

    public static float Float(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Wrong(field, "a number", v);

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. 1.5 is a
    /// number but fails the conversion, giving "expected a whole number, got 1.5".
    /// </summary>
    public static int Int(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(field, "a whole number", v);

    public static bool Bool(JsonElement v, string field) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong(field, "true or false", v);

    public static string Text(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(field, "a text", v);

    /// <summary>Runs a reader of a compound value (a colour, a vector), naming the field when it fails.</summary>
    public static T In<T>(string field, Func<T> read)
    {
        // AssetFieldException already carries a field and is itself a FormatException, so without
        // the first catch it would be wrapped again and its message would name two fields.
        try { return read(); }
        catch (AssetFieldException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new AssetFieldException(field, e.Message);
        }
    }

    static AssetFieldException Wrong(string field, string expected, JsonElement v) => new(field, $"expected {expected}, got {Shown(v)}");

    static string Shown(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };

    /// <summary>
    /// Only absence counts as missing; an explicit null is returned and left for the typed reader
    /// to refuse.
    /// </summary>
    public static JsonElement Required(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? v : throw new AssetFieldException(name, "missing");

    /// <summary>
    /// TryParse also accepts digits, so "99" would parse as a value with no member; IsDefined turns
    /// it away.
    /// </summary>
    public static T ParseEnum<T>(string text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : throw new FormatException($"unknown {what} '{text}'");

    /// <summary>
    /// Reads a list of min to max numbers. Its errors are plain FormatExceptions without a field,
    /// so callers wrap it in In where the field should be named. With 3 and 4, a list of five gives
    /// "expected 3 to 4 numbers, got 5".
    /// </summary>
    static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list of {min} numbers");
        var list = e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new FormatException($"expected {min} numbers, got {Shown(x)} among them")).ToArray();
        if (list.Length < min || list.Length > max) throw new FormatException($"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {list.Length}");
        return list;
    }

    public static Vector2 Vector2Of(JsonElement e) { var f = Floats(e, 2, 2); return new(f[0], f[1]); }
    public static Vector3 Vector3Of(JsonElement e) { var f = Floats(e, 3, 3); return new(f[0], f[1], f[2]); }
    public static Vector4 Vector4Of(JsonElement e) { var f = Floats(e, 4, 4); return new(f[0], f[1], f[2], f[3]); }
    public static Rect RectOf(JsonElement e) { var f = Floats(e, 4, 4); return new(f[0], f[1], f[2], f[3]); }
    /// <summary>
    /// One entry that is not three numbers fails the whole list.
    /// </summary>
    public static Vector3[] Vectors3(JsonElement e) => e.EnumerateArray().Select(Vector3Of).ToArray();

    /// <summary>"#rrggbb", "#rrggbbaa" or a list of 3 or 4 numbers from 0 to 1.</summary>
    public static Color ColorOf(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString() ?? "", out var c) ? c : throw new FormatException($"'{e.GetString()}' is not a colour (#rrggbb or #rrggbbaa)");
        // Three numbers leave the colour opaque: [1, 0.5, 0] gets alpha 1.
        var f = Floats(e, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}

/// <summary>A field of an asset file that is unknown, missing or holds the wrong type; the loader adds the file.</summary>
internal sealed class AssetFieldException(string field, string problem) : FormatException($"field '{field}': {problem}")
{
    /// <summary>
    /// Kept apart from Message, which joins both, so Guard can pass field and problem to
    /// ContentException separately.
    /// </summary>
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}
