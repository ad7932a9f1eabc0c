using System.Text;

namespace Greywall.Engine.Platform;

/// <summary>
/// Reads files whose size the game does not control (input scripts, content, settings) with a limit, so
/// <c>/dev/zero</c> or a runaway file ends in a clear refusal instead of running out of memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>The most a content file (scene, template, controller, material, sound) may hold.</summary>
    public const int ContentLimit = 16 * 1024 * 1024;

    /// <summary>The most an input script may hold: hours of recorded play.</summary>
    public const int ScriptLimit = 32 * 1024 * 1024;

    /// <summary>The whole file when it holds at most <paramref name="limit"/> bytes; otherwise an <see cref="IOException"/> that says so.</summary>
    public static byte[] ReadAllBytes(string path, int limit)
    {
        // Devices and pipes report no length, so the limit is counted while reading, never trusted from the size.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new IOException($"{path} is larger than {Describe(limit)}, the most this file may hold");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), read as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path, int limit)
    {
        var bytes = ReadAllBytes(path, limit);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    static string Describe(int bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}
