/*
 * Checks how JSON values become component fields, object properties and references. Most tests
 * write files into a temp content folder, load the scene into a headless host and compare the live
 * objects with the JSON. The last test calls ContentFields.Bind directly on a plain object, where
 * there is no scene to look references up in. The components and data types being filled are the
 * probes of this namespace, so a renamed probe field also has to be renamed in the JSON here.
 */
using System.Numerics;

namespace Greywall.Engine.Tests.Content;

public sealed class FieldBindingTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Every_field_type_reads_into_a_component()
    {
        // The text file and the template must exist before Load, because the scene refers to both
        // by paths relative to the content root.
        content.Write("notes/hello.txt", "hello there")
            .Template("templates/crate.json", "{ 'name': 'Crate', 'components': [{ 'type': 'ProbeLog' }] }")
            .Scene("scenes/all.json", """
            {
              'name': 'Probe',
              // comments and trailing commas are fine in content files
              'components': [{
                'type': 'FieldProbe',
                'fields': {
                  'count': 3, 'speed': 2.5, 'precise': 0.125, 'flag': true, 'label': 'north gate', 'big': 5000000000, 'small': 200,
                  'maybe': null,
                  'mood': 'Hunting', 'kind': 'Throwable', 'access': 'Door, Vault',
                  'v2': [1, 2], 'v3': { 'x': 1, 'y': 2, 'z': 3 }, 'v4': [1, 2, 3, 4],
                  'euler': [0, 90, 0], 'quat': { 'x': 0, 'y': 0, 'z': 0, 'w': 2 },
                  'hex': '#ff8000', 'hexAlpha': '#00000080', 'rgba': [0.25, 0.5, 0.75, 1],
                  'numbers': [4, 5, 6], 'names': ['a', 'b'], 'points': [[1, 0, 0], [0, 1, 0]], 'moods': ['Calm', 'Alert'],
                  'stage': { 'name': 'patrol', 'seconds': 4, 'waypoints': ['/Route/P1', '/Route/P2'], 'next': { 'name': 'rest' } },
                  'stages': [{ 'name': 'one' }, { 'name': 'two' }],
                  'range': { 'min': -1, 'max': 1 },
                  'shape': { '$type': 'Circle', 'size': 2, 'segments': 12 },
                  'target': '/Route', 'anchor': '/Route/P2', 'other': '/Probe', 'log': '/Route#ProbeLog', 'anyTarget': '/Probe',
                  'spawnPoints': ['/Route/P1', '/Route/P2'], 'probes': ['/Probe#FieldProbe'],
                  'note': 'notes/hello.txt', 'spawn': 'templates/crate.json', 'spawnRoot': 'templates/crate.json',
                  'onDone': [],
                  'Speed2': 7.5,
                },
              }],
            },
            { 'name': 'Route', 'components': [{ 'type': 'ProbeLog' }],
              'children': [{ 'name': 'P1' }, { 'name': 'P2', 'transform': { 'position': [0, 0, 5] } }] },
            """);

        using var host = content.Load("scenes/all.json");
        var p = host.Get<FieldProbe>("/Probe");
        var route = host.Object("/Route");

        // 5000000000 is above int.MaxValue (2147483647), so it only survives if read as a long;
        // 200 still fits a byte, whose top is 255.
        Assert.Equal((3, 2.5f, 0.125, true, "north gate", 5000000000L, (byte)200), (p.count, p.speed, p.precise, p.flag, p.label, p.big, p.small));
        // The field starts at 5, so this fails if a JSON null is skipped instead of written.
        Assert.Null(p.maybe);
        // The comma-separated names combine as flags: Door (1) and Vault (4) give 5.
        Assert.Equal((Mood.Hunting, FieldProbe.Kinds.Kind.Throwable, Access.Door | Access.Vault), (p.mood, p.kind, p.access));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // Compares the effect of the rotation, within a tolerance, because q and -q are the same
        // turn and the sine and cosine are rounded.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.euler)) < 1e-5f, "a turn of 90 about Y carries +Z to +X");
        // The file gives (0, 0, 0, 2), which has length 2; only after normalizing does it equal
        // the identity (0, 0, 0, 1).
        Assert.Equal(Quaternion.Identity, p.quat);
        // Hex pairs are divided by 255: ff gives 1 and 80 is 128, about 0.502. Eight digits, as in
        // the next check, put alpha last.
        Assert.Equal(new Color(1, 128 / 255f, 0), p.hex);
        Assert.Equal(new Color(0, 0, 0, 128 / 255f), p.hexAlpha);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), p.rgba);
        Assert.Equal([4, 5, 6], p.numbers);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], p.points);
        Assert.Equal([Mood.Calm, Mood.Alert], p.moods);
        // The nested 'next' object is built as a second Stage, although the field starts out null.
        Assert.Equal(("patrol", 4f, "rest"), (p.stage.name, p.stage.seconds, p.stage.next?.name));
        Assert.Equal(["P1", "P2"], p.stage.waypoints.Select(t => t.name));
        Assert.Same(route.Transform.Find("P1"), p.stage.waypoints[0]);
        Assert.Equal(["one", "two"], p.stages.Select(s => s.name));
        // Limits is a struct, so values set on a boxed copy have to be stored back into the
        // component.
        Assert.Equal((-1f, 1f), (p.range.min, p.range.max));
        // The field is declared as the abstract Shape, so '$type' has to choose the class to
        // create; size then fills the base class and segments the derived one.
        var circle = Assert.IsType<Circle>(p.shape);
        Assert.Equal((2f, 12), (circle.size, circle.segments));
        Assert.Same(route, p.target);
        // Route has no transform of its own in the file, so P2's local position is also its world
        // position.
        Assert.Equal(new Vector3(0, 0, 5), p.anchor!.Position);
        Assert.Same(p, p.other);
        Assert.Same(route.GetComponent<ProbeLog>(), p.log);
        // The field's type is an interface, so the component is matched by what it implements.
        Assert.Same(p, p.anyTarget);
        Assert.Equal(["P1", "P2"], p.spawnPoints.Select(g => g.Name));
        Assert.Equal([p], p.probes);
        Assert.Equal("hello there", p.note!.Text);
        Assert.Equal("Crate", p.spawn!.Root.Name);
        // A GameObject field given a template path receives the template's own root, not a new
        // instance, and both fields share one loaded template.
        Assert.Same(p.spawn.Root, p.spawnRoot);
        Assert.Empty(p.onDone.Calls);
        Assert.Equal(7.5f, p.Speed2);
    }

    [Fact]
    public void References_may_point_forward_backward_and_into_template_instances()
    {
        // First is listed before the objects it points to, so references can only be resolved once
        // the whole scene has been built. '.' means the object holding the component, './' starts
        // a path below it, and the template instance is found under its new name, Guard1.
        content.Template("templates/guard.json", "{ 'name': 'Guard', 'children': [{ 'name': 'Eyes', 'components': [{ 'type': 'FieldProbe' }] }] }")
            .Scene("scenes/refs.json", """
            { 'name': 'First', 'components': [{ 'type': 'FieldProbe', 'fields': {
                'target': '/Last', 'anchor': '/Last/Deep/Deeper', 'other': '/Guard1/Eyes', 'log': '/Last/Deep' } }] },
            { 'template': 'templates/guard.json', 'name': 'Guard1' },
            { 'name': 'Last', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': '/First', 'anchor': '.', 'other': './Deep/Deeper#FieldProbe' } }],
              'children': [{ 'name': 'Deep', 'components': [{ 'type': 'ProbeLog' }],
                             'children': [{ 'name': 'Deeper', 'components': [{ 'type': 'FieldProbe' }] }] }] },
            """);

        using var host = content.Load("scenes/refs.json");
        var first = host.Get<FieldProbe>("/First");
        var last = host.Get<FieldProbe>("/Last");

        Assert.Same(host.Object("/Last"), first.target);
        Assert.Same(host.Object("/Last/Deep/Deeper").Transform, first.anchor);
        Assert.Same(host.Get<FieldProbe>("/Guard1/Eyes"), first.other);
        // Without a '#' part, the field's type decides which component on Deep is taken.
        Assert.Same(host.Get<ProbeLog>("/Last/Deep"), first.log);
        Assert.Same(host.Object("/First"), last.target);
        Assert.Same(host.Object("/Last").Transform, last.anchor);
        Assert.Same(host.Get<FieldProbe>("/Last/Deep/Deeper"), last.other);
    }

    [Fact]
    public void Objects_take_name_tag_layer_active_and_transform()
    {
        content.Scene("scenes/objects.json", """
            { 'name': 'Lamp', 'tag': 'Pedestrian', 'layer': 'Radar', 'active': false,
              'transform': { 'position': [1, 2, 3], 'rotation': [0, 180, 0], 'scale': 2 },
              'children': [{ 'name': 'Bulb', 'layer': 24, 'transform': { 'position': [0, 1, 0], 'scale': [1, 2, 3] } }] },
            """);

        using var host = content.Load("scenes/objects.json");
        var lamp = host.World.Scenes.ActiveScene.RootObjects.Single();
        var bulb = lamp.Transform.Find("Bulb")!;

        Assert.Equal(("Lamp", "Pedestrian", Layers.NameToLayer("Radar"), false), (lamp.Name, lamp.Tag, lamp.Layer, lamp.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), lamp.Transform.LocalPosition);
        // The angles are read back from a rotation, so rounding calls for a tolerance.
        Assert.Equal(new Vector3(0, 180, 0), lamp.Transform.LocalEulerAngles, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(2), lamp.Transform.LocalScale);
        // ActiveSelf is the object's own switch, so Bulb reports true under an inactive parent.
        // Its layer is given as a number, while Lamp's is given by name.
        Assert.Equal((24, true, new Vector3(1, 2, 3)), (bulb.gameObject.Layer, bulb.gameObject.ActiveSelf, bulb.LocalScale));
        // Bulb's local (0, 1, 0) is scaled by 2 to (0, 2, 0), is unchanged by the half turn about
        // Y, and moves by (1, 2, 3) to (1, 4, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 4, 3), bulb.Position) < 1e-4f, "the child sits 1 up in its parent's scaled space");
    }

    [Theory]
    [InlineData("ProbeHolder.NestedProbe")]
    [InlineData("ProbeHolder+NestedProbe")]
    [InlineData("Greywall.Engine.Tests.Content.ProbeHolder.NestedProbe")]
    [InlineData("Greywall.Engine.Tests.Content.ProbeHolder+NestedProbe")]
    [InlineData("NestedProbe")]
    public void Component_types_resolve_by_simple_nested_or_full_name(string typeName)
    {
        // Doubled braces come out as single ones in an interpolated string; only typeName is
        // filled in.
        content.Scene("scenes/nested.json", $"{{ 'name': 'A', 'components': [{{ 'type': '{typeName}', 'fields': {{ 'depth': 2 }} }}] }}");

        using var host = content.Load("scenes/nested.json");

        Assert.Equal(2, host.Get<ProbeHolder.NestedProbe>("/A").depth);
    }

    [Fact]
    public void Plain_data_binds_values_and_refuses_object_references()
    {
        using var host = content.Host();
        // Parsed directly, without ContentFolder.Write, so real double quotes are needed.
        using var doc = System.Text.Json.JsonDocument.Parse("""{ "name": "chase", "seconds": 1.5, "next": { "name": "search" } }""");
        using var refs = System.Text.Json.JsonDocument.Parse("""{ "waypoints": ["/Route/P1"] }""");
        var stage = new Stage();

        Greywall.Engine.Content.ContentFields.Bind(stage, doc.RootElement, host.World, "animators/guard.json", "Base Layer/Chase");
        // The file name and object path passed in come back in the exception, and Field adds the
        // list index of the element that failed.
        var e = Assert.Throws<ContentException>(() => Greywall.Engine.Content.ContentFields.Bind(stage, refs.RootElement, host.World, "animators/guard.json", "Base Layer/Chase"));

        // The values of the first bind are still there after the second one threw.
        Assert.Equal(("chase", 1.5f, "search"), (stage.name, stage.seconds, stage.next?.name));
        Assert.Equal(("animators/guard.json", "Base Layer/Chase", "waypoints[0]"), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("references to objects are not available here", e.Message);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash code, so
        /// a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
