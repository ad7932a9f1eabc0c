using System.Globalization;
using System.Text;

namespace Greywall.Engine.Diagnostics;

/// <summary>
/// One-line log entries, <c>HH:mm:ss.fff LEVEL message</c>, to the console and optionally a file.
/// Info goes to stdout, Warn and Error to stderr. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    static Log current = ConsoleOnly();

    readonly object gate = new();
    readonly bool toConsole;
    // Null means the process console, looked up per write so redirection after startup still works.
    readonly TextWriter? stdout;
    readonly TextWriter? stderr;
    readonly List<string>? captured;
    StreamWriter? file;
    int errorCount;
    int warningCount;

    Log(bool toConsole, TextWriter? stdout, TextWriter? stderr, StreamWriter? file, string? filePath, List<string>? captured)
    {
        this.toConsole = toConsole;
        this.stdout = stdout;
        this.stderr = stderr;
        this.file = file;
        FilePath = filePath;
        this.captured = captured;
    }

    /// <summary>The log engine code writes to when nothing was handed to it. Console only until a host replaces it.</summary>
    public static Log Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static Log ConsoleOnly() => new(true, null, null, null, null, null);

    /// <summary>Appends to <paramref name="path"/>, creating its directory; every line reaches the file as it is written.</summary>
    public static Log ToFile(string path, bool echoToConsole = true)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Shared read so the log can be tailed while the game runs.
        var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        return new Log(echoToConsole, null, null, writer, full, null);
    }

    /// <summary>Keeps lines in memory only; read them back with <see cref="Lines"/>.</summary>
    public static Log Capture() => new(false, null, null, null, null, new List<string>());

    internal static Log ToWriters(TextWriter stdout, TextWriter stderr) => new(true, stdout, stderr, null, null, null);

    public string? FilePath { get; }

    public int ErrorCount => Volatile.Read(ref errorCount);
    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>Lines kept by a <see cref="Capture"/> log, oldest first; empty for other logs.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (captured is null) return [];
            lock (gate) return captured.ToArray();
        }
    }

    public void Info(string message) => Write(Level.Info, message);
    public void Warn(string message) => Write(Level.Warn, message);
    public void Error(string message) => Write(Level.Error, message);

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    enum Level { Info, Warn, Error }

    // The line is put together here, under the lock, so writing it to a file or the console makes no string.
    char[] lineBuffer = new char[160];

    void Write(Level level, string message)
    {
        lock (gate)
        {
            if (level == Level.Error) errorCount++;
            else if (level == Level.Warn) warningCount++;

            message ??= "";
            string name = LevelName(level);
            int needed = LineLength(name, message);
            if (lineBuffer.Length < needed) lineBuffer = new char[Math.Max(needed, lineBuffer.Length * 2)];
            var line = lineBuffer.AsSpan(0, Format(lineBuffer, DateTime.Now, name, message));
            captured?.Add(line.ToString());
            if (toConsole)
            {
                TextWriter console = level == Level.Info ? stdout ?? Console.Out : stderr ?? Console.Error;
                console.WriteLine(line);
            }
            if (file is not null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the console still has the line.
                }
            }
        }
    }

    static string LevelName(Level level) => level switch
    {
        Level.Info => "INFO",
        Level.Warn => "WARN",
        _ => "ERROR",
    };

    internal static string FormatLine(DateTime time, string level, string message)
    {
        var buffer = new char[LineLength(level, message)];
        return new string(buffer, 0, Format(buffer, time, level, message));
    }

    // "HH:mm:ss.fff", two spaces, the level and the message at most (line breaks only get shorter).
    static int LineLength(string level, string message) => 14 + level.Length + message.Length;

    /// <summary>Writes the entry into <paramref name="into"/> and returns its length.</summary>
    static int Format(Span<char> into, DateTime time, string level, string message)
    {
        time.TryFormat(into, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        into[n++] = ' ';
        level.CopyTo(into[n..]);
        n += level.Length;
        into[n++] = ' ';
        return n + WriteSingleLine(into[n..], message);
    }

    /// <summary>Writes <paramref name="text"/> with every line break (CRLF counts once) as a space; returns its length.</summary>
    static int WriteSingleLine(Span<char> into, ReadOnlySpan<char> text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n' or '\u0085' or '\u2028' or '\u2029')
            {
                into[n++] = ' ';
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            }
            else into[n++] = c;
        }
        return n;
    }

    /// <summary>Replaces every line break (CRLF counts once) with a space so an entry never spans lines.</summary>
    internal static string SingleLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.AsSpan().IndexOfAny("\r\n\u0085\u2028\u2029") < 0) return text;

        var buffer = new char[text.Length];
        return new string(buffer, 0, WriteSingleLine(buffer, text));
    }
}
