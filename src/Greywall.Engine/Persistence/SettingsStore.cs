using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Greywall.Engine.Diagnostics;

namespace Greywall.Engine.Persistence;

/// <summary>
/// Int, float and string values under text keys, kept in one JSON object file.
/// </summary>
/// <remarks>
/// File format: ints are JSON integers (<c>"volume": 7</c>); floats are JSON numbers that always carry a
/// decimal point or an exponent (<c>"gamma": 12.0</c>, <c>"tiny": 1E-45</c>), which is how a reload tells
/// float 12 from int 12; strings are JSON strings. Anything else makes the file corrupt.
/// Saving writes a temp file beside the settings, syncs it to disk and renames it over the old file, so a
/// kill at any moment leaves either the previous or the new settings, never a torn file.
/// </remarks>
public sealed class SettingsStore
{
    internal const string TempSuffix = ".tmp";

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    // Relaxed escaping keeps non-ASCII text readable in the file; it is never embedded in HTML.
    static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Action<string>? log;
    readonly Func<DateTime> clock;
    bool dirty;
    bool saveFailing;
    // Set when an unreadable file could not be moved aside: saving would overwrite it.
    bool saveDisabled;

    /// <summary>Loads <paramref name="filePath"/> now. Problems go to <paramref name="log"/>, or to <see cref="Log.Current"/> as warnings when it is null.</summary>
    public SettingsStore(string filePath, Action<string>? log)
        : this(filePath, log, () => DateTime.Now)
    {
    }

    internal SettingsStore(string filePath, Action<string>? log, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.clock = clock;
        Load(FilePath);
    }

    SettingsStore()
    {
        clock = () => DateTime.Now;
    }

    /// <summary>A store with no file behind it; Flush just marks it clean.</summary>
    public static SettingsStore InMemory() => new();

    public string? FilePath { get; }

