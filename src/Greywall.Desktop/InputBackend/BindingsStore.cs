/*
 * Converts input bindings to and from the JSON text held in one settings entry. Load is the way in
 * at start-up: it stores the defaults through ToJson when the entry is empty, and otherwise has
 * Parse lay the stored text over them. Parse reports bad text by throwing, and Load turns that
 * into a warning and the plain defaults, so a damaged entry does not stop the game.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Input;
using Greywall.Engine.Persistence;

namespace Greywall.Desktop.InputBackend;

/// <summary>
/// Keeps the input bindings in the settings file under "InputBindings", as JSON text:
/// <c>{"buttons":{"Fire1":["Mouse0","J","PadX"],...},"axes":{"Horizontal":{"negative":["A","Left"],"positive":["D","Right"],"analog":"pad lx","scale":1},...}}</c>.
/// The defaults are written on first run; a button or axis the file leaves out keeps its default, so
/// actions added later still work with an old file.
/// </summary>
public static class BindingsStore
{
    public const string SettingsKey = "InputBindings";

    public static InputBindings Load(SettingsStore settings, Log log)
    {
        var defaults = InputBindings.Defaults();
        string text = settings.GetString(SettingsKey, "");
        if (text.Length == 0)
        {
            // Storing the full defaults gives the player a complete text to edit.
            settings.SetString(SettingsKey, ToJson(defaults));
            return defaults;
        }
        try
        {
            // Parse fills a separate result, so when it throws halfway the defaults returned below
            // are still untouched. The unreadable text stays in the settings.
            return Parse(text, defaults);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            log.Warn($"Input bindings in the settings are not readable ({e.Message}); using the defaults.");
            return defaults;
        }
    }

    public static string ToJson(InputBindings b)
    {
        var buttons = new JsonObject();
        // Keys are written by their enum names, which InputScript.ParseKey has to accept when
        // Parse reads them back.
        foreach (var (name, keys) in b.Buttons) buttons[name] = new JsonArray(keys.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray());
        var axes = new JsonObject();
        foreach (var (name, a) in b.Axes)
        {
            var o = new JsonObject
            {
                ["negative"] = new JsonArray(a.Negative.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
                ["positive"] = new JsonArray(a.Positive.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
            };
            // The scale is written only beside an analog name; without it, Parse falls back to 1.
            if (a.Analog != null) { o["analog"] = a.Analog; o["scale"] = a.AnalogScale; }
            axes[name] = o;
        }
        return new JsonObject { ["buttons"] = buttons, ["axes"] = axes }.ToJsonString();
    }

    /// <summary>Bindings from JSON text over the defaults; throws on anything malformed.</summary>
    public static InputBindings Parse(string json, InputBindings defaults)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("expected an object");
        var result = new InputBindings();
        // Copies the lists, so that changing the result cannot alter the defaults passed in.
        foreach (var (k, v) in defaults.Buttons) result.Buttons[k] = new List<Key>(v);
        foreach (var (k, v) in defaults.Axes)
            result.Axes[k] = new InputBindings.Axis { Negative = new(v.Negative), Positive = new(v.Positive), Analog = v.Analog, AnalogScale = v.AnalogScale };
        // An entry replaces the default keys of that name instead of adding to them: "Fire1":["J"]
        // leaves J alone, and an empty list unbinds the button. A name unknown to the defaults is
        // added.
        if (root["buttons"] is JsonObject buttons)
            foreach (var (name, node) in buttons) result.Buttons[name] = Keys(node, $"button '{name}'");
        if (root["axes"] is JsonObject axes)
            foreach (var (name, node) in axes)
            {
                if (node is not JsonObject o) throw new FormatException($"axis '{name}' must be an object");
                // An axis is replaced as a whole. One given only "positive":["D"] ends up with no
                // negative keys and no analog input, whatever its default had.
                var axis = new InputBindings.Axis
                {
                    Negative = o["negative"] is { } n ? Keys(n, $"axis '{name}'") : new(),
                    Positive = o["positive"] is { } p ? Keys(p, $"axis '{name}'") : new(),
                    Analog = o["analog"]?.GetValue<string>(),
                    AnalogScale = o["scale"]?.GetValue<float>() ?? 1f,
                };
                result.Axes[name] = axis;
            }
        return result;
    }

    static List<Key> Keys(JsonNode? node, string what)
    {
        if (node is not JsonArray arr) throw new FormatException($"{what} must list key names");
        var list = new List<Key>();
        foreach (var item in arr)
        {
            // A JSON null raises FormatException here, while a number or object makes GetValue
            // throw InvalidOperationException; Load catches both.
            string name = item?.GetValue<string>() ?? throw new FormatException($"{what} has an empty key");
            list.Add(Engine.Hosting.InputScript.ParseKey(name));
        }
        return list;
    }
}
