/*
 * Holds animator data as a tree: a controller owns parameters and layers, a layer owns states and
 * any-state transitions, a state owns transitions, behaviours and events. While it is being built,
 * references between them are plain names, so a transition may name a state added later. Resolve
 * walks down the tree, checks the values and turns those names into indexes. Once the whole walk
 * succeeds, IsResolved is set, and the Add methods and the setters of layers and transitions
 * throw. A failed walk leaves IsResolved false, so the data can still be changed and resolved
 * again.
 */
namespace Greywall.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// The controller reader parses these member names from the "mode" field, ignoring case, so
/// renaming one changes the file format. Which modes suit which parameter type is decided in
/// AnimatorTransition.Resolve.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A named value transitions test and behaviours write.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }

    /// <summary>
    /// The defaults that do not belong to the type are passed as zero or false by the Add methods
    /// of the controller, so read the one that matches Type.
    /// </summary>
    internal AnimatorParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        Name = name; Type = type; DefaultFloat = f; DefaultInt = i; DefaultBool = b;
    }
}

/// <summary>One test of a transition: a parameter against a mode and a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// Animator data: parameters and layers of states joined by transitions. Built in code or read from
/// <c>content/animators/*.json</c>; checked once (<see cref="Resolve"/>) before the first animator uses it,
/// after which it no longer changes.
/// </summary>
public sealed class AnimatorController : Asset
{
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorLayer> layers = new();
    /// <summary>
    /// Maps a name to its position in the parameters list. Parameters are appended and never
    /// removed or reordered, so a stored position stays valid.
    /// </summary>
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Every state of every layer, in layer order; a state's globalIndex is its position here.
    /// Empty until Resolve succeeds.
    /// </summary>
    internal AnimatorState[] allStates = [];
    internal readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public AnimatorController(string name = "") { Name = name; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    /// <summary>
    /// Goes from false to true once, at the end of Resolve, and is never set back.
    /// </summary>
    public bool IsResolved { get; private set; }

    /// <summary>Where problems are reported: the content path, or the name of a controller made in code.</summary>
    internal string Source => Path.Length > 0 ? Path : Name.Length > 0 ? Name : "(controller)";

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => Add(new(name, AnimatorParameterType.Float, defaultValue, 0, false));
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => Add(new(name, AnimatorParameterType.Int, 0f, defaultValue, false));
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => Add(new(name, AnimatorParameterType.Bool, 0f, 0, defaultValue));
    public AnimatorParameter AddTrigger(string name) => Add(new(name, AnimatorParameterType.Trigger, 0f, 0, false));

    AnimatorParameter Add(AnimatorParameter p)
    {
        // The checks come before the list is touched, so a rejected parameter leaves the
        // controller unchanged.
        ThrowIfResolved();
        if (string.IsNullOrEmpty(p.Name)) throw new ContentException(Source, "parameters", "name", "a parameter needs a name");
        // The index is taken before the append, so it equals the position the parameter is about
        // to get: with two parameters present, the third is stored as 2.
        if (!parameterIndex.TryAdd(p.Name, parameters.Count))
            throw new ContentException(Source, "parameters", "name", $"parameter '{p.Name}' is declared twice");
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a layer; its weight defaults to 1 for the first layer and 0 for the others.</summary>
    public AnimatorLayer AddLayer(string name, float? weight = null, bool ikPass = false)
    {
        ThrowIfResolved();
        // The count is read before this layer is added, so 0 means it is the first. An explicit
        // weight, even 0, wins over the default; its range is checked later by the layer's
        // Resolve.
        var layer = new AnimatorLayer(this, name, weight ?? (layers.Count == 0 ? 1f : 0f), ikPass);
        layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Gives -1 for an unknown name, which the Resolve methods turn into a problem report. The
    /// comparison is ordinal, so case matters.
    /// </summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (int i = 0; i < layers.Count; i++) if (layers[i].Name == name) return i;
        return -1;
    }

    internal void ThrowIfResolved()
    {
        if (IsResolved) throw new InvalidOperationException($"{Source} is in use and can no longer change");
    }

    /// <summary>Checks every name and value and links transitions to their states; throws <see cref="ContentException"/> on the first problem.</summary>
    public void Resolve()
    {
        // A second call does nothing, so callers need not track whether the controller was
        // resolved before.
        if (IsResolved) return;
        if (layers.Count == 0) throw new ContentException(Source, "", "layers", "a controller needs at least one layer");
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Shared by all layers and filled in turn, so its length at any moment is the next free
        // global index.
        var all = new List<AnimatorState>();
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            // A nameless layer is reported by its position, since there is no name to put in the
            // path.
            if (string.IsNullOrEmpty(layer.Name)) throw new ContentException(Source, $"layers[{li}]", "name", "a layer needs a name");
            if (!names.Add(layer.Name)) throw new ContentException(Source, layer.Name, "name", $"layer '{layer.Name}' is declared twice");
            layer.Resolve(li, all);
        }
        // Published after every layer has passed. When a check throws, neither this array nor
        // IsResolved is updated, although layers already visited keep the indexes they were given.
        allStates = all.ToArray();
        IsResolved = true;
    }

    internal ContentException Problem(string objectPath, string field, string problem) => new(Source, objectPath, field, problem);
}

/// <summary>A layer: its own state machine with a weight, optionally with an IK pass.</summary>
public sealed class AnimatorLayer
{
    readonly List<AnimatorState> states = new();
    /// <summary>
    /// Kept apart from the per-state lists because these transitions have no single source state.
    /// </summary>
    internal readonly List<AnimatorTransition> anyState = new();
    internal int index;
    /// <summary>
    /// Position in states of the starting state, worked out by Resolve from DefaultStateName.
    /// </summary>
    internal int defaultIndex;

