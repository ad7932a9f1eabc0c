/*
 * Checks that a broken scene is refused with an error naming the file, the object and the field at
 * fault. Each test writes content into a ContentFolder, calls ReadError on the scene and inspects
 * File, ObjectPath, Field and Message of what comes back. Cases holds problems inside objects,
 * with Probe building most of its rows around a FieldProbe component. Further tests cover the
 * file's outer structure, templates outside the content folder and the length of messages.
 */
namespace Greywall.Engine.Tests.Content;

public sealed class BrokenSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own folder, and
    /// Dispose releases it afterwards. That is why all cases can use the same scene name.
    /// </summary>
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Gives the rows real targets: '/B' has no components, for 'has no such component' errors, and
    /// '/Hub' has a ProbeListener, for event targets and wrong component types. Adding a component
    /// to B would change what several rows expect.
    /// </summary>
    const string Others = "{ 'name': 'B' }, { 'name': 'Hub', 'components': [{ 'type': 'ProbeListener' }] }";

    /// <summary>
    /// Puts the given fields on a FieldProbe of object 'A' and adds the other objects after it, so
    /// the expected object path is '/A' for each row built this way.
    /// </summary>
    static string Probe(string fields) => "{ 'name': 'A', 'components': [{ 'type': 'FieldProbe', 'fields': { " + fields + " } }] }, " + Others;

    /// <summary>
    /// Each row breaks one thing, so which problem comes first is not in doubt. A bad key or type
    /// of the component itself is located by index, as in 'components[0].type'; a bad field value
    /// is located by component name, as in 'FieldProbe.cout'. List positions and nested names are
    /// appended: a wrong second waypoint of 'stage' gives 'FieldProbe.stage.waypoints[1]'. An
    /// object without a name cannot have a path of its own, so its parent '/' is reported with
    /// 'objects[1].name'.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // objects, object path, field, what the message says
        { "{ 'name': 'GameManager', 'components': [{ 'type': 'GameManagr' }] }", "/GameManager", "components[0].type", "unknown component type 'GameManagr'" },
        { Probe("'cout': 1"), "/A", "FieldProbe.cout", "FieldProbe has no public field or property 'cout'" },
        { Probe("'target': '/Missing'"), "/A", "FieldProbe.target", "no object at '/Missing'" },
        { Probe("'anchor': '/B/Child'"), "/A", "FieldProbe.anchor", "no object at '/B/Child'" },
        { Probe("'other': '/B'"), "/A", "FieldProbe.other", "'/B' has no FieldProbe component" },
        { Probe("'log': '/B#ProbeLog'"), "/A", "FieldProbe.log", "'/B' has no ProbeLog component" },
        { Probe("'log': '/Hub#ProbeListener'"), "/A", "FieldProbe.log", "is a ProbeListener, not a ProbeLog" },
        { Probe("'onDone': [{ 'target': '/Hub', 'method': 'Pong' }]"), "/A", "FieldProbe.onDone[0].method", "no behaviour on '/Hub' has a public method 'Pong'" },
        { Probe("'onDone': [{ 'target': '/Hub#ProbeListener', 'method': 'Secret' }]"), "/A", "FieldProbe.onDone[0].method", "ProbeListener has no public method 'Secret'" },
        { Probe("'onDone': [{ 'target': '/Hub', 'method': 'SetCount', 'arg': 2.5 }]"), "/A", "FieldProbe.onDone[0].arg", "expects a whole number, got the number 2.5" },
        { Probe("'onDone': [{ 'target': '/Hub', 'method': 'Ping', 'arg': 1 }]"), "/A", "FieldProbe.onDone[0].arg", "ProbeListener.Ping takes no argument" },
        { Probe("'onDone': [{ 'target': '/Hub', 'method': 'SetActive' }]"), "/A", "FieldProbe.onDone[0].arg", "SetActive on an object takes true or false" },
        { Probe("'onDone': [{ 'target': '/Hub', 'method': 'SetSpot', 'arg': 1 }]"), "/A", "FieldProbe.onDone[0].arg", "event arguments are int, float, bool, string" },
        { Probe("'mood': 'Angry'"), "/A", "FieldProbe.mood", "'Angry' is not a member of Mood (Calm, Alert, Hunting)" },
        { Probe("'mood': 1"), "/A", "FieldProbe.mood", "expects a Mood member name" },
        { Probe("'kind': 'Sword'"), "/A", "FieldProbe.kind", "'Sword' is not a member of FieldProbe.Kinds.Kind" },
        { Probe("'count': 'three'"), "/A", "FieldProbe.count", "expects a whole number, got the text \"three\"" },
        { Probe("'count': 1.5"), "/A", "FieldProbe.count", "expects a whole number" },
        { Probe("'small': 300"), "/A", "FieldProbe.small", "300 does not fit in a byte" },
        { Probe("'flag': 1"), "/A", "FieldProbe.flag", "expects true or false" },
        { Probe("'v3': [1, 2]"), "/A", "FieldProbe.v3", "expects [x, y, z], got 2 numbers" },
        { Probe("'euler': [0, 0, 0, 1]"), "/A", "FieldProbe.euler", "Euler degrees [x, y, z] or a quaternion {x, y, z, w}" },
        { Probe("'hex': '#ff00'"), "/A", "FieldProbe.hex", "'#ff00' is not a colour" },
        { Probe("'rgba': [255, 0, 0]"), "/A", "FieldProbe.rgba", "colour parts go from 0 to 1" },
        { Probe("'names': 'a'"), "/A", "FieldProbe.names", "expects a list" },
        { Probe("'numbers': [1, 'two']"), "/A", "FieldProbe.numbers[1]", "expects a whole number" },
        { Probe("'stage': { 'seconds': 'soon' }"), "/A", "FieldProbe.stage.seconds", "expects a number" },
        { Probe("'stage': { 'waypoints': ['/B', '/Nowhere'] }"), "/A", "FieldProbe.stage.waypoints[1]", "no object at '/Nowhere'" },
        { Probe("'shape': { 'size': 1 }"), "/A", "FieldProbe.shape", "Shape is abstract; name the type with \"$type\"" },
        { Probe("'shape': { '$type': 'Triangle' }"), "/A", "FieldProbe.shape.$type", "unknown Shape type 'Triangle'" },
        { Probe("'range': null"), "/A", "FieldProbe.range", "cannot be null" },
        { Probe("'note': 'notes/none.txt'"), "/A", "FieldProbe.note", "cannot load NoteAsset 'notes/none.txt'" },
        { Probe("'unloaded': 'data/x.bin'"), "/A", "FieldProbe.unloaded", "no loader for assets of type UnloadedAsset" },
        { Probe("'ReadOnlyCount': 2"), "/A", "FieldProbe.ReadOnlyCount", "is read-only" },
        { Probe("'fixedList': [2]"), "/A", "FieldProbe.fixedList", "is read-only" },
        { Probe("'anchor': 'B/P'"), "/A", "FieldProbe.anchor", "is not a path" },
        { Probe("'target': '/B#FieldProbe'"), "/A", "FieldProbe.target", "a GameObject field takes an object path without '#'" },
        { "{ 'name': 'A', 'components': [{ 'type': 'FieldProbe', 'colour': 1 }] }", "/A", "components[0].colour", "unknown key 'colour'" },
        { "{ 'name': 'A', 'positon': [0, 0, 0] }", "/A", "positon", "unknown key 'positon'" },
        { "{ 'name': 'A', 'transform': { 'position': [0, 0, 'x'] } }", "/A", "transform.position[2]", "expects a number" },
        { "{ 'name': 'A', 'layer': 'Lava' }", "/A", "layer", "unknown layer name 'Lava'" },
        { "{ 'name': 'A', 'layer': 40 }", "/A", "layer", "layers are 0 to 31" },
        { "{ 'name': 'A', 'overrides': {} }", "/A", "overrides", "only template instances take overrides" },
        { "{ 'name': 'A' }, { 'tag': 'Enemy' }", "/", "objects[1].name", "every object needs a name" },
        { "{ 'name': 'A', 'children': [{ 'name': 'B', 'children': [{ 'name': 'C', 'components': [{ 'type': 'FieldProbe', 'fields': { 'speed': true } }] }] }] }", "/A/B/C", "FieldProbe.speed", "expects a number, got true" },
        { "{ 'name': 'Guard', 'template': 'templates/nope.json' }", "/Guard", "template", "cannot load Template 'templates/nope.json': file not found" },
        // Numbers a float or double cannot hold are refused where they stand, not left to fail every frame.
        { Probe("'speed': 1e39"), "/A", "FieldProbe.speed", "1e39 is out of range for a float" },
        { Probe("'speed': -1e308"), "/A", "FieldProbe.speed", "-1e308 is out of range for a float" },
        { Probe("'speed': 1e400"), "/A", "FieldProbe.speed", "1e400 is out of range" },
        { Probe("'precise': -1e400"), "/A", "FieldProbe.precise", "-1e400 is out of range" },
        { Probe("'v3': { 'x': 0, 'y': 1e39, 'z': 0 }"), "/A", "FieldProbe.v3.y", "out of range for a float" },
        { Probe("'rgba': [0, 1e400, 0]"), "/A", "FieldProbe.rgba[1]", "out of range" },
        { "{ 'name': 'A', 'transform': { 'position': [0, 1e39, 0] } }", "/A", "transform.position[1]", "out of range for a float" },
        { "{ 'name': 'A', 'transform': { 'scale': 1e39 } }", "/A", "transform.scale", "out of range for a float" },
        // Content paths stay inside the content folder.
        { "{ 'name': 'Guard', 'template': '../outside.json' }", "/Guard", "template", "cannot climb out with '..'" },
        { "{ 'name': 'Guard', 'template': 'templates/../../outside.json' }", "/Guard", "template", "cannot climb out with '..'" },
        { "{ 'name': 'Guard', 'template': '/etc/hosts.json' }", "/Guard", "template", "not absolute" },
        { Probe("'note': '/etc/passwd'"), "/A", "FieldProbe.note", "not absolute" },
        { Probe("'note': 'notes\\\\..\\\\..\\\\x.txt'"), "/A", "FieldProbe.note", "cannot climb out with '..'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_problem_names_file_object_and_field(string objects, string objectPath, string field, string problem)
    {
        // Takes only the list of objects, whereas Write below takes the whole text of a file.
        content.Scene("scenes/broken.json", objects);

        var e = content.ReadError("scenes/broken.json");

        // Compared as one tuple, so a failure shows the file, object and field together.
        Assert.Equal(("scenes/broken.json", objectPath, field), (e.File, e.ObjectPath, e.Field));
        // Only part of the wording is fixed, so the message may say more, such as listing the
        // valid names.
        Assert.Contains(problem, e.Message);
        // The opening is fixed exactly. For the misspelt 'cout' it reads: scenes/broken.json:
        // object '/A', field 'FieldProbe.cout':
        Assert.StartsWith($"scenes/broken.json: object '{objectPath}', field '{field}': ", e.Message);
    }

    [Theory]
    [InlineData("{ 'formatVersion': 1,\n  'objects': [\n    { 'name': 'A' }\n    { 'name': 'B' }\n  ]\n}", "", "bad JSON at line 4")]
    [InlineData("{ 'formatVersion': 1, 'objects': [ { 'name': 'A', } ], } }", "", "bad JSON at line 1")]
    [InlineData("{ 'formatVersion': 7, 'objects': [] }", "formatVersion", "unsupported formatVersion 7")]
    [InlineData("{ 'objects': [] }", "formatVersion", "missing")]
    [InlineData("{ 'formatVersion': 1 }", "objects", "a scene needs a list of objects")]
    [InlineData("{ 'formatVersion': 1, 'objects': [], 'lights': [] }", "lights", "unknown key 'lights'")]
    [InlineData("[1, 2]", "", "expects an object at the top")]
    public void Problems_with_the_file_itself_name_the_file(string text, string field, string problem)
    {
        // Written as raw text, because the outer keys, formatVersion and objects, are what is
        // being tested here.
        content.Write("scenes/broken.json", text);

        var e = content.ReadError("scenes/broken.json");

        // The object path is empty rather than '/', since the problem belongs to the file and not
        // to an object in it.
        Assert.Equal(("scenes/broken.json", "", field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_file_outside_the_content_folder_is_neither_read_nor_quoted()
    {
        // Placed directly beside the content folder, so that '../' plus its name really leads to
        // it. The GUID keeps parallel runs from sharing a file.
        string outside = Path.Combine(Path.GetDirectoryName(content.Root)!, "greywall-secret-" + Guid.NewGuid().ToString("N") + ".json");
        // The file exists and holds a marker, so a loader that opened it could give itself away by
        // quoting it. The numeric tag gives such a loader something to complain about.
        File.WriteAllText(outside, "{ \"formatVersion\": 1, \"root\": { \"name\": \"SECRET-VALUE\", \"tag\": 5 } }");
        try
        {
            // Tries the absolute path first, then the relative one that climbs out of the folder.
            foreach (var path in new[] { outside, "../" + Path.GetFileName(outside) })
            {
                // Backslashes become forward slashes, because in a Windows path they would be read
                // as JSON escapes and the test would fail on bad JSON instead.
                content.Scene("scenes/broken.json", "{ 'name': 'Guard', 'template': '" + path.Replace("\\", "/") + "' }");
                var e = content.ReadError("scenes/broken.json");
                // The blame must fall on the template reference in the scene, not on anything
                // inside the outside file.
                Assert.Equal(("/Guard", "template"), (e.ObjectPath, e.Field));
                Assert.DoesNotContain("SECRET-VALUE", e.Message);
            }
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_huge_bad_value_is_quoted_short_and_the_file_named_once()
    {
        // One million characters, used as a component type that does not exist, so the error has a
        // huge value to report.
        string huge = new('Q', 1_000_000);
        content.Scene("scenes/broken.json", "{ 'name': 'A', 'components': [{ 'type': '" + huge + "' }] }");
        // Not used by the first scene; the second one below refers to it.
        content.Template("templates/bad.json", "{ 'name': 'T', 'components': [{ 'type': 'FieldProbe', 'fields': { 'speed': 'x' } }] }");

        var e = content.ReadError("scenes/broken.json");
        // The limit covers the whole message, prefix included, so the value has to be cut and its
        // length given instead.
        Assert.True(e.Message.Length < 400, $"{e.Message.Length} characters");
        Assert.Contains("1000000 characters", e.Message);

        // Replaces the earlier scene, so the next read meets the error inside the template.
        content.Scene("scenes/broken.json", "{ 'name': 'G', 'template': 'templates/bad.json' }");
        var nested = content.ReadError("scenes/broken.json");
        // The fault is found while reading the template and reported through the scene that uses
        // it; naming the template at both levels would give two matches.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(nested.Message, "templates/bad.json"));
        // The inner field must still be named, so shortening the message may not lose the place of
        // the fault.
        Assert.Contains("FieldProbe.speed", nested.Message);
    }
}
