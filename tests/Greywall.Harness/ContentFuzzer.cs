/*
 * Tests how the content loaders take damaged JSON. Run copies the content folder to a temporary
 * root, then for each round lets Mutator change one file, loads it through LoadWithGuard, tallies
 * the outcome and puts the original text back. LoadWithGuard gives Load a thread and a time limit,
 * and Load builds a fresh headless world and sorts what happens into an Outcome. Mutator works on
 * the parsed tree for most changes and on the bare text for a few. The seed drives the random
 * choices, so a run can be repeated while the content stays the same.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Persistence;
using Greywall.Engine.Rendering;

namespace Greywall.Harness;

/// <summary>
/// Mutates every shipped scene, template, animator, material and sound file, one change at a time, in a copy
/// of content/, and loads each result as the game would (scenes and templates are also run for a few frames).
/// Each mutation must either load with no error logged, or be refused by a content error that names the
/// mutated file; anything else (another exception, an engine error in the log, a hang) is a fault.
/// </summary>
public static class ContentFuzzer
{
    /// <summary>
    /// Covers the whole of Load: building the host, loading, running the frames and disposing.
    /// </summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);
    const int FramesRun = 3;

    /// <summary>
    /// Folder is also the first part of a file's path and the key of its counter. A null Asset
    /// marks scenes, which go through the scene loader instead of the asset loader.
    /// </summary>
    static readonly (string Folder, Type? Asset)[] Kinds =
    [
        ("scenes", null), ("templates", typeof(Template)), ("animators", typeof(AnimatorController)),
        ("materials", typeof(Material)), ("sounds", typeof(AudioClip)),
    ];

    /// <summary>
    /// True when no mutation ended in a fault. A refusal that names the file counts as a pass, like
    /// a clean load.
    /// </summary>
    public static bool Run(Report report, int seed, int mutations)
    {
        Greywall.Game.GameModules.Register();
        Greywall.Game.Platform.GameServices.Configure(Greywall.Engine.Platform.AppPaths.ForProfile(Path.Combine(Path.GetTempPath(), "greywall-fuzz-profile")), headless: true);
        string root = CopyContent();
        try
        {
            // Paths use forward slashes so they can match the names in content errors. The ordinal
            // sort is needed because directory listings have no fixed order, and the same seed
            // must meet the same files.
            var files = Kinds.SelectMany(k => Directory.EnumerateFiles(Path.Combine(root, k.Folder), "*.json", SearchOption.AllDirectories)
                    .Select(f => (Path: Path.GetRelativePath(root, f).Replace('\\', '/'), k.Asset)))
                .OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
            // Read once, so every mutation starts from the untouched text and changes never pile
            // up.
            var originals = files.ToDictionary(f => f.Path, f => File.ReadAllText(Path.Combine(root, f.Path)));
            var rng = new Random(seed);
            int loaded = 0, refused = 0, unnamed = 0, crashed = 0, engineErrors = 0, hangs = 0;
            var perKind = Kinds.ToDictionary(k => k.Folder, _ => 0);

            for (int n = 0; n < mutations; n++)
            {
                // Every file gets its turn; the mutation within it is random.
                var (path, asset) = files[n % files.Count];
                string original = originals[path];
                string mutated = Mutator.Mutate(original, rng, out string what);
                File.WriteAllText(Path.Combine(root, path), mutated);
                perKind[path[..path.IndexOf('/')]]++;
                try
                {
                    var outcome = LoadWithGuard(root, path, asset);
                    switch (outcome.Kind)
                    {
                        case Outcome.Loaded: loaded++; break;
                        case Outcome.Refused: refused++; break;
                        case Outcome.RefusedUnnamed: unnamed++; report.Problem($"{path} [{what}] refused without naming it: {outcome.Detail}"); break;
                        case Outcome.EngineError: engineErrors++; report.Problem($"{path} [{what}] engine error logged: {outcome.Detail}"); break;
                        case Outcome.Crashed: crashed++; report.Problem($"{path} [{what}] crashed: {outcome.Detail}"); break;
                        // A hung thread cannot be stopped and may still be reading the copy, so
                        // the run ends here, after reporting the counts so far.
                        case Outcome.Hung:
                            hangs++;
                            report.Problem($"{path} [{what}] hung for {HangLimit.TotalSeconds} s");
                            Finish();
                            return false;
                    }
                }
                finally { File.WriteAllText(Path.Combine(root, path), original); }
            }
            Finish();
            return unnamed + crashed + engineErrors + hangs == 0;

            void Finish()
            {
                report.Add("files", files.Count);
                foreach (var (k, c) in perKind) report.Add("mutations_" + k, c);
                // Summed from the outcomes, so a run cut short by a hang reports the mutations
                // tried, not the number asked for.
                report.Add("mutations", loaded + refused + unnamed + crashed + engineErrors + hangs);
                report.Add("loaded", loaded);
                report.Add("refused_named", refused);
                report.Add("refused_unnamed", unnamed);
                report.Add("crashes", crashed);
                report.Add("engine_errors", engineErrors);
                report.Add("hangs", hangs);
            }
        }
        finally
        {
            // A file still held open, by a hung load for instance, can block the delete. That must
            // not replace the result of the run.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    enum Outcome { Loaded, Refused, RefusedUnnamed, EngineError, Crashed, Hung }

    readonly record struct Result(Outcome Kind, string Detail);

    /// <summary>Loads on a thread of its own, so a hang is seen as one instead of stopping the harness.</summary>
    static Result LoadWithGuard(string root, string path, Type? asset)
    {
        Result result = new(Outcome.Hung, "");
        // The 16 MB stack leaves room for deep recursion, since a stack overflow cannot be caught
        // and would end the harness. As a background thread, a hung load does not keep the process
        // alive.
        var thread = new Thread(() => result = Load(root, path, asset), 16 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        // After a timeout a new Result is returned instead of the shared variable, which the
        // running thread may still write.
        return thread.Join(HangLimit) ? result : new Result(Outcome.Hung, "");
    }

    static Result Load(string root, string path, Type? asset)
    {
        var log = Log.Capture();
        // A new host, log and in-memory settings for each load keep errors and state of one
        // mutation from being charged to the next.
        var host = new HeadlessHost(new WorldOptions { ContentRoot = root, Log = log, Settings = SettingsStore.InMemory() });
        try
        {
            var world = host.World;
            var source = ContentSceneSource.Install(world);
            if (asset == null)
            {
                world.Scenes.LoadNow(path);
            }
            else
            {
                var loaded = world.Assets.Load(asset, path);
                // A template does little until it is instantiated. Animators, materials and sounds
                // are just loaded, and the frames then run without them in the scene.
                if (loaded is Template t) GameObject.Instantiate(t);
            }
            host.RunFrames(FramesRun);
            // The log is read after the frames, so errors logged while running count as well as
            // those from loading. The first one is enough for the report, and warnings are
            // ignored.
            var error = log.Lines.FirstOrDefault(l => l.Contains(" ERROR ", StringComparison.Ordinal));
            return error == null ? new Result(Outcome.Loaded, "") : new Result(Outcome.EngineError, error);
        }
        catch (ContentException e)
        {
            // The mutated file must be named: as the file, or quoted by the file that uses it.
            bool named = e.File == path || e.Message.Contains(path, StringComparison.Ordinal);
            return new Result(named ? Outcome.Refused : Outcome.RefusedUnnamed, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The type, the message and the top stack frame are kept, to fit a one-line report.
            // OutOfMemoryException is not caught here, and on this thread that ends the process.
            return new Result(Outcome.Crashed, $"{e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
        }
        finally
        {
            // An exception leaving this block would replace the result already chosen and go
            // unhandled on the thread.
            try { host.Dispose(); } catch (Exception) { }
        }
    }

    static string CopyContent()
    {
        // The random name keeps runs side by side apart, and the repository's own content is only
        // read.
        string root = Path.Combine(Path.GetTempPath(), "greywall-fuzz-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var file in Directory.EnumerateFiles(Repo.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(Repo.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }
}

/// <summary>One random change to a JSON file: a value of the wrong type or out of range, a key removed or added, or a torn text.</summary>
static class Mutator
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Stands in the tree for a number that is written later as raw text. The control characters
    /// keep it from matching ordinary content.
    /// </summary>
    const string RawMarker = "\u0001raw\u0001";

    // Numbers written as raw text, so values no double holds (1e400) reach the reader as written.
    static readonly string[] Numbers =
    [
        "1e39", "-1e39", "1e400", "-1e400", "-1e308", "1e308", "3.4028235e38", "1e12", "1e-45", "0", "-0", "-1",
        "2147483647", "-2147483648", "2147483648", "4294967296", "9223372036854775808", "0.5", "-7", "1000000000",
    ];

    /// <summary>
    /// Factories rather than ready nodes, because a JsonNode can have just one parent and a shared
    /// one could not be inserted twice. The null entry becomes a JSON null.
    /// </summary>
    static readonly Func<Random, JsonNode?>[] Values =
    [
        _ => JsonValue.Create(true), _ => JsonValue.Create(false), _ => null, _ => new JsonObject(), _ => new JsonArray(),
        _ => JsonValue.Create("x"), _ => JsonValue.Create(""), r => JsonValue.Create(new string('A', r.Next(200, 20_000))),
        _ => JsonValue.Create("../../../../etc/passwd"), _ => JsonValue.Create("/etc/hosts"), _ => JsonValue.Create("templates/../../x.json"),
        _ => JsonValue.Create("#"), _ => JsonValue.Create("/"), _ => JsonValue.Create("./"), _ => JsonValue.Create("A, B"),
        _ => JsonValue.Create("#ff00"), _ => JsonValue.Create("NaN"), _ => JsonValue.Create("Infinity"),
        _ => JsonValue.Create("line\nbreak\u0000nul"), _ => new JsonArray(1, 2), _ => new JsonArray(1, 2, 3, 4, 5),
        _ => new JsonObject { ["$type"] = "NoSuchType" },
    ];

    /// <summary>
    /// The pick sets the odds: 4% torn text, 3% a changed character, 43% a number, 30% another
    /// value, 10% a removal, 10% an addition. A choice that does not fit falls through to the next:
    /// a pick of 20 in a file without numbers replaces a value, and a pick of 85 on the root object
    /// adds a key.
    /// </summary>
    public static string Mutate(string text, Random rng, out string what)
    {
        int pick = rng.Next(100);
        // The cut lies before the end, so at least one character is lost, and a cut at 0 leaves an
        // empty file.
        if (pick < 4) { int cut = rng.Next(text.Length); what = $"cut at {cut}"; return text[..cut]; }
        if (pick < 7)
        {
            int at = rng.Next(text.Length);
            // Printable ASCII, 32 to 126. It may equal the character it replaces, which leaves the
            // text as it was.
            char c = (char)rng.Next(32, 127);
            what = $"character {at} -> '{c}'";
            return text[..at] + c + text[(at + 1)..];
        }

        var root = JsonNode.Parse(text, documentOptions: Options)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // Drawn even when the number branch will not use it. Moving this draw would change what a
        // given seed produces.
        var node = nodes[rng.Next(nodes.Count)];
        var raw = new List<string>();

        if (pick < 50 && Leaves(nodes).ToList() is { Count: > 0 } numbers)
        {
            var leaf = numbers[rng.Next(numbers.Count)];
            string number = Numbers[rng.Next(Numbers.Length)];
            raw.Add(number);
            // The path is read before Replace, since a node taken out of the tree loses its parent
            // and with it its path.
            what = $"{leaf.GetPath()} = {number}";
            Replace(leaf, JsonValue.Create(RawMarker + (raw.Count - 1)));
        }
        else if (pick < 80 && node.Parent != null)
        {
            var value = Values[rng.Next(Values.Length)](rng);
            what = $"{node.GetPath()} = {Show(value)}";
            Replace(node, value);
        }
        else if (pick < 90 && node.Parent is JsonObject parent)
        {
            what = $"{node.GetPath()} removed";
            // Looked up by reference to find the key. Array items do not reach this branch, as
            // their parent is not an object.
            parent.Remove(parent.First(p => ReferenceEquals(p.Value, node)).Key);
        }
        else if (node is JsonObject obj)
        {
            what = $"{node.GetPath()}.extra added";
            obj["extra" + rng.Next(10)] = Values[rng.Next(Values.Length)](rng);
        }
        else if (node is JsonArray list && list.Count > 0)
        {
            int i = rng.Next(list.Count);
            what = $"{node.GetPath()}[{i}] doubled";
            // The copy is needed because the item already has a parent. A null item is doubled as
            // null.
            list.Insert(i, list[i]?.DeepClone());
        }
        else
        {
            what = "unchanged";
        }

        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Swaps the quoted marker for the bare number, so 1e400 appears without quotes. The marker
        // must be escaped by the same encoder as the document, or the search would not find it.
        for (int i = 0; i < raw.Count; i++) json = json.Replace($"\"{JsonEncodedText.Encode(RawMarker + i, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\"", raw[i]);
        return json;
    }

    static string Show(JsonNode? v)
    {
        var s = v?.ToJsonString() ?? "null";
        // Long values are shortened for the report: 300 letters show as the first 40 characters
        // and the full length, 302 with the quotes.
        return s.Length > 40 ? s[..40] + $"…({s.Length})" : s;
    }

    static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // JSON nulls arrive as null references and are left out, so they are not picked for a
        // change. The root comes first in the list.
        if (node == null) return;
        into.Add(node);
        if (node is JsonObject o) foreach (var p in o) Collect(p.Value, into);
        else if (node is JsonArray a) foreach (var item in a) Collect(item, into);
    }

    static IEnumerable<JsonNode> Leaves(List<JsonNode> nodes) =>
        nodes.Where(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number);

    /// <summary>
    /// Finds the node by identity, not by value, because equal values can stand in several places.
    /// A root has no parent, so nothing happens to it.
    /// </summary>
    static void Replace(JsonNode node, JsonNode? value)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[o.First(p => ReferenceEquals(p.Value, node)).Key] = value; break;
            case JsonArray a: a[a.IndexOf(node)] = value; break;
        }
    }
}
