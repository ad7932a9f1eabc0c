/*
 * Checks the log's line format, its split between stdout and stderr, its counters and its file
 * output. Each test makes its own log, over string writers, in memory or on a file in a temporary
 * directory, writes to it and then reads back what arrived. The file tests share ReadShared, which
 * can read while a log still holds the file, and LineShape checks the start of a line wherever the
 * clock makes the exact text unknown.
 */
using System.Text.RegularExpressions;
using Greywall.Engine.Diagnostics;

namespace Greywall.Engine.Tests.Persistence;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Anchored at the start alone, so it checks the time and level and leaves the message to the
    /// tests.
    /// </summary>
    static readonly Regex LineShape = new(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO|WARN|ERROR) ", RegexOptions.CultureInvariant);

    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Time parts are padded with zeros, so 7 ms reads 007. A \r\n pair becomes one space, while
    /// two separate \n become two. An empty message still leaves the space after the level.
    /// </summary>
    [Theory]
    [InlineData(9, 5, 3, 7, "WARN", "plain", "09:05:03.007 WARN plain")]
    [InlineData(23, 59, 59, 999, "INFO", "a\r\nb\nc\rd", "23:59:59.999 INFO a b c d")]
    [InlineData(0, 0, 0, 0, "ERROR", "x\u2028y\u2029z\u0085w\n\n", "00:00:00.000 ERROR x y z w  ")]
    [InlineData(12, 0, 0, 50, "INFO", "", "12:00:00.050 INFO ")]
    public void Entry_is_time_level_and_message_on_a_single_line(int h, int m, int s, int ms, string level, string message, string expected)
    {
        Assert.Equal(expected, Log.FormatLine(new DateTime(2026, 1, 2, h, m, s, ms), level, message));
    }

    [Theory]
    [InlineData("INFO", false)]
    [InlineData("WARN", true)]
    [InlineData("ERROR", true)]
    public void Info_goes_to_stdout_and_problems_to_stderr(string level, bool toStderr)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var log = Log.ToWriters(stdout, stderr);

        Write(log, level, "first\nsecond");

        string written = (toStderr ? stderr : stdout).ToString();
        // The other writer must stay empty, so a line sent to both would fail.
        Assert.Empty((toStderr ? stdout : stderr).ToString());
        string line = Assert.Single(written.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(LineShape, line);
        Assert.EndsWith($" {level} first second", line);
    }

    [Fact]
    public void Error_count_counts_errors_only()
    {
        var log = Log.Capture();
        log.Info("a");
        log.Warn("b");
        Assert.Equal(0, log.ErrorCount);

        log.Error("c");
        log.Error("d");

        Assert.Equal(2, log.ErrorCount);
        Assert.Equal(1, log.WarningCount);
        // All four calls leave a line, whether or not their level is counted.
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void File_log_creates_its_directory_appends_and_each_line_is_on_disk_at_once()
    {
        string path = Path.Combine(dir.Path, "state", "greywall.log");
        // The block closes the first log before the second opens the same path, as two runs in
        // turn would.
        using (var first = Log.ToFile(path, echoToConsole: false))
            first.Info("from the first run");

        using var second = Log.ToFile(path, echoToConsole: false);
        second.Error("from the second run");

        // The second log is still open here, so a line held back in a buffer would be missing.
        string[] lines = ReadShared(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" INFO from the first run", lines[0]);
        Assert.EndsWith(" ERROR from the second run", lines[1]);
    }

    [Fact]
    public void Lines_from_many_threads_never_interleave()
    {
        const int threads = 8, perThread = 400;
        string path = dir.File("greywall.log");
        // The log is disposed before the file is read, so this test checks whole lines and not how
        // soon they reach the disk.
        using (var log = Log.ToFile(path, echoToConsole: false))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                    log.Warn($"thread {t} entry {i} " + new string('x', 100));
            });
            Assert.Equal(threads * perThread, log.WarningCount);
        }

        string[] lines = ReadShared(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(LineShape, line));
        // The 6 is the length of " WARN ", so what remains is the message. With 3200 lines in the
        // file and 3200 different messages found, none is lost, doubled or torn.
        var messages = lines.Select(l => l[(l.IndexOf(" WARN ", StringComparison.Ordinal) + 6)..]).ToHashSet();
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Contains($"thread {t} entry {i} " + new string('x', 100), messages);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void A_file_log_writes_its_lines_without_making_strings_and_keeps_them_whole()
    {
        string path = dir.File("greywall.log");
        // The line break matters: replacing it with a space must not allocate either.
        string message = "Alerted: the night guard saw the player\nby the showers " + new string('x', 300);
        using (var log = Log.ToFile(path, echoToConsole: false))
        {
            // The first line pays the first-use costs before any window opens.
            log.Info(message);
            // The quietest of three windows counts, as in the other allocation checks.
            long least = long.MaxValue;
            for (int w = 0; w < 3; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) log.Warn(message);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
        }

        string[] lines = ReadShared(path);
        // One INFO line and three windows of 50 WARN lines make 151, so index 150 is the last.
        Assert.Equal(151, lines.Length);
        Assert.All(lines.Skip(1), line => Assert.EndsWith(" WARN " + message.Replace('\n', ' '), line));
        Assert.Matches(LineShape, lines[150]);
    }

    static void Write(Log log, string level, string message)
    {
        switch (level)
        {
            case "INFO": log.Info(message); break;
            case "WARN": log.Warn(message); break;
            default: log.Error(message); break;
        }
    }

    static string[] ReadShared(string path)
    {
        // The log may still have the file open for writing. Sharing for reading alone would make
        // this open fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }
}