    internal AnimatorLayer(AnimatorController controller, string name, float weight, bool ikPass)
    {
        Controller = controller; Name = name; DefaultWeight = weight; IkPass = ikPass;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    public bool IkPass { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultStateName { get => defaultStateName; set { Controller.ThrowIfResolved(); defaultStateName = value; } }
    /// <summary>
    /// Stored as a name and looked up in Resolve, so it may be set before the state itself is
    /// added.
    /// </summary>
    string? defaultStateName;

    public AnimatorState AddState(string name, float length = 1f, bool loop = false, float speed = 1f, string? speedParameter = null, string? pose = null)
    {
        Controller.ThrowIfResolved();
        var s = new AnimatorState(this, name, length, loop, speed, speedParameter, pose);
        states.Add(s);
        return s;
    }

    /// <summary>A transition taken from whichever state the layer is in.</summary>
    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0f)
    {
        // The destination is not looked up here; a name that matches no state of this layer is
        // reported by Resolve.
        Controller.ThrowIfResolved();
        var t = new AnimatorTransition(Controller, destination, duration, fromAnyState: true);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        // Returns the first match. Names are unique within a layer once Resolve has passed, but
        // two layers may each have a state with the same name.
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }

    internal int StateIndex(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return i;
        return -1;
    }

    internal void Resolve(int layerIndex, List<AnimatorState> all)
    {
        // The order below matters: state names are proven unique before StateIndex is used for the
        // default state and the transitions, because StateIndex stops at the first match.
        index = layerIndex;
        var c = Controller;
        if (states.Count == 0) throw c.Problem(Name, "states", "a layer needs at least one state");
        // The finite test is needed for NaN, which is neither below 0 nor above 1 and would pass
        // the two range comparisons.
        if (!float.IsFinite(DefaultWeight) || DefaultWeight < 0f || DefaultWeight > 1f)
            throw c.Problem(Name, "weight", "must be between 0 and 1");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (string.IsNullOrEmpty(s.Name)) throw c.Problem($"{Name}/states[{i}]", "name", "a state needs a name");
            if (!names.Add(s.Name)) throw c.Problem($"{Name}/{s.Name}", "name", $"state '{s.Name}' is declared twice");
        }
        // Starts from the first state each time, so a retry after a failed Resolve does not keep
        // an earlier index.
        defaultIndex = 0;
        if (DefaultStateName != null)
        {
            defaultIndex = StateIndex(DefaultStateName);
            if (defaultIndex < 0) throw c.Problem(Name, "defaultState", $"no state named '{DefaultStateName}' in this layer");
        }
        for (int i = 0; i < states.Count; i++)
        {
            // The count is passed before the state is appended, so it is the state's own position
            // in the combined list. If layer 0 has three states, the first state of layer 1 gets
            // indexInLayer 0 and globalIndex 3.
            states[i].Resolve(i, all.Count);
            all.Add(states[i]);
        }
        // These share the check used for ordinary transitions, with a path such as "Base/AnyState"
        // in place of a state's path.
        for (int i = 0; i < anyState.Count; i++) anyState[i].Resolve(this, $"{Name}/AnyState", $"anyStateTransitions[{i}]");
    }
}

/// <summary>A state: a clip of a length in seconds, looping or not, with its transitions, behaviours and events.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    readonly List<StateMachineBehaviour> behaviours = new();
    readonly List<AnimationEvent> events = new();
    /// <summary>
    /// The first is the position within the layer, the second the position across the controller.
    /// speedParameterIndex stays -1 when the state names no speed parameter.
    /// </summary>
    internal int indexInLayer, globalIndex, speedParameterIndex = -1;
    /// <summary>
    /// The events ordered by time, built by Resolve. Events added at 0.5, 0.2 and 0.5 end up as
    /// second, first, third.
    /// </summary>
    internal AnimationEvent[] sortedEvents = [];

