using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Greywall.Engine.Diagnostics;

namespace Greywall.Game.Platform;

/// <summary>
/// The two analytics services as one sink: the custom-event service ("custom") and the progression SDK
/// with one parameter ("progression"). Each event is appended as one JSON line to
/// <see cref="GameServices.AnalyticsFile"/>.
/// </summary>
public static class Analytics
{
    public const string CustomService = "custom";
    public const string ProgressionService = "progression";

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly object gate = new();
    static string? failingFile;

    /// <summary>A named custom event of the analytics service.</summary>
    public static void CustomEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Append(Line(CustomService, eventName, null, null));
    }

    /// <summary>An event of the second SDK with one string parameter.</summary>
    public static void ProgressionEvent(string eventName, string parameterName, string value)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameterName);
        ArgumentNullException.ThrowIfNull(value);
        Append(Line(ProgressionService, eventName, parameterName, value));
    }

    internal static string Line(string service, string eventName, string? parameter, string? value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("event", eventName);
            if (parameter != null)
            {
                w.WriteString("parameter", parameter);
                w.WriteString("value", value ?? "");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Append(string line)
    {
        var file = GameServices.AnalyticsFile;
        if (file == null) return;
        lock (gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(file, line + "\n", new UTF8Encoding(false));
                failingFile = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line per failing file, so a full disk does not flood the log.
                if (failingFile != file) Log.Current.Warn($"Analytics not written to {file}: {e.Message}");
                failingFile = file;
            }
        }
    }
}
