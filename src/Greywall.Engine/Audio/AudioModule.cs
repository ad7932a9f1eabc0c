/*
 * Hooks audio files into the asset database: Register installs one loader, and Load picks a reader
 * by file extension. Failures of the listed kinds leave as a ContentException carrying the asset
 * path, so a bad sound can be traced to its file.
 */
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Audio;

/// <summary>Registers how audio clips are read: ".wav" and ".ogg" files, and ".json" sound descriptions.</summary>
public static class AudioModule
{
    static int registered;

    public static void Register()
    {
        // Exchange hands back the old value in one atomic step, so even with two threads calling
        // at once only the first goes on to add the loader.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        AssetDatabase.RegisterLoader(static (db, path) => Load(db, path));
    }

    static AudioClip Load(AssetDatabase db, string path)
    {
        var full = db.FullPath(path);
        if (!File.Exists(full)) throw new ContentException(path, "", "", "file not found");
        try
        {
            return System.IO.Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => AudioClip.FromWavFile(full),
                ".ogg" => AudioClip.FromOggFile(full),
                ".json" => ClipSynth.FromJson(Platform.BoundedFile.ReadAllText(full, Platform.BoundedFile.ContentLimit), System.IO.Path.GetFileNameWithoutExtension(path)),
                var ext => throw new ContentException(path, "", "", $"audio files are .wav, .ogg or .json, not '{ext}'"),
            };
        }
        catch (AssetFieldException e) { throw new ContentException(path, "", e.Field, e.Problem); }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException or InvalidOperationException or IOException or ArgumentException or OverflowException)
        {
            // An AssetFieldException keeps its field name in the clause above; these kinds know no
            // field, so only their message is passed on.
            throw new ContentException(path, "", "", e.Message);
        }
    }
}