    internal AnimatorState(AnimatorLayer layer, string name, float length, bool loop, float speed, string? speedParameter, string? pose)
    {
        Layer = layer; Name = name; Length = length; Loop = loop; Speed = speed; SpeedParameter = speedParameter;
        // An absent or empty pose falls back to the state name, so Pose is filled in whenever the
        // state has a name.
        Pose = string.IsNullOrEmpty(pose) ? name : pose;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter { get; }
    /// <summary>Which procedural pose or cycle the renderer draws for this state.</summary>
    public string Pose { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    /// <summary>The behaviour prototypes; each animator works on its own copies.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimatorTransition AddTransition(string destination, float duration = 0f)
    {
        Layer.Controller.ThrowIfResolved();
        var t = new AnimatorTransition(Layer.Controller, destination, duration, fromAnyState: false);
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour prototype and returns it, so its fields can be set.</summary>
    public T AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        // The list holds the same instance that is returned, so fields the caller sets afterwards
        // land on the prototype.
        var b = new T();
        AddBehaviour(b);
        return b;
    }

    public void AddBehaviour(StateMachineBehaviour prototype)
    {
        Layer.Controller.ThrowIfResolved();
        // The throw happens while the argument is evaluated, so a null prototype never reaches the
        // list.
        behaviours.Add(prototype ?? throw new ArgumentNullException(nameof(prototype)));
    }

    /// <summary>Calls <paramref name="function"/> on the animator's object when the state's normalized time reaches <paramref name="time"/>.</summary>
    public AnimationEvent AddEvent(string function, float time, object? argument = null)
    {
        Layer.Controller.ThrowIfResolved();
        // The function name and time range are checked in Resolve, where a problem can be reported
        // with the state's path and the event's position.
        var e = AnimationEvent.Create(function, time, argument);
        events.Add(e);
        return e;
    }

    internal void Resolve(int index, int global)
    {
        indexInLayer = index;
        globalIndex = global;
        var c = Layer.Controller;
        string path = $"{Layer.Name}/{Name}";
        // Zero is refused as well as negative values. Speed, by contrast, only has to be finite,
        // so 0 and negative speeds are accepted.
        if (!float.IsFinite(Length) || Length <= 0f) throw c.Problem(path, "length", "must be a number of seconds above 0");
        if (!float.IsFinite(Speed)) throw c.Problem(path, "speed", "must be a finite number");
        if (SpeedParameter != null)
        {
            // Looked up once, so the parameter is known by index afterwards. It must be a float;
            // an int parameter is refused rather than converted.
            speedParameterIndex = c.ParameterIndex(SpeedParameter);
            if (speedParameterIndex < 0) throw c.Problem(path, "speedParameter", $"no parameter named '{SpeedParameter}'");
            if (c.Parameters[speedParameterIndex].Type != AnimatorParameterType.Float)
                throw c.Problem(path, "speedParameter", $"parameter '{SpeedParameter}' is not a float");
        }
        for (int i = 0; i < transitions.Count; i++) transitions[i].Resolve(Layer, path, $"transitions[{i}]");
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (string.IsNullOrEmpty(e.function)) throw c.Problem(path, $"events[{i}].function", "an event needs a method name");
            if (!float.IsFinite(e.time) || e.time < 0f || e.time > 1f) throw c.Problem(path, $"events[{i}].time", "must be a normalized time from 0 to 1");
            // Runs after the name and time checks, so Prepare sees an event that has a function
            // name and a time from 0 to 1.
            e.Prepare();
        }
        // Stable by time, so events at the same moment keep their file order.
        sortedEvents = events.OrderBy(e => e.time).ToArray();
    }
}

/// <summary>A move from one state (or from any state) to another when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();
    readonly AnimatorController controller;
    /// <summary>
    /// An exit time of 1 stands for one full play of the source state. It has no bearing on
    /// validation of conditions unless hasExitTime is also set.
    /// </summary>
    float duration, exitTime = 1f, offset;
    bool hasExitTime, canTransitionToSelf;
    /// <summary>
    /// Position of the destination within the layer; -1 until Resolve has found it.
    /// </summary>
    internal int destinationIndex = -1;
    /// <summary>
    /// Runs parallel to conditions: entry i is condition i with its parameter name replaced by an
    /// index.
    /// </summary>
    internal ResolvedCondition[] resolved = [];

