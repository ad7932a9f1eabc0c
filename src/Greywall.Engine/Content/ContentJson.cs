using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>How content files are parsed: comments and trailing commas allowed, syntax errors reported with their line.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a file below the content root; the caller disposes the document.</summary>
    public static JsonDocument ReadFile(string contentRoot, string contentPath)
    {
        var full = Path.Combine(contentRoot, contentPath.Replace('\\', '/'));
        if (!File.Exists(full)) throw new ContentException(contentPath, "", "", "file not found");
        string text;
        try { text = Platform.BoundedFile.ReadAllText(full, Platform.BoundedFile.ContentLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(contentPath, "", "", $"cannot be read: {e.Message}");
        }
        return Parse(text, contentPath);
    }

    public static JsonDocument Parse(string text, string contentPath)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            // The reader counts lines from 0; people count from 1.
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(contentPath, "", "", $"bad JSON at line {line}, column {column}: {Short(e.Message)}");
        }
    }

    static string Short(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }

    /// <summary>What a JSON value is, in the words an error message uses.</summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The members of an object, refusing a key that appears twice.</summary>
    internal static List<JsonProperty> Members(JsonElement obj, Func<string, string, ContentException> fail)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw fail(p.Name, $"'{p.Name}' appears twice");
            list.Add(p);
        }
        return list;
    }
}
