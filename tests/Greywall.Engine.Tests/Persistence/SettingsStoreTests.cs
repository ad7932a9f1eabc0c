/*
 * Checks a JSON-backed settings store by what it leaves on disk and in its log. Most tests set
 * values, call Flush, then build a second store over the same path, so that the assertions see
 * what was saved and not what the first store still holds in memory. Other tests write the file by
 * hand before opening, to cover broken files, single bad values and leftovers of a killed save.
 * Loading happens in the constructor, so the bytes must be in place before Open is called. Both
 * stores in a test warn into one shared log, and the count of its lines is part of what is
 * checked.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Persistence;

namespace Greywall.Engine.Tests.Persistence;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files or log
    /// lines left by another.
    /// </summary>
    readonly TempDirectory dir = new();
    readonly Log log = Log.Capture();

    string SettingsPath => dir.File("settings.json");

    /// <summary>
    /// Opening twice gives two independent stores over one file, and only a Flush carries values
    /// from one to the other. The shared log means a line count covers all the stores a test has
    /// opened.
    /// </summary>
    SettingsStore Open(string? path = null) => new(path ?? SettingsPath, log.Warn);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Ints_and_strings_survive_a_reopen()
    {
        // The last text is itself valid JSON; it must come back as the same string and not be
        // parsed into an object.
        string[] texts = ["", "plain", "quote \" backslash \\ slash /", "two\nlines\ttab", "ünïcödé ✓ 🎯", "{\"not\": \"parsed\"}"];
        var store = Open();
        store.SetInt("zero", 0);
        store.SetInt("negative", -42);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        for (int i = 0; i < texts.Length; i++) store.SetString("text" + i, texts[i]);
        store.Flush();

        var reopened = Open();
        // The fallback 99 differs from the stored 0, so a lost key cannot pass for a stored zero.
        Assert.Equal(0, reopened.GetInt("zero", 99));
        Assert.Equal(-42, reopened.GetInt("negative"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("text" + i, "missing"));
        Assert.Empty(log.Lines);
    }

    // Written as text so that 0 and -0 are distinct rows.
    [Theory]
    [InlineData("12")]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("0.1")]
    [InlineData("-3.75")]
    [InlineData("16777216")]
    [InlineData("1e20")]
    [InlineData("1.401298E-45")]
    [InlineData("3.4028235E+38")]
    [InlineData("-3.4028235E+38")]
    public void Float_keeps_its_exact_value_and_its_type_across_a_reopen(string text)
    {
        // The invariant culture keeps "0.1" from being read differently on a machine whose decimal
        // separator is a comma.
        float value = float.Parse(text, CultureInfo.InvariantCulture);
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();

        var reopened = Open();
        // Bits are compared because 0f == -0f is true, so a plain comparison would miss a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 123f)));
        // A whole float such as 12 must not come back as an int, so the int read has to fall back
        // to -1.
        Assert.Equal(-1, reopened.GetInt("f", -1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void File_is_one_json_object_with_ints_as_integers_and_floats_with_a_point()
    {
        var store = Open();
        store.SetInt("count", 12);
        store.SetFloat("scale", 12f);
        store.SetString("name", "12");
        store.Flush();

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal("12", doc.RootElement.GetProperty("count").GetRawText());
        // The ".0" is what separates a float 12 from an int 12 in the file; without it the type
        // would be lost on reload.
        Assert.Equal("12.0", doc.RootElement.GetProperty("scale").GetRawText());
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("name").ValueKind);
    }

    public enum Kind { Int, Float, String }

    // Stored values all spell "7" so that a reader ignoring the type would return 7, not the default.
    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    [InlineData(Kind.String, Kind.Float)]
    public void Reading_a_key_as_another_type_gives_the_default(Kind stored, Kind readAs)
    {
        var store = Open();
        switch (stored)
        {
            case Kind.Int: store.SetInt("k", 7); break;
            case Kind.Float: store.SetFloat("k", 7f); break;
            case Kind.String: store.SetString("k", "7"); break;
        }
        store.Flush();

        // The same checks run on the store that was written to and on a reopened one, so the type
        // rule must hold both in memory and after a round trip through the file.
        foreach (SettingsStore s in new[] { store, Open() })
        {
            Assert.True(s.HasKey("k"));
            switch (readAs)
            {
                case Kind.Int: Assert.Equal(-1, s.GetInt("k", -1)); break;
                case Kind.Float: Assert.Equal(-1f, s.GetFloat("k", -1f)); break;
                case Kind.String: Assert.Equal("default", s.GetString("k", "default")); break;
            }
        }
    }

    /// <summary>
    /// Contents that either do not parse or have a root other than an object. The truncated row
    /// starts with a readable "ok" key, which must still be thrown away with the rest.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"ok\": 1, \"volume\": 3") },
        { "not json", Encoding.UTF8.GetBytes("volume=3") },
        { "empty", [] },
        { "array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "bare string", Encoding.UTF8.GetBytes("\"volume\"") },
    };

    /// <summary>
    /// The bad value sits under "a", between a good key before it and a good key after it, so a
    /// reader that stops at the first bad value loses "s" and fails. The last row splices in raw
    /// bytes because 0xFF and 0xFE cannot occur in UTF-8 and so cannot come from encoding a string.
    /// </summary>
    public static TheoryData<string, byte[]> FilesWithOneBadValue => new()
    {
        { "bool value", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": true, \"s\": \"x\"}") },
        { "null value", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": null, \"s\": \"x\"}") },
        { "array value", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": [1], \"s\": \"x\"}") },
        { "object value", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": {\"b\": 1}, \"s\": \"x\"}") },
        { "float out of range", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": 1e40, \"s\": \"x\"}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": 3000000000, \"s\": \"x\"}") },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"ok\": 1, \"a\": \"\\ud800\", \"s\": \"x\"}") },
        { "invalid utf-8", [.. "{\"ok\": 1, \"a\": \""u8, 0xFF, 0xFE, .. "\", \"s\": \"x\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(FilesWithOneBadValue))]
    public void A_bad_value_costs_only_its_key_and_the_file_as_it_was_is_kept(string what, byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var store = Open();

        Assert.Equal(1, store.GetInt("ok"));
        Assert.Equal("x", store.GetString("s"));
        Assert.False(store.HasKey("a"), what);
        // Assert.Single fails on none as well as on several, and returns the one match, whose path
        // is then looked for in the log line.
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.rejected-*"));
        Assert.Equal(contents, File.ReadAllBytes(kept));
        string line = Assert.Single(log.Lines);
        Assert.Contains("\"a\"", line);
        Assert.Contains(kept, line);

        // The next save drops the bad key and keeps the rest.
        store.SetInt("volume", 8);
        store.Flush();
        var again = Open();
        Assert.Equal(1, again.GetInt("ok"));
        Assert.Equal(8, again.GetInt("volume"));
        // Still one line after the save and the second opening: the rewritten file no longer holds
        // the bad value, so there is nothing new to report.
        Assert.Single(log.Lines);
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_kept_aside_with_one_log_line_and_defaults_are_used(string what, byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var store = Open();

        string kept = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllBytes(kept));
        // The bad file is moved and not copied, which leaves the settings path free for the next
        // save.
        Assert.False(File.Exists(SettingsPath), what);
        string line = Assert.Single(log.Lines);
        Assert.Contains(SettingsPath, line);
        Assert.Contains(kept, line);
        // Nothing is salvaged from a corrupt file, not even the intact "ok" of the truncated row.
        // This is the difference from a single bad value, which costs one key.
        Assert.False(store.HasKey("ok"));
        Assert.Equal(5, store.GetInt("volume", 5));

        store.SetInt("volume", 8);
        store.Flush();
        // Saving new settings must leave the kept file byte for byte as it was.
        Assert.Equal(contents, File.ReadAllBytes(kept));
        Assert.Equal(8, Open().GetInt("volume"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Kept_corrupt_files_never_overwrite_each_other()
    {
        // A fixed clock gives all three kept files the same time stamp, so their names would
        // collide without a further suffix.
        var stamp = new DateTime(2026, 12, 23, 20, 45, 12);
        string[] bodies = ["first {", "second [", "third \""];

        foreach (string body in bodies)
        {
            File.WriteAllText(SettingsPath, body);
            // The constructor alone loads the file and moves it aside, so the instance is not
            // needed.
            _ = new SettingsStore(SettingsPath, log.Warn, () => stamp);
        }

        // The stamp goes down to the second. The first file takes the plain name, and the later
        // ones add -1 and -2.
        string stem = SettingsPath + ".corrupt-20261223-204512";
        Assert.Equal(bodies[0], File.ReadAllText(stem));
        Assert.Equal(bodies[1], File.ReadAllText(stem + "-1"));
        Assert.Equal(bodies[2], File.ReadAllText(stem + "-2"));
        Assert.Equal(3, log.Lines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leftover_temp_file_from_a_killed_save_is_never_read(bool realFileExists)
    {
        // The real file says 1 and the temp file 2, so the value read shows which one was used.
        // With no real file the answer must be the default 0, not the 2 from the temp file.
        if (realFileExists) File.WriteAllText(SettingsPath, "{\"n\": 1}");
        string temp = SettingsPath + ".tmp";
        File.WriteAllText(temp, "{\"n\": 2, \"only_in_temp\": 1}");

        var store = Open();

        Assert.Equal(realFileExists ? 1 : 0, store.GetInt("n"));
        Assert.False(store.HasKey("only_in_temp"));
        // Opening also removes the leftover.
        Assert.False(File.Exists(temp));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_file_gives_defaults_silently_and_first_flush_creates_the_directory()
    {
        string path = Path.Combine(dir.Path, "a", "b", "settings.json");

        var store = Open(path);

        Assert.Equal(3, store.GetInt("volume", 3));
        Assert.False(store.IsDirty);
        // Opening and reading must not touch the disk; the missing directories appear with the
        // first save that has something to write.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "a")));
        store.SetInt("volume", 4);
        store.Flush();
        Assert.Equal(4, Open(path).GetInt("volume"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var store = Open();
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // With the file gone, any write would recreate it.
        File.Delete(SettingsPath);
        store.Flush();
        // Setting a key to the value it already has, or deleting one that does not exist, must not
        // mark the store dirty.
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");
        store.DeleteKey("never-set");
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        // A real change after the skipped flushes must still be noticed and must bring the deleted
        // file back.
        store.SetFloat("f", -0.5f);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(-0.5f, Open().GetFloat("f"));
    }

    [Fact]
    public void Deletions_persist()
    {
        var store = Open();
        store.SetInt("keep", 1);
        store.SetInt("drop", 2);
        store.Flush();

        store.DeleteKey("drop");
        store.Flush();
        var reopened = Open();
        Assert.True(reopened.HasKey("keep"));
        Assert.False(reopened.HasKey("drop"));

        // Emptying the store counts as a change too, so the flush has to replace the old file that
        // still holds "keep".
        reopened.DeleteAll();
        reopened.Flush();
        Assert.False(Open().HasKey("keep"));
    }

    [Fact]
    public void Failed_save_logs_once_stays_dirty_and_succeeds_once_the_disk_allows()
    {
        // A plain file where a directory is needed makes the save fail without relying on file
        // permissions.
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where a directory is needed");
        string path = Path.Combine(blocker, "settings.json");
        var store = Open(path);
        store.SetInt("volume", 6);

        // Two failed saves must give one log line, so that a caller who flushes repeatedly does
        // not flood the log.
        store.Flush();
        store.Flush();

        Assert.True(store.IsDirty);
        string line = Assert.Single(log.Lines);
        Assert.Contains(path, line);

        File.Delete(blocker);
        // No value is set again here: the unsaved 6 was held through both failures.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(6, Open(path).GetInt("volume"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_rejected_because_json_cannot_hold_them(float value)
    {
        var store = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("f", value));
        // The value is refused before any state changes, so there is nothing to save.
        Assert.False(store.IsDirty);
    }
}
