/*
 * Turns controller JSON into a resolved AnimatorController through the same Add methods that code
 * would use. ReadFile loads the text and hands it to Read, which parses it, reads parameters and
 * layers, and finally calls Resolve to check values and link names. The private Read methods go
 * down the tree, each wrapping its JSON value in a Node that carries the file, path and field for
 * problem reports. In each, ExpectObject must come first, and Named must run before child nodes
 * take over the path.
 */
using System.Text.Json;

namespace Greywall.Engine.Animation;

/// <summary>
/// Reads an animator controller file. Every object is checked for unknown fields, so a misspelt name is
/// an error rather than a silent default. Problems name the file, "layer" or "layer/state", and the field.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>
    /// A file without formatVersion is accepted; one that gives any other number is refused.
    /// </summary>
    public const int FormatVersion = 1;

    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads <paramref name="fullPath"/>; <paramref name="contentPath"/> names it in problems.</summary>
    public static AnimatorController ReadFile(string fullPath, string contentPath)
    {
        string text;
        // The two "not found" exceptions are kinds of IOException, so the filter below catches
        // them and they get a plain message. Exceptions of other kinds pass through unchanged.
        try { text = Platform.BoundedFile.ReadAllText(fullPath, Platform.BoundedFile.ContentLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(contentPath, "", "", e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message);
        }
        return Read(text, contentPath);
    }

    /// <summary>Reads controller JSON; <paramref name="source"/> names it in problems.</summary>
    public static AnimatorController Read(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so 1 is added: a fault on the fifth line arrives as 4
            // and is shown as 5.
            throw new ContentException(source, "", "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
        }
        // JSON elements can be read only while the document is open, so all reading, including the
        // lazily produced Items, finishes inside this block.
        using (doc)
        {
            // The name starts as the file name without its extension, "hero" for
            // "animators/hero.json", and a "name" field replaces it. Setting Path makes problems
            // raised by the controller itself name the same source.
            var controller = new AnimatorController(Path.GetFileNameWithoutExtension(source)) { Path = source };
            var root = new Node(source, "", "", doc.RootElement);
            root.ExpectObject();
            root.Only("formatVersion", "name", "parameters", "layers");
            if (root.Has("formatVersion") && root.Int("formatVersion", FormatVersion) != FormatVersion)
                throw root.Problem("formatVersion", $"format version {FormatVersion} is the only one known");
            if (root.Has("name")) controller.Name = root.String("name");

            // Parameters keep their order in the file, and that order gives them their indexes.
            foreach (var p in root.Items("parameters", "parameters")) ReadParameter(controller, p);
            // Copied to a list so the entries can be counted before any is read, without
            // enumerating them twice.
            var layers = root.Items("layers", "").ToList();
            if (layers.Count == 0) throw root.Problem("layers", "a controller needs at least one layer");
            // Layers are read first and their transitions resolved after, so they may name any state.
            foreach (var l in layers) ReadLayer(controller, l);
            // Runs the checks that need the whole controller, such as whether a transition's
            // destination exists, so the caller gets a controller that is ready and closed to
            // changes.
            controller.Resolve();
            return controller;
        }
    }

    static void ReadParameter(AnimatorController c, Node p)
    {
        p.ExpectObject();
        // The name is read first, so later problems can use it. A missing name is reported as
        // "parameters[2].name"; after Named, a bad type is reported as "type" under
        // "parameters/speed".
        string name = p.String("name");
        p.Named("parameters/" + name);
        p.Only("name", "type", "default");
        string type = p.String("type");
        switch (type.ToLowerInvariant())
        {
            case "float": c.AddFloat(name, p.Float("default", 0f)); break;
            case "int": c.AddInt(name, p.Int("default", 0)); break;
            case "bool": c.AddBool(name, p.Bool("default", false)); break;
            case "trigger":
                // A default written as null counts as absent and passes.
                if (p.Has("default")) throw p.Problem("default", "a trigger has no default; it starts unset");
                c.AddTrigger(name);
                break;
            default: throw p.Problem("type", $"'{type}' is not bool, int, float or trigger");
        }
    }

    static void ReadLayer(AnimatorController c, Node l)
    {
        l.ExpectObject();
        string name = l.String("name");
        l.Named(name);
        l.Only("name", "weight", "ikPass", "defaultState", "states", "anyStateTransitions");
        // A missing weight is passed on as null, not as the 1 written here, so AddLayer can choose
        // 1 for the first layer and 0 for later ones.
        var layer = c.AddLayer(name, l.Has("weight") ? l.Float("weight", 1f) : null, l.Bool("ikPass", false));
        if (l.Has("defaultState")) layer.DefaultStateName = l.String("defaultState");
        var states = l.Items("states", name).ToList();
        if (states.Count == 0) throw l.Problem("states", "a layer needs at least one state");
        foreach (var s in states) ReadState(layer, s);
        // The null source tells ReadTransition that these belong to the layer rather than to a
        // state.
        foreach (var t in l.Items("anyStateTransitions", name + "/AnyState"))
            ReadTransition(layer, null, t);
    }

    static void ReadState(AnimatorLayer layer, Node s)
    {
        s.ExpectObject();
        string name = s.String("name");
        // Must come before the child lists are read below, because they take s.Path as their own
        // path.
        s.Named(layer.Name + "/" + name);
        s.Only("name", "length", "loop", "speed", "speedParameter", "pose", "transitions", "behaviours", "events");
        // Has is tested before String for the optional names, so a missing one becomes null while
        // an empty one is an error. A null pose makes the state use its own name.
        var state = layer.AddState(name,
            length: s.Float("length", 1f),
            loop: s.Bool("loop", false),
            speed: s.Float("speed", 1f),
            speedParameter: s.Has("speedParameter") ? s.String("speedParameter") : null,
            pose: s.Has("pose") ? s.String("pose") : null);
        foreach (var t in s.Items("transitions", s.Path)) ReadTransition(layer, state, t);
        foreach (var b in s.Items("behaviours", s.Path)) ReadBehaviour(state, b);
        foreach (var e in s.Items("events", s.Path)) ReadEvent(state, e);
    }

    static void ReadTransition(AnimatorLayer layer, AnimatorState? from, Node t)
    {
        t.ExpectObject();
        // canTransitionToSelf is a known field for any-state transitions; on an ordinary one it is
        // reported as unknown.
        if (from == null) t.Only("to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
        else t.Only("to", "conditions", "hasExitTime", "exitTime", "duration", "offset");
        string to = t.String("to");
        float duration = t.Float("duration", 0f);
        var tr = from == null ? layer.AddAnyStateTransition(to, duration) : from.AddTransition(to, duration);
        // Giving an exitTime turns the exit time on by itself: {"exitTime": 0.8} yields
        // HasExitTime true. An explicit hasExitTime still decides, so false stays false.
        tr.HasExitTime = t.Bool("hasExitTime", t.Has("exitTime"));
        tr.ExitTime = t.Float("exitTime", 1f);
        tr.Offset = t.Float("offset", 0f);
        if (from == null) tr.CanTransitionToSelf = t.Bool("canTransitionToSelf", false);
        // Transitions have no name, so a condition keeps the state's path and a field such as
        // "transitions[0].conditions[1]".
        foreach (var c in t.Items("conditions", t.Path))
        {
            c.ExpectObject();
            c.Only("parameter", "mode", "threshold");
            string mode = c.String("mode");
            // TryParse also accepts numbers as text, including ones with no matching member such
            // as "9"; IsDefined turns those away.
            if (!Enum.TryParse<AnimatorConditionMode>(mode, ignoreCase: true, out var m) || !Enum.IsDefined(m))
                throw c.Problem("mode", $"'{mode}' is not one of {string.Join(", ", Enum.GetNames<AnimatorConditionMode>())}");
            tr.When(c.String("parameter"), m, c.Float("threshold", 0f));
        }
    }

    static void ReadBehaviour(AnimatorState state, Node b)
    {
        b.ExpectObject();
        b.Only("type", "fields");
        string typeName = b.String("type");
        // A null type means the lookup failed, and problem then holds the text to report.
        var type = AnimationModule.FindBehaviourType(typeName, out string problem);
        if (type == null) throw b.Problem("type", problem);
        var instance = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        if (b.Has("fields"))
        {
            var fields = b.Child("fields");
            // On failure, an empty field name means the problem concerns the whole "fields"
            // object; otherwise the name is appended, as in "fields.speed".
            if (!BehaviourFields.TryBind(instance, fields.Element, out string field, out problem))
                throw b.Problem(field.Length == 0 ? "fields" : "fields." + field, problem);
        }
        state.AddBehaviour(instance);
    }

    static void ReadEvent(AnimatorState state, Node e)
    {
        e.ExpectObject();
        e.Only("function", "time", "int", "float", "string");
        string function = e.String("function");
        // Tested separately because Float would return its fallback, and an event with a forgotten
        // time would be placed at 0.
        if (!e.Has("time")) throw e.Problem("time", "is required");
        float time = e.Float("time", 0f);
        object? arg = null;
        // Counts the argument fields present, since a later one overwrites arg: "int" with
        // "string" gives 2 and is refused. None leaves arg null, which differs from an explicit 0.
        int args = 0;
        if (e.Has("int")) { arg = e.Int("int", 0); args++; }
        if (e.Has("float")) { arg = e.Float("float", 0f); args++; }
        if (e.Has("string")) { arg = e.String("string"); args++; }
        if (args > 1) throw e.Problem("int", "an event takes at most one argument (int, float or string)");
        state.AddEvent(function, time, arg);
    }

    /// <summary>A JSON value with where it sits, for problem reports.</summary>
    sealed class Node
    {
        readonly string file;
        /// <summary>
        /// Position of this value within Path, such as "states[2]"; empty for the root and after
        /// Named.
        /// </summary>
        string fieldPrefix;
        public JsonElement Element { get; }
        public string Path { get; private set; }

        public Node(string file, string path, string fieldPrefix, JsonElement e)
        {
            this.file = file; Path = path; this.fieldPrefix = fieldPrefix; Element = e;
        }

        /// <summary>Once an entry's name is known, problems name it by path and its fields relative to it.</summary>
        public void Named(string path)
        {
            Path = path;
            fieldPrefix = "";
        }

        /// <summary>
        /// Joins prefix and key without a stray dot: "states[2]" and "name" give "states[2].name",
        /// and if either is empty the other stands alone.
        /// </summary>
        string FieldName(string key) => fieldPrefix.Length == 0 ? key : key.Length == 0 ? fieldPrefix : fieldPrefix + "." + key;

        public ContentException Problem(string key, string problem) => new(file, Path, FieldName(key), problem);

        public void ExpectObject()
        {
            // The property lookups below throw InvalidOperationException on a value that is not an
            // object, so this check turns that case into a content problem first.
            if (Element.ValueKind != JsonValueKind.Object) throw Problem("", "must be an object");
        }

        public void Only(params string[] keys)
        {
            // Names are compared exactly, so "Loop" is unknown where "loop" is expected. A field
            // set to null is checked as well.
            foreach (var p in Element.EnumerateObject())
                if (Array.IndexOf(keys, p.Name) < 0) throw Problem(p.Name, "unknown field");
        }

        /// <summary>
        /// A null value counts as absent, the same rule the typed readers below follow.
        /// </summary>
        public bool Has(string key) => Element.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// GetProperty throws when the key is missing, so call Has first.
        /// </summary>
        public Node Child(string key) => new(file, Path, FieldName(key), Element.GetProperty(key));

        public string String(string key)
        {
            if (!Element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) throw Problem(key, "is required");
            if (v.ValueKind != JsonValueKind.String) throw Problem(key, "must be a string");
            string s = v.GetString()!;
            if (s.Length == 0) throw Problem(key, "must not be empty");
            return s;
        }

        public float Float(string key, float fallback)
        {
            if (!Element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw Problem(key, "must be a number");
            float f = v.GetSingle();
            // A number too large for a float, such as 1e50, can be read as infinity, which this
            // refuses.
            if (!float.IsFinite(f)) throw Problem(key, "must be a finite number");
            return f;
        }

        public int Int(string key, int fallback)
        {
            if (!Element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            // TryGetInt32 fails for fractions such as 1.5 and for values outside the int range, so
            // both give the same message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Problem(key, "must be a whole number");
            return i;
        }

        public bool Bool(string key, bool fallback)
        {
            if (!Element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Problem(key, "must be true or false");
            return v.GetBoolean();
        }

        /// <summary>The entries of an optional array; each entry reports itself as key[i] under <paramref name="itemPath"/>.</summary>
        public IEnumerable<Node> Items(string key, string itemPath)
        {
            // As an iterator, this runs when the result is enumerated, so the "must be a list"
            // problem also appears then. An absent or null array yields nothing.
            if (!Element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) yield break;
            if (v.ValueKind != JsonValueKind.Array) throw Problem(key, "must be a list");
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                yield return new Node(file, itemPath, $"{FieldName(key)}[{i}]", item);
                i++;
            }
        }
    }
}
