/*
 * Checks how animator controllers are read from JSON, played, and locked against later edits.
 * Valid content comes either from the default host's `animators/example.json` or from a file
 * written into a temporary content root; broken content goes through `LoadBroken`, which hands
 * back the exception for inspection. xUnit builds a new instance of the class for each test case,
 * so the temporary root is not shared between cases, and `Dispose` removes it afterwards. The
 * remaining tests skip the loader and exercise `Resolve` and the lookup of behaviour types by
 * name.
 */
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class ControllerFileTests : IDisposable
{
    /// <summary>
    /// Created on disk as soon as the instance is constructed, even for tests that use the default
    /// content root, so `Dispose` can delete it without checking that it exists.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("greywall-anim-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes the text as `animators/bad.json` below the temporary root and loads it through a host
    /// pointed there. The load path is relative to the content root and uses a forward slash; the
    /// broken-file test expects that same spelling back in the exception.
    /// </summary>
    ContentException LoadBroken(string json)
    {
        Directory.CreateDirectory(Path.Combine(root, "animators"));
        File.WriteAllText(Path.Combine(root, "animators", "bad.json"), json);
        using var host = AnimationKit.Host(contentRoot: root);
        // `Assert.Throws` accepts the exact type and no other, so a raw JSON or I/O exception
        // escaping the loader fails the test. The host is disposed as this method returns, before
        // `Dispose` deletes the directory.
        return Assert.Throws<ContentException>(() => host.World.Assets.Load<AnimatorController>("animators/bad.json"));
    }

    [Fact]
    public void Example_controller_loads_with_its_layers_states_and_defaults()
    {
        using var host = AnimationKit.Host();
        var c = host.World.Assets.Load<AnimatorController>("animators/example.json");

        Assert.Equal("animators/example.json", c.Path);
        // Order counts here: the comparison is by sequence, and the next assertion reaches
        // `AnimSpeed` by its index, 3.
        Assert.Equal(["Speed", "Crouch", "Punch", "AnimSpeed", "Gesture"], c.Parameters.Select(p => p.Name));
        Assert.Equal(1f, c.Parameters[3].DefaultFloat);
        Assert.Equal(["Base Layer", "Upper Body"], c.Layers.Select(l => l.Name));
        Assert.True(c.Layers[0].IkPass);
        Assert.Equal(1f, c.Layers[0].DefaultWeight);
        Assert.Equal(0f, c.Layers[1].DefaultWeight);
        var punch = c.Layers[0].FindState("Punch")!;
        Assert.False(punch.Loop);
        Assert.Equal(0.6f, punch.Length);
        Assert.Equal("punch", punch.Pose);
        Assert.Equal("Empty", c.Layers[1].FindState("Empty")!.Pose);
        // A second load of the same path must return the same instance, not an equal copy, so
        // users of the path share one controller.
        Assert.Same(c, host.World.Assets.Load<AnimatorController>("animators/example.json"));
    }

    [Fact]
    public void Example_controller_plays_locomotion_punch_and_its_hit_event()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, host.World.Assets.Load<AnimatorController>("animators/example.json"));
        // The sink sits on the animator's own object, where it records the event calls that the
        // punch state raises.
        var sink = a.gameObject.AddComponent<EventSink>();

        host.RunFrames(2);
        Assert.Equal("Idle", a.Current());
        a.SetFloat("Speed", 1f);
        host.RunFrames(4);
        Assert.Equal("Walk", a.Current());
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Walk"));

        // A trigger is used up by the transition it starts: two frames later the state is `Punch`
        // and the parameter already reads false, though nobody reset it.
        a.SetTrigger("Punch");
        host.RunFrames(2);
        Assert.Equal("Punch", a.Current());
        Assert.False(a.GetBool("Punch"));
        // One second outlasts the 0.6 second punch, so the hit event has fired and the state has
        // been left. `Speed` is still 1, which is why the animator ends in `Walk` and not `Idle`.
        // The single match shows that the event is not repeated while the state blends out.
        host.RunSeconds(1f);
        Assert.Contains("OnPunchHit 10", sink.calls);
        Assert.Single(sink.calls, s => s.StartsWith("OnPunchHit", StringComparison.Ordinal));
        Assert.Equal("Walk", a.Current());
    }

    /// <summary>
    /// Covers one field of each kind the file can set: string, float, int, enum by member name, and
    /// bool. The type is given by its short name, and the values must arrive in the public fields
    /// of a `RecordingBehaviour` instance.
    /// </summary>
    [Fact]
    public void Behaviours_named_in_a_file_get_their_field_values()
    {
        Directory.CreateDirectory(Path.Combine(root, "animators"));
        File.WriteAllText(Path.Combine(root, "animators", "hooks.json"), """
            {
              "parameters": [],
              "layers": [ { "name": "Base", "states": [ { "name": "Attack", "length": 0.5,
                "behaviours": [ { "type": "RecordingBehaviour",
                                  "fields": { "label": "hit", "start": 0.25, "end": 0.75, "count": 3, "mode": "Greater", "flag": true } } ] } ] } ]
            }
            """);
        using var host = AnimationKit.Host(contentRoot: root);
        var c = host.World.Assets.Load<AnimatorController>("animators/hooks.json");

        var b = Assert.IsType<RecordingBehaviour>(Assert.Single(c.Layers[0].States[0].Behaviours));
        Assert.Equal(("hit", 0.25f, 0.75f, 3, AnimatorConditionMode.Greater, true), (b.label, b.start, b.end, b.count, b.mode, b.flag));
    }

    /// <summary>
    /// Each row holds the JSON, the expected object path, the expected field and a fragment of the
    /// message. The object path is `Layer/State`, `Layer/AnyState`, `parameters/Name` or just the
    /// layer, and the field path is relative to it, with indexes: a bad target in the first
    /// transition of `Idle` gives `Base/Idle` and `transitions[0].to`. A state without a name
    /// cannot be addressed by one, so its path stops at `Base` and the field becomes
    /// `states[0].name`. The last row leaves the `layers` array unclosed; parsing fails before any
    /// object is known, so both are empty.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "lenght": 1 } ] } ] }""", "Base/Idle", "lenght", "unknown field" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "length": 0 } ] } ] }""", "Base/Idle", "length", "above 0" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "transitions": [ { "to": "Run", "exitTime": 1 } ] } ] } ] }""", "Base/Idle", "transitions[0].to", "no state named 'Run'" },
        { """{ "parameters": [ { "name": "Go", "type": "bool" } ], "layers": [ { "name": "Base", "states": [ { "name": "A" }, { "name": "B" } ], "anyStateTransitions": [ { "to": "B", "conditions": [ { "parameter": "Gone", "mode": "If" } ] } ] } ] }""", "Base/AnyState", "anyStateTransitions[0].conditions[0].parameter", "no parameter named 'Gone'" },
        { """{ "parameters": [ { "name": "Hits", "type": "int" } ], "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Hits", "mode": "If" } ] } ] } ] } ] }""", "Base/A", "transitions[0].conditions[0].mode", "does not apply" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] } ] }""", "Base/A", "transitions[0].conditions", "conditions or an exit time" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "behaviours": [ { "type": "NoSuchHook" } ] } ] } ] }""", "Base/A", "behaviours[0].type", "NoSuchHook" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "behaviours": [ { "type": "RecordingBehaviour", "fields": { "start": "soon" } } ] } ] } ] }""", "Base/A", "behaviours[0].fields.start", "number" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "events": [ { "function": "Hit", "time": 1.5 } ] } ] } ] }""", "Base/A", "events[0].time", "0 to 1" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "Base/A", "name", "declared twice" },
        { """{ "parameters": [ { "name": "Mul", "type": "int" } ], "layers": [ { "name": "Base", "states": [ { "name": "A", "speedParameter": "Mul" } ] } ] }""", "Base/A", "speedParameter", "not a float" },
        { """{ "parameters": [ { "name": "Go", "type": "switch" } ], "layers": [ { "name": "Base", "states": [ { "name": "A" } ] } ] }""", "parameters/Go", "type", "'switch'" },
        { """{ "layers": [ { "name": "Base", "defaultState": "Nope", "states": [ { "name": "A" } ] } ] }""", "Base", "defaultState", "no state named 'Nope'" },
        { """{ "layers": [ { "name": "Base", "states": [ { "loop": true } ] } ] }""", "Base", "states[0].name", "required" },
        { """{ "layers": [ ] }""", "", "layers", "at least one layer" },
        { """{ "layers": [ { "name": "Base", "states": [ { "name": "A" } ] } }""", "", "", "not valid JSON" },
    };

    /// <summary>
    /// File, object path and field are compared exactly, while the problem text need only occur
    /// somewhere in the message. Rewording a message is therefore possible as long as the row's
    /// fragment survives and the file path stays at the front.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_naming_file_object_and_field(string json, string objectPath, string field, string problem)
    {
        var e = LoadBroken(json);

        Assert.Equal("animators/bad.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("animators/bad.json", e.Message);
    }

    /// <summary>
    /// Nothing is written to the root here, so even the `animators` directory is absent. The loader
    /// must still report a `ContentException` carrying the requested path, not a file system
    /// exception.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_content_problem()
    {
        using var host = AnimationKit.Host(contentRoot: root);
        var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<AnimatorController>("animators/none.json"));
        Assert.Equal("animators/none.json", e.File);
    }

    /// <summary>
    /// `Resolve` is what closes the controller. The three attempts go one level deeper each time,
    /// from controller to layer to transition, because the lock has to reach the nested objects and
    /// their property setters too.
    /// </summary>
    [Fact]
    public void A_controller_in_use_can_no_longer_change()
    {
        var c = AnimationKit.IdleRun();
        c.Resolve();
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].AddState("Late"));
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].States[0].Transitions[0].Duration = 3f);
    }

    /// <summary>
    /// A null expected type means the lookup must fail and explain itself. `Twin` is ambiguous as a
    /// short name but resolves with its namespace; `EventSink` is a component and not a state
    /// behaviour, so it is not found.
    /// </summary>
    [Theory]
    [InlineData("RecordingBehaviour", typeof(RecordingBehaviour))]
    [InlineData("Greywall.Engine.Tests.Animation.RecordingBehaviour", typeof(RecordingBehaviour))]
    [InlineData("Greywall.Engine.Tests.Animation.Left.Twin", typeof(Left.Twin))]
    [InlineData("Twin", null)]
    [InlineData("EventSink", null)]
    public void Behaviour_types_are_found_by_short_or_full_name_unless_ambiguous(string name, Type? expected)
    {
        // Runs again for each row in the same process, so registering an assembly repeatedly must
        // not make `RecordingBehaviour` look ambiguous.
        AnimationModule.RegisterAssembly(typeof(ControllerFileTests).Assembly);
        var found = AnimationModule.FindBehaviourType(name, out string problem);
        Assert.Equal(expected, found);
        if (name == "Twin") Assert.Contains("use the full name", problem);
        if (expected == null) Assert.NotEmpty(problem);
    }
}