    internal AnimatorTransition(AnimatorController controller, string destination, float duration, bool fromAnyState)
    {
        this.controller = controller; Destination = destination; this.duration = duration; FromAnyState = fromAnyState;
    }

    public string Destination { get; }
    public bool FromAnyState { get; }
    /// <summary>Blend time in seconds.</summary>
    public float Duration { get => duration; set { controller.ThrowIfResolved(); duration = value; } }
    public bool HasExitTime { get => hasExitTime; set { controller.ThrowIfResolved(); hasExitTime = value; } }
    /// <summary>Normalized time of the source state at which the transition may start.</summary>
    public float ExitTime { get => exitTime; set { controller.ThrowIfResolved(); exitTime = value; } }
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get => offset; set { controller.ThrowIfResolved(); offset = value; } }
    /// <summary>Only for transitions from any state: whether it may restart the state the layer is in.</summary>
    public bool CanTransitionToSelf { get => canTransitionToSelf; set { controller.ThrowIfResolved(); canTransitionToSelf = value; } }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        // Returning the transition lets calls be chained, adding one condition each. The parameter
        // name, mode and threshold are checked in Resolve, so the parameter may be declared later.
        controller.ThrowIfResolved();
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float exitTime)
    {
        // Sets both values, because ExitTime alone does not turn the exit time on. Both go through
        // setters that refuse a resolved controller.
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    internal void Resolve(AnimatorLayer layer, string path, string field)
    {
        var c = layer.Controller;
        // The search covers this layer alone, so a transition cannot lead into another layer.
        destinationIndex = layer.StateIndex(Destination);
        if (destinationIndex < 0) throw c.Problem(path, field + ".to", $"no state named '{Destination}' in layer '{layer.Name}'");
        if (!float.IsFinite(Duration) || Duration < 0f) throw c.Problem(path, field + ".duration", "must be a number of seconds, 0 or more");
        // There is no upper limit, since a normalized time can count several plays: 2.5 is
        // accepted here, while an Offset of 1.5 is refused below.
        if (!float.IsFinite(ExitTime) || ExitTime < 0f) throw c.Problem(path, field + ".exitTime", "must be a normalized time, 0 or more");
        if (!float.IsFinite(Offset) || Offset < 0f || Offset > 1f) throw c.Problem(path, field + ".offset", "must be a normalized time from 0 to 1");
        // Every transition must state when it may start, either by a condition or by an exit time.
        if (conditions.Count == 0 && !HasExitTime) throw c.Problem(path, field + ".conditions", "a transition needs conditions or an exit time");
        resolved = new ResolvedCondition[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            string f = $"{field}.conditions[{i}]";
            int p = c.ParameterIndex(cond.Parameter);
            if (p < 0) throw c.Problem(path, f + ".parameter", $"no parameter named '{cond.Parameter}'");
            var type = c.Parameters[p].Type;
            // Pairs each mode with the parameter types it can test. Equals and NotEqual take ints
            // only, so Equals on a float is refused while Greater on it passes. An enum value
            // outside the named modes falls to the last arm and is refused too.
            bool fits = cond.Mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorParameterType.Int,
                _ => false,
            };
            if (!fits) throw c.Problem(path, f + ".mode", $"{cond.Mode} does not apply to the {type.ToString().ToLowerInvariant()} parameter '{cond.Parameter}'");
            if (!float.IsFinite(cond.Threshold)) throw c.Problem(path, f + ".threshold", "must be a finite number");
            // The trigger flag is recorded because the mode cannot tell the two apart: If and
            // IfNot fit both bools and triggers.
            resolved[i] = new ResolvedCondition(p, cond.Mode, cond.Threshold, type == AnimatorParameterType.Trigger);
        }
    }
}

/// <summary>
/// The checked form of AnimatorCondition: Parameter is a position in the controller's Parameters,
/// not a name.
/// </summary>
internal readonly record struct ResolvedCondition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool IsTrigger);