    /// <summary>True when there are changes that Flush has not written yet.</summary>
    public bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    public int GetInt(string key, int def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out object? v) && v is int i ? i : def;
    }

    public float GetFloat(string key, float def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out object? v) && v is float f ? f : def;
    }

    public string GetString(string key, string def = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out object? v) && v is string s ? s : def;
    }

    // Setting the value a key already holds is not a change, so per-frame sets of an unchanged value never hit the disk.
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out object? old) && old is int o && o == value) return;
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are rejected.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Settings floats must be finite.");
        lock (gate)
        {
            // Bitwise so that 0 and -0 count as different values.
            if (values.TryGetValue(key, out object? old) && old is float o
                && BitConverter.SingleToInt32Bits(o) == BitConverter.SingleToInt32Bits(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (values.TryGetValue(key, out object? old) && old is string o && string.Equals(o, value, StringComparison.Ordinal)) return;
            values[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the settings if anything changed. When it returns without logging a failure, the data is on disk.
    /// A failed save is logged once, the store stays dirty, and the next Flush tries again.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!dirty) return;
            if (FilePath is null)
            {
                dirty = false;
                return;
            }
            if (saveDisabled) return;

            try
            {
                WriteAtomically(FilePath, Serialize());
                dirty = false;
                saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!saveFailing) Report($"Could not save settings to {FilePath}: {e.Message} Trying again on the next flush.");
                saveFailing = true;
            }
        }
    }

    void Report(string message) => (log ?? Log.Current.Warn)(Log.SingleLine(message));

    void Load(string path)
    {
        // A temp file is only ever a half-finished save; the real file is still whole.
        TryDelete(path + TempSuffix);

        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = Platform.BoundedFile.ReadAllBytes(path, Platform.BoundedFile.ContentLimit);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "it could not be read: " + e.Message);
            return;
        }

        var rejected = new List<string>();
        string? problem = Parse(bytes, values, rejected);
        if (problem is not null)
        {
            values.Clear();
            SetAside(path, problem);
        }
        else if (rejected.Count > 0)
        {
            // One bad value costs only its own key: the rest (progress, bindings, cash) stays.
            KeepCopy(path, bytes, rejected);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> from the file bytes; returns what makes the whole file unusable, or null.
    /// Keys whose value is not an int, float or string are left out and described in <paramref name="rejected"/>.
    /// </summary>
    static string? Parse(byte[] bytes, Dictionary<string, object> into, List<string> rejected)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ReadOptions);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";

            foreach (JsonProperty p in root.EnumerateObject())
            {
                object? value;
                try
                {
                    value = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => ParseNumber(p.Value.GetRawText()),
                        _ => null,
                    };
                }
                catch (InvalidOperationException)
                {
                    // A text that does not decode (bad UTF-8, a lone surrogate escape).
                    rejected.Add($"\"{Log.SingleLine(p.Name)}\" (a text that does not decode)");
                    continue;
                }
                if (value is null)
                {
                    string what = p.Value.ValueKind == JsonValueKind.Number
                        ? $"{Cut(p.Value.GetRawText())}, out of range"
                        : $"a JSON {p.Value.ValueKind.ToString().ToLowerInvariant()}, not an int, float or string";
                    rejected.Add($"\"{Cut(Log.SingleLine(p.Name))}\" ({what})");
                    continue;
                }
                into[p.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // Strings that do not decode (bad UTF-8, broken surrogate escapes) surface here, not as JsonException.
            return "it is not valid JSON: " + e.Message;
        }
    }

    static string Cut(string text) => text.Length <= 80 ? text : text[..60] + "…";

    static object? ParseNumber(string raw)
    {
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                ? f
                : null;
        }
        return int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : null;
    }

    static string FormatFloat(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            // Sorted so the file reads and diffs the same way every time.
            foreach (KeyValuePair<string, object> kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (kv.Value)
                {
                    case int i:
                        w.WriteNumber(kv.Key, i);
                        break;
                    case float f:
                        w.WritePropertyName(kv.Key);
                        w.WriteRawValue(FormatFloat(f), skipInputValidation: true);
                        break;
                    case string s:
                        w.WriteString(kv.Key, s);
                        break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Sync(dir);
    }

    /// <summary>
    /// Keeps the file as it was under a fresh name, so the values left out are not lost, and says which keys
    /// were left out. The file itself stays and is rewritten without them at the next save.
    /// </summary>
    void KeepCopy(string path, byte[] bytes, List<string> rejected)
    {
        string keys = string.Join(", ", rejected);
        string stem = $"{path}.rejected-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                Report($"Settings file {path}: left out {keys}, which the game cannot use; the other settings are kept, and the file as it was is kept as {target}.");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process took the name first; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
        // Without a copy, saving would lose the left-out values for good: leave the file as it is.
        saveDisabled = true;
        Report($"Settings file {path}: left out {keys}, which the game cannot use; no copy could be kept, so settings are not saved and the file stays untouched.");
    }

    /// <summary>Moves an unusable file out of the way under a fresh name; it is never overwritten or deleted.</summary>
    void SetAside(string path, string reason)
    {
        string stem = $"{path}.corrupt-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                Report($"Settings file {path} is unusable ({reason}); kept it as {target} and started from defaults.");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process took the name first; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                saveDisabled = true;
                Report($"Settings file {path} is unusable ({reason}) and could not be moved aside ({e.Message}); using defaults and not saving settings so the file stays untouched.");
                return;
            }
        }
        saveDisabled = true;
        Report($"Settings file {path} is unusable ({reason}) and no free name was left to keep it under; using defaults and not saving settings so the file stays untouched.");
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save truncates it and it is never read.
        }
    }

    /// <summary>
    /// Syncs a directory so a rename inside it survives power loss, not just a killed process.
    /// Best effort, and only where the C library is reachable.
    /// </summary>
    static class DirectorySync
    {
        static bool unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

        public static void Sync(string dir)
        {
            if (unavailable) return;
            try
            {
                int fd = open(dir, 0 /* O_RDONLY */);
                if (fd < 0) return;
                fsync(fd);
                close(fd);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        static extern int fsync(int fd);

        [DllImport("libc")]
        static extern int close(int fd);
    }
}
