/*
 * Checks how JSON templates become scene objects: copying, per-instance overrides, reference
 * paths, groups, nesting, error reports and caching. xUnit builds the class anew for each test, so
 * each one works in its own content folder, already seeded with the guard template, and Dispose
 * releases it. A test first writes its extra templates and a scene, then either loads them through
 * the folder and inspects the live objects, or asks ReadError for the failure. Files have to be
 * written before the load that reads them.
 */
using System.Numerics;
using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    readonly ContentFolder content = new();

    public TemplateTests()
    {
        // The values here are the baseline the tests compare against: label guard, mood Calm,
        // stage patrol with 2 seconds, scale 2. The two references cross, root to './Eyes' and
        // Eyes back to '.', so a copy that kept pointing at another tree would show up in either
        // direction. Changing a value here changes what several tests expect.
        content.Template("templates/guard.json", """
            { 'name': 'Guard', 'tag': 'Enemy', 'transform': { 'scale': 2 },
              'components': [{ 'type': 'FieldProbe', 'fields': {
                  'label': 'guard', 'target': './Eyes', 'stage': { 'name': 'patrol', 'seconds': 2 } } }],
              'children': [{ 'name': 'Eyes', 'components': [{ 'type': 'FieldProbe', 'fields': { 'mood': 'Calm', 'other': '.' } }] }] }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Instances_are_copies_with_their_own_overrides_additions_and_references()
    {
        // An override key is an object path, then '#' and a component type. With nothing before
        // '#' it addresses the instance root, and without '#' it addresses the object itself, as
        // 'Eyes' does for tag and active. Guard1 refers to '/Guard2/Eyes' before Guard2 is listed,
        // so references can only be resolved once the scene's objects exist.
        content.Scene("scenes/yard.json", """
            { 'template': 'templates/guard.json', 'name': 'Guard1', 'transform': { 'position': [5, 0, 0] },
              'overrides': {
                'Eyes#FieldProbe': { 'mood': 'Alert', 'anchor': '/Guard2/Eyes' },
                '#FieldProbe': { 'stage': { 'seconds': 5 } },
                'Eyes': { 'tag': 'NPC', 'active': false },
              },
              'components': [{ 'type': 'ProbeLog' }],
              'children': [{ 'name': 'Hat', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': './Eyes', 'other': '/Guard2' } }] }] },
            { 'template': 'templates/guard.json', 'name': 'Guard2' },
            """);

        using var host = content.Load("scenes/yard.json");
        var g1 = host.Get<FieldProbe>("/Guard1");
        var g2 = host.Get<FieldProbe>("/Guard2");
        var eyes1 = host.Get<FieldProbe>("/Guard1/Eyes");
        var eyes2 = host.Get<FieldProbe>("/Guard2/Eyes");

        // Internal references follow the copy.
        Assert.Same(eyes1.gameObject, g1.target);
        Assert.Same(eyes2.gameObject, g2.target);
        // The '.' is written on Eyes but yields the root's component, so relative paths count from
        // the instance root and not from the object that holds the field.
        Assert.Same(g1, eyes1.other);
        // Overrides touch one instance only, and a nested record keeps the keys the override leaves out.
        Assert.Equal((Mood.Alert, Mood.Calm), (eyes1.mood, eyes2.mood));
        // The same kind of path gives a GameObject for target, a Transform for anchor and a
        // FieldProbe for other; the result has to suit the field it fills.
        Assert.Same(host.Object("/Guard2/Eyes").Transform, eyes1.anchor);
        Assert.Equal(("patrol", 5f), (g1.stage.name, g1.stage.seconds));
        Assert.Equal(("patrol", 2f), (g2.stage.name, g2.stage.seconds));
        Assert.Equal(("NPC", false), (eyes1.tag, eyes1.gameObject.ActiveSelf));
        // The template gives Eyes no tag and no active key, so the instance without overrides
        // shows the defaults.
        Assert.Equal(("Untagged", true), (eyes2.tag, eyes2.gameObject.ActiveSelf));
        // The instance's transform replaces only what it names.
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(2)), (g1.transform.LocalPosition, g1.transform.LocalScale));
        // Additions go after the template's own parts; inside the instance "./" starts at its root.
        Assert.IsType<ProbeLog>(g1.gameObject.Components[^1]);
        // ProbeLog was added by Guard1's own entry, so finding it on Guard2 would mean the
        // instances share a component list.
        Assert.Null(g2.GetComponent<ProbeLog>());
        var hat = host.Get<FieldProbe>("/Guard1/Hat");
        Assert.Same(eyes1.gameObject, hat.target);
        Assert.Same(g2, hat.other);
        // The template itself is untouched.
        var template = host.World.Assets.Load<Template>("templates/guard.json");
        // Guard1 set this mood to Alert and the stage seconds to 5. Reading Calm and 2 here proves
        // the overrides went into the copy and not into the loaded asset.
        Assert.Equal(Mood.Calm, template.Root.Transform.Find("Eyes")!.gameObject.GetComponent<FieldProbe>()!.mood);
        Assert.Equal(2f, template.Root.GetComponent<FieldProbe>()!.stage.seconds);
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void A_group_template_places_its_objects_side_by_side_at_the_instance_with_scene_paths()
    {
        // A group lists several roots under 'objects' and carries its own formatVersion, so the
        // text goes in through Write. Its references start with '/', because its objects end up at
        // the scene's root, unlike a single-root template, which must use './'.
        content.Write("templates/frame.json", """
            { 'formatVersion': 1, 'objects': [
              { 'name': 'Manager', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': '/Hud/Label', 'label': 'plain' } }] },
              { 'template': 'templates/guard.json', 'name': 'Hero' },
              { 'name': 'Hud', 'children': [{ 'name': 'Label', 'components': [{ 'type': 'FieldProbe', 'fields': { 'other': '/Manager' } }] }] },
            ] }
            """);
        // The instance has no name, as no object stands for it in the scene. Override keys
        // therefore begin with the name of an object in the group, and 'Hero' shows that an object
        // override may also carry a transform.
        content.Scene("scenes/level.json", """
            { 'template': 'templates/frame.json',
              'overrides': { 'Manager#FieldProbe': { 'label': 'level one', 'anchor': '/Room' }, 'Hero': { 'transform': { 'position': [1, 0, 2] } } },
              'children': [{ 'name': 'Extra' }] },
            { 'name': 'Room' },
            { 'name': 'Room Probe', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': '/Hud/Label', 'other': '/Manager' } }] },
            """);

        using var host = content.Load("scenes/level.json");
        var roots = host.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name);
        // The order is the group's objects as listed, then the instance's added child, then the
        // later scene entries. Six names and no seventh also show that no wrapper object is left
        // behind.
        Assert.Equal(["Manager", "Hero", "Hud", "Extra", "Room", "Room Probe"], roots);
        var manager = host.Get<FieldProbe>("/Manager");
        // The group's own references, the instance's overrides and the scene's references all meet at the scene's root.
        Assert.Same(host.Object("/Hud/Label"), manager.target);
        Assert.Same(manager, host.Get<FieldProbe>("/Hud/Label").other);
        Assert.Equal("level one", manager.label);
        Assert.Same(host.Object("/Room").Transform, manager.anchor);
        Assert.Same(manager, host.Get<FieldProbe>("/Room Probe").other);
        Assert.Equal(new Vector3(1, 0, 2), host.Object("/Hero").Transform.LocalPosition);
        // In the asset the group's objects hang under a single Root, so Find reaches Manager from
        // there, although the scene shows no such parent. The label is still plain, so the
        // override stayed in the instance.
        Assert.Equal("plain", host.World.Assets.Load<Template>("templates/frame.json").Root.Transform.Find("Manager")!.gameObject.GetComponent<FieldProbe>()!.label);
    }

    /// <summary>
    /// A group has no one object that a transform or a component list could apply to. The second
    /// case passes an empty list, so the mere presence of the key is refused, not just its content.
    /// </summary>
    [Theory]
    [InlineData("{ 'template': 'templates/frame.json', 'transform': { 'position': [1, 0, 0] } }", "transform")]
    [InlineData("{ 'template': 'templates/frame.json', 'components': [] }", "components")]
    public void A_group_instance_refuses_the_keys_of_a_single_object(string instance, string key)
    {
        content.Write("templates/frame.json", "{ 'formatVersion': 1, 'objects': [{ 'name': 'Manager' }] }");
        content.Scene("scenes/level.json", instance);

        var e = content.ReadError("scenes/level.json");
        Assert.Equal(key, e.Field);
        Assert.Contains("group of objects", e.Message);
    }

    [Fact]
    public void Templates_nest_and_a_variant_overrides_the_template_it_places()
    {
        // Overrides can sit inside a template as well as in a scene. './Eyes#FieldProbe' names the
        // component outright and is resolved from Leader, the instance it is written for, not from
        // Squad.
        content.Template("templates/squad.json", """
            { 'name': 'Squad', 'children': [
                { 'template': 'templates/guard.json', 'name': 'Leader', 'overrides': { '#FieldProbe': { 'label': 'leader', 'other': './Eyes#FieldProbe' } } },
                { 'template': 'templates/guard.json', 'name': 'Follower', 'overrides': { '#FieldProbe': { 'count': 2 } } } ] }
            """)
            .Template("templates/elite.json", "{ 'template': 'templates/guard.json', 'name': 'Elite', 'overrides': { '#FieldProbe': { 'label': 'elite' } } }")
            .Scene("scenes/camp.json", "{ 'template': 'templates/squad.json' }, { 'template': 'templates/elite.json' }");

        using var host = content.Load("scenes/camp.json");

        Assert.Equal("leader", host.Get<FieldProbe>("/Squad/Leader").label);
        Assert.Same(host.Get<FieldProbe>("/Squad/Leader/Eyes"), host.Get<FieldProbe>("/Squad/Leader").other);
        // Follower overrides only count, so its label still comes from the guard template, two
        // levels below the scene.
        Assert.Equal(("guard", 2), (host.Get<FieldProbe>("/Squad/Follower").label, host.Get<FieldProbe>("/Squad/Follower").count));
        // The scene gives no name, so the object takes Elite from the variant, which had itself
        // replaced Guard.
        Assert.Equal("elite", host.Get<FieldProbe>("/Elite").label);
        Assert.Same(host.Object("/Elite/Eyes"), host.Get<FieldProbe>("/Elite").target);
    }

    /// <summary>
    /// An override key that matches no object is reported on the instance, '/G', while a fault on
    /// an object that was found is reported there, '/G/Eyes'. The field is 'overrides.' plus the
    /// key when the key cannot be matched, and component plus field when a value is wrong. An
    /// unnamed instance whose template fails to load is named after the file, hence '/a' and not
    /// '/A'.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // instance, object path, field, problem
        { "{ 'template': 'templates/guard.json', 'name': 'G', 'overrides': { 'Ears#FieldProbe': { 'count': 1 } } }", "/G", "overrides.Ears#FieldProbe", "no object 'Ears' in the instance" },
        { "{ 'template': 'templates/guard.json', 'name': 'G', 'overrides': { 'Eyes#ProbeLog': { } } }", "/G/Eyes", "overrides.Eyes#ProbeLog", "has no ProbeLog component" },
        { "{ 'template': 'templates/guard.json', 'name': 'G', 'overrides': { 'Eyes#FieldProbe': { 'mood': 'Sleepy' } } }", "/G/Eyes", "FieldProbe.mood", "'Sleepy' is not a member of Mood" },
        { "{ 'template': 'templates/guard.json', 'name': 'G', 'overrides': { 'Eyes': { 'colour': 'red' } } }", "/G/Eyes", "colour", "unknown key 'colour'" },
        { "{ 'template': 'templates/guard.json', 'name': 'G', 'overrides': { '#FieldProbe': { 'target': './Nose' } } }", "/G", "FieldProbe.target", "no object at './Nose'" },
        { "{ 'template': 'templates/absolute.json', 'name': 'G' }", "/G", "template", "cannot load Template 'templates/absolute.json': object '/Abs', field 'FieldProbe.target': '/Guard': a template refers to its own objects with paths starting './'" },
        { "{ 'template': 'templates/a.json' }", "/a", "template", "template cycle: templates/a.json → templates/b.json → templates/a.json" },
        { "{ 'template': 'templates/self.json' }", "/self", "template", "template cycle: templates/self.json → templates/self.json" },
        { "{ 'template': 'templates/empty.json', 'name': 'E' }", "/E", "template", "a template needs a root object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Template_problems_name_the_instance_and_the_template(string instance, string objectPath, string field, string problem)
    {
        // The faulty templates are written for every row but do no harm until a scene reaches
        // them: rows that use only the guard template still report their own problem.
        content.Template("templates/absolute.json", "{ 'name': 'Abs', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': '/Guard' } }] }")
            .Template("templates/a.json", "{ 'name': 'A', 'children': [{ 'template': 'templates/b.json' }] }")
            .Template("templates/b.json", "{ 'name': 'B', 'children': [{ 'template': 'templates/a.json' }] }")
            .Template("templates/self.json", "{ 'name': 'Self', 'children': [{ 'template': 'templates/self.json' }] }")
            .Write("templates/empty.json", "{ 'formatVersion': 1 }")
            .Scene("scenes/broken.json", instance);

        var e = content.ReadError("scenes/broken.json");

        // File is the scene even when the fault lies in a template; the template's path appears in
        // the message instead.
        Assert.Equal(("scenes/broken.json", objectPath, field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_template_loads_through_the_asset_database_as_a_detached_tree()
    {
        using var host = content.Host();

        var template = host.World.Assets.Load<Template>("templates/guard.json");

        Assert.Equal("Guard", template.Name);
        Assert.Null(template.Root.Scene);
        // The root belongs to no scene, so it does not count as active in a hierarchy.
        Assert.False(template.Root.ActiveInHierarchy);
        Assert.Same(template, host.World.Assets.Load<Template>("templates/guard.json"));
        // Registering the module again after a load must leave the cached template in place, so
        // the next load still returns the same object.
        ContentModule.Register();
        Assert.Same(template, host.World.Assets.Load<Template>("templates/guard.json"));
    }
}
