/*
 * Holds the playing state of one animated object and the calls game code uses to drive it. Public
 * calls pass through Ready, which binds the assigned controller whenever its reference has changed
 * and builds the parameter values, layer runs and behaviour copies that the other methods index.
 * Setters write straight into those arrays, while Play and the cross-fades leave one pending
 * request per layer for a later step. Enabling puts the animator in AnimationSystem's list, which
 * steps every animator before running the IK passes. A version number ties running event calls to
 * the present binding.
 */
using System.Numerics;

namespace Greywall.Engine.Animation;

/// <summary>
/// AnimationSystem reads this each frame: UnscaledTime steps with World.Time.UnscaledDeltaTime,
/// Normal with the frame's dt.
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, one state machine per layer,
/// state behaviours, animation events, humanoid bone lookup and IK goals. Stepped by
/// <see cref="AnimationSystem"/> while enabled. Play and cross-fade requests take effect at the next step.
/// </summary>
public sealed partial class Animator : Behaviour, ISlotted, IEventSource
{
    /// <summary>The controller played; set by scene files by content path.</summary>
    public AnimatorController? runtimeAnimatorController;
    /// <summary>Multiplies every state's speed and every blend.</summary>
    public float speed = 1f;
    /// <summary>Kept for the behaviours that switch it; the procedural poses carry no root motion.</summary>
    public bool applyRootMotion;
    /// <summary>When false (the default), enabling the animator again starts it over from its default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable;
    public AnimatorUpdateMode updateMode;

    /// <summary>
    /// The controller that the arrays below were built from. It can differ from
    /// runtimeAnimatorController until the next Ready call, and it stays set after a failed bind.
    /// </summary>
    [NotCloned] AnimatorController? bound;
    /// <summary>
    /// Parallel to bound.Parameters: a parameter's index there is its index here.
    /// </summary>
    [NotCloned] ParamValue[]? values;
    [NotCloned] LayerRun[]? layers;
    /// <summary>
    /// Indexed by AnimatorState.globalIndex; a null entry means the state's behaviours have not
    /// been copied yet.
    /// </summary>
    [NotCloned] StateMachineBehaviour[]?[]? instances;
    /// <summary>
    /// Lookup cache by HumanBodyBones value; GetBoneTransform checks an entry again before trusting
    /// it.
    /// </summary>
    [NotCloned] Transform?[]? bones;
    [NotCloned] IKGoalState[]? goals;
    LookAtState lookAt;
    bool hasIkLayer, everEnabled;
    /// <summary>
    /// Raised by Bind and Rebind, so event firing begun under an older number stops at its next
    /// KeepFiring check.
    /// </summary>
    int version;
    /// <summary>
    /// Position in the system's SlotList, or -1 when not listed. SlotList.Add ignores an item whose
    /// slot is 0 or more, so -1 is required before enabling.
    /// </summary>
    int slot = -1;

    static readonly StateMachineBehaviour[] NoBehaviours = [];

    int ISlotted.Slot { get => slot; set => slot = value; }

    /// <summary>
    /// One record serves all parameter types: floats use F, integers I, and both bools and triggers
    /// B.
    /// </summary>
    struct ParamValue
    {
        /// <summary>
        /// Velocity is the SmoothDamp state carried from one damped SetFloat call to the next.
        /// </summary>
        public float F, Velocity;
        public int I;
        public bool B;
    }

    enum Request { None, Play, CrossFade }

    /// <summary>
    /// Playback state of one layer. Cur and Next index that layer's own States list, not the
    /// controller's allStates; Next is -1 when there is no destination.
    /// </summary>
    sealed class LayerRun
    {
        public float Weight;
        public bool Started;
        public int Cur, Next = -1;
        /// <summary>
        /// Raw normalized times, kept as doubles because a looping state counts past 1 without
        /// wrapping. A float near 100000 moves in steps of about 0.008, too coarse to place events
        /// within a loop.
        /// </summary>
        public double CurTime, NextTime;
        public bool CurFresh, NextFresh;
        public bool InTransition;
        public float BlendElapsed, BlendDuration;
        public Request Pending;
        public int PendingState;
        public float PendingTime, PendingDuration;
        public bool PendingNormalizedDuration;
        // This step's time intervals, for events: state index (-1 none), from, to, whether "from" counts.
        public int EvCur = -1, EvNext = -1;
        /// <summary>
        /// Bounds in the form AnimationEvents.FireCrossed takes: above lo up to and including hi,
        /// with lo itself counted only when the Incl flag is set.
        /// </summary>
        public double EvCurLo, EvCurHi, EvNextLo, EvNextHi;
        public bool EvCurIncl, EvNextIncl;

        /// <summary>
        /// Drops any pending request and recorded event interval along with the playback, so
        /// nothing asked for before the reset acts on the fresh state. The other Pending fields
        /// keep old values, which Queue overwrites whenever it sets Pending.
        /// </summary>
        public void Reset(float weight, int defaultState)
        {
            Weight = weight;
            Started = false;
            Cur = defaultState; Next = -1;
            CurTime = NextTime = 0;
            CurFresh = true; NextFresh = false;
            InTransition = false;
            BlendElapsed = BlendDuration = 0f;
            Pending = Request.None;
            EvCur = EvNext = -1;
        }
    }

    // Lifecycle ------------------------------------------------------------------------------------

    internal override void EngineEnable()
    {
        // The first enable skips the restart, so parameters set or states requested beforehand
        // survive. Later ones restart before joining the list, unless keepAnimatorStateOnDisable
        // is set.
        if (everEnabled && !keepAnimatorStateOnDisable) Rebind();
        everEnabled = true;
        World.GetSystem<AnimationSystem>().Add(this);
    }

    /// <summary>
    /// The null check lets disabling pass when the world has no animation system. Removal during a
    /// walk leaves a hole that Compact closes later.
    /// </summary>
    internal override void EngineDisable() => World.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        // A clone must not claim a list slot that belongs to its source: SlotList.Add would take
        // it as already listed and the clone would not be stepped.
        slot = -1;
        version = 0;
        // Makes the clone's next enable count as its first, without a restart.
        everEnabled = false;
        hasIkLayer = false;
        lookAt = default;
    }

    /// <summary>
    /// Asked after each event call, since a handler may disable or destroy this object, rebind it
    /// or swap its controller. Any of these ends the remaining events of that FireCrossed call.
    /// </summary>
    bool IEventSource.KeepFiring(int v) => version == v && live && !destroyed && !destroyPending && !gameObject.destroyPending;

    // Controller binding ----------------------------------------------------------------------------

    /// <summary>Whether a usable controller is bound (binding it first if it changed).</summary>
    bool Ready()
    {
        // Compares references only, so calls with an unchanged controller cost little. Assigning
        // another controller takes effect at the first call that gets here, not at the assignment.
        var c = runtimeAnimatorController;
        if (!ReferenceEquals(c, bound)) Bind(c);
        return layers != null;
    }

    void Bind(AnimatorController? c)
    {
        // Raised before anything else so that events still firing from the previous controller
        // stop.
        version++;
        // Recorded before Resolve can fail: a broken controller is then reported once and not
        // retried on every Ready call, until a different reference is assigned.
        bound = c;
        // Cleared first, so a null or failing controller leaves layers null and Ready returns
        // false.
        values = null; layers = null; instances = null; hasIkLayer = false;
        if (c == null) return;
        try { c.Resolve(); }
        catch (ContentException e)
        {
            World.ReportException(this, "controller", e);
            return;
        }
        values = new ParamValue[c.Parameters.Count];
        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerRun();
            // One layer with an IK pass is enough to set the flag for the whole animator.
            hasIkLayer |= c.Layers[i].IkPass;
        }
        instances = new StateMachineBehaviour[]?[c.allStates.Length];
        // Every state's behaviours are copied now, so a state's first entry in play allocates nothing.
        foreach (var s in c.allStates) Behaviours(s);
        // Needs values and layers allocated at their full size, as it fills both.
        ResetValues();
    }

    /// <summary>
    /// Overwrites parameters, layer weights and playback, but keeps the behaviour copies, so fields
    /// changed on those copies survive a Rebind.
    /// </summary>
    void ResetValues()
    {
        var c = bound!;
        for (int i = 0; i < values!.Length; i++)
        {
            var p = c.Parameters[i];
            values[i] = new ParamValue { F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
        }
        for (int i = 0; i < layers!.Length; i++) layers[i].Reset(c.Layers[i].DefaultWeight, c.Layers[i].defaultIndex);
    }

    /// <summary>Starts over: default states (entered again at the next step) and default parameter values.</summary>
    public void Rebind()
    {
        if (!Ready()) return;
        // Stops events still being fired for the playback that is about to be reset.
        version++;
        ResetValues();
    }

    /// <summary>The controller is bound and has been checked.</summary>
    public bool isInitialized => Ready();

    // Parameters -------------------------------------------------------------------------------------

    int Param(string name, AnimatorParameterType type)
    {
        // Gives -1 for no usable controller, an unknown name or a type mismatch alike. Setters
        // then do nothing and getters return zero, without a log message.
        if (!Ready()) return -1;
        int i = bound!.ParameterIndex(name);
        if (i < 0) return -1;
        var t = bound.Parameters[i].Type;
        return t == type ? i : -1;
    }

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) values![i].B = value; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) values![i].I = value; }
    /// <summary>
    /// A direct set clears the damping velocity, so a later damped call starts from rest instead of
    /// carrying on an old motion.
    /// </summary>
    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) { values![i].F = value; values[i].Velocity = 0f; } }
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) values![i].B = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) values![i].B = false; }

    /// <summary>Moves a float towards <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        // Taken by reference so that the new value and velocity land in the array and not in a
        // copy of the struct.
        ref var p = ref values![i];
        // No damping time means an immediate jump, the same as the plain SetFloat.
        if (dampTime <= 0f) { p.F = value; p.Velocity = 0f; return; }
        p.F = Mathf.SmoothDamp(p.F, value, ref p.Velocity, dampTime, deltaTime);
    }

    public bool GetBool(string name)
    {
        if (!Ready()) return false;
        int i = bound!.ParameterIndex(name);
        // Reads triggers as well as bools, unlike SetBool, which accepts bools only; Param is
        // bypassed because it matches a single type.
        return i >= 0 && bound.Parameters[i].Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && values![i].B;
    }

    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? values![i].I : 0; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? values![i].F : 0f; }

    public bool HasParameter(string name) => Ready() && bound!.ParameterIndex(name) >= 0;
    public int parameterCount => Ready() ? values!.Length : 0;

    // Layers -------------------------------------------------------------------------------------------

    public int layerCount => Ready() ? layers!.Length : 0;

    public int GetLayerIndex(string layerName) => Ready() ? bound!.LayerIndex(layerName) : -1;

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public string GetLayerName(int layerIndex) => Ready() && (uint)layerIndex < (uint)layers!.Length ? bound!.Layers[layerIndex].Name : "";

    public float GetLayerWeight(int layerIndex) => Ready() && (uint)layerIndex < (uint)layers!.Length ? layers[layerIndex].Weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // NaN is refused and keeps the old weight; other values are limited to 0..1, so 1.5 is
        // stored as 1.
        if (Ready() && (uint)layerIndex < (uint)layers!.Length && !float.IsNaN(weight)) layers[layerIndex].Weight = Mathf.Clamp01(weight);
    }

    // States -------------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers!.Length) return default;
        var l = layers[layerIndex];
        return Info(layerIndex, l.Cur, l.CurTime);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers!.Length) return default;
        var l = layers[layerIndex];
        // Outside a transition Next may be -1, so it must not be looked up; the default value
        // means no state.
        return l.InTransition ? Info(layerIndex, l.Next, l.NextTime) : default;
    }

    public bool IsInTransition(int layerIndex) => Ready() && (uint)layerIndex < (uint)layers!.Length && layers[layerIndex].InTransition;

    /// <summary>What the renderer draws for one layer.</summary>
    public AnimatorLayerPose GetLayerPose(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers!.Length) return default;
        var l = layers[layerIndex];
        var states = bound!.Layers[layerIndex].States;
        // Blend is the elapsed share of the duration: 0.1 of 0.4 gives 0.25. A zero duration gives
        // 0 instead of dividing by zero.
        return new AnimatorLayerPose(l.Weight, states[l.Cur], (float)l.CurTime,
            l.InTransition ? states[l.Next] : null, (float)l.NextTime,
            l.InTransition && l.BlendDuration > 0f ? Mathf.Clamp01(l.BlendElapsed / l.BlendDuration) : 0f);
    }

    /// <summary>
    /// Switches to a state at once at the next step. <paramref name="layer"/> -1 means the first layer that has
    /// the state; <paramref name="normalizedTime"/> negative infinity keeps the time when the state is already playing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Queue(stateName, layer, Request.Play, normalizedTime, 0f, normalized: false);

    /// <summary>Blends to a state over <paramref name="normalizedTransitionDuration"/> times the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Queue(stateName, layer, Request.CrossFade, normalizedTimeOffset, normalizedTransitionDuration, normalized: true);

    /// <summary>Blends to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Queue(stateName, layer, Request.CrossFade, normalizedTimeOffset, fixedTransitionDuration, normalized: false);

    /// <summary>
    /// Stores the request without touching the current playback. Each layer holds one request, so a
    /// second call before the step replaces the first.
    /// </summary>
    void Queue(string stateName, int layer, Request kind, float time, float duration, bool normalized)
    {
        if (!Ready() || stateName == null) return;
        if (!FindState(stateName, layer, out int li, out int si))
        {
            // The set belongs to the controller, so a missing name is warned about once for all
            // animators sharing it, whichever layer was asked for.
            if (bound!.reportedMissing.Add(stateName))
                World.Log.Warn($"{transform.Path} (Animator): no state '{stateName}' in {bound.Source}{(layer >= 0 ? $" layer {layer}" : "")}");
            return;
        }
        var l = layers![li];
        l.Pending = kind;
        l.PendingState = si;
        // Only NaN is replaced. Negative infinity must pass through, as Play uses it to mean
        // keeping the current time.
        l.PendingTime = float.IsNaN(time) ? 0f : time;
        // Negative, NaN and infinite durations become 0.
        l.PendingDuration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        l.PendingNormalizedDuration = normalized;
    }

    /// <summary>
    /// Returns the first match in layer order, then state order, so a bare name shared by two
    /// layers finds the earlier one. On failure both indices are -1.
    /// </summary>
    bool FindState(string stateName, int layer, out int li, out int si)
    {
        var c = bound!;
        // A negative layer searches all of them; otherwise the range is that single layer.
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.Layers.Count - 1 : layer;
        if (layer >= c.Layers.Count) { li = si = -1; return false; }
        for (li = from; li <= to; li++)
        {
            var l = c.Layers[li];
            var states = l.States;
            for (si = 0; si < states.Count; si++)
            {
                var s = states[si];
                if (stateName == s.Name) return true;
                // "Layer.State"
                int n = l.Name.Length;
                // The length test comes first and keeps stateName[n] in range. For layer "Base"
                // and state "Run", "Base.Run" has 4 + 1 + 3 = 8 characters with the dot at index
                // 4. Spans avoid building the joined string.
                if (stateName.Length == n + 1 + s.Name.Length && stateName[n] == '.'
                    && stateName.AsSpan(0, n).SequenceEqual(l.Name) && stateName.AsSpan(n + 1).SequenceEqual(s.Name))
                    return true;
            }
        }
        li = si = -1;
        return false;
    }

    /// <summary>The first behaviour of that type on any state, this animator's own copy.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        // Searches states in allStates order and returns the copy that this animator plays, so
        // changes to it do not reach other animators.
        if (!Ready()) return null;
        foreach (var s in bound!.allStates)
            foreach (var b in Behaviours(s))
                if (b is T t) return t;
        return null;
    }

    AnimatorState StateOf(int layerIndex, int stateIndex) => bound!.Layers[layerIndex].States[stateIndex];

    /// <summary>
    /// Read from the live parameter on each call, so a SetFloat changes the reported speed at once;
    /// a state without a speed parameter gets 1.
    /// </summary>
    float Multiplier(AnimatorState s) => s.speedParameterIndex >= 0 ? values![s.speedParameterIndex].F : 1f;

    AnimatorStateInfo Info(int layerIndex, int stateIndex, double time)
    {
        var s = StateOf(layerIndex, stateIndex);
        return new AnimatorStateInfo(s, time, Multiplier(s));
    }

    StateMachineBehaviour[] Behaviours(AnimatorState s)
    {
        // Bind fills every entry in advance, so later calls normally return here.
        var list = instances![s.globalIndex];
        if (list != null) return list;
        var protos = s.Behaviours;
        // The shared empty array marks the state as handled, keeping null for "not copied yet"
        // without an allocation.
        if (protos.Count == 0) list = NoBehaviours;
        else
        {
            list = new StateMachineBehaviour[protos.Count];
            // Each animator gets its own copies because the controller's behaviour objects are
            // shared by all animators that play it.
            for (int i = 0; i < list.Length; i++) list[i] = protos[i].CloneForAnimator();
        }
        return instances[s.globalIndex] = list;
    }

    // Bones and IK -------------------------------------------------------------------------------------

    /// <summary>The bone's object below this one ("mixamorig:Hips" for the hips), or null.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (bone < 0 || bone >= HumanBodyBones.LastBone) return null;
        bones ??= new Transform?[HumanBones.Count];
        var t = bones[(int)bone];
        // A cached bone counts only while it is alive and still strictly below this object; if it
        // was destroyed or moved elsewhere, the search runs again.
        if (t != null && t.gameObject.IsAlive && t != transform && t.IsChildOf(transform)) return t;
        t = transform.FindDeep(HumanBones.ObjectName(bone));
        // A miss stores null, which does not count as a hit, so a bone added later is found, at
        // the price of a full search on each call until then.
        bones[(int)bone] = t;
        return t;
    }

    /// <summary>
    /// Created on first use, one entry for each of the four goals.
    /// </summary>
    IKGoalState[] Goals => goals ??= new IKGoalState[4];

    /// <summary>
    /// Throws for values outside 0..3, unlike the layer getters, which return defaults.
    /// </summary>
    static int GoalIndex(AvatarIKGoal g) => (uint)g < 4u ? (int)g : throw new ArgumentOutOfRangeException(nameof(g));

    /// <summary>
    /// The reference makes the write land in the array; the with expression replaces the position
    /// and keeps the rotation and both weights.
    /// </summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { ref var g = ref Goals[GoalIndex(goal)]; g = g with { Position = position }; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) { ref var g = ref Goals[GoalIndex(goal)]; g = g with { Rotation = rotation }; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) { ref var g = ref Goals[GoalIndex(goal)]; g = g with { PositionWeight = Mathf.Clamp01(weight) }; }
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) { ref var g = ref Goals[GoalIndex(goal)]; g = g with { RotationWeight = Mathf.Clamp01(weight) }; }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => Goals[GoalIndex(goal)].Position;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => Goals[GoalIndex(goal)].Rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => Goals[GoalIndex(goal)].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => Goals[GoalIndex(goal)].RotationWeight;

    /// <summary>The goal as the last IK pass left it, for the renderer.</summary>
    public IKGoalState GetIKGoal(AvatarIKGoal goal) => Goals[GoalIndex(goal)];

    public void SetLookAtPosition(Vector3 position) => lookAt = lookAt with { Position = position };

    /// <summary>
    /// Omitted arguments overwrite earlier values with their defaults: a call giving only the
    /// weight sets the head weight back to 1. The target position is kept.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f) =>
        lookAt = lookAt with
        {
            Weight = Mathf.Clamp01(weight), BodyWeight = Mathf.Clamp01(bodyWeight), HeadWeight = Mathf.Clamp01(headWeight),
            EyesWeight = Mathf.Clamp01(eyesWeight), ClampWeight = Mathf.Clamp01(clampWeight),
        };

    /// <summary>The look-at target as the last IK pass left it, for the renderer.</summary>
    public LookAtState GetLookAt() => lookAt;

    /// <summary>True while the IK pass of this animator runs.</summary>
    public bool isInIKPass { get; private set; }

    /// <summary>
    /// Puts each goal at its bone's present place with zero weights, so weights from before do not
    /// carry over. A missing bone falls back to this object's own transform.
    /// </summary>
    void ResetGoals()
    {
        var g = Goals;
        for (int i = 0; i < 4; i++)
        {
            var bone = GetBoneTransform(HumanBones.BoneOf((AvatarIKGoal)i)) ?? transform;
            g[i] = new IKGoalState(bone.Position, bone.Rotation, 0f, 0f);
        }
        var head = GetBoneTransform(HumanBodyBones.Head) ?? transform;
        // The target starts ahead of the head with overall weight 0; the part weights match the
        // defaults of SetLookAtWeight.
        lookAt = new LookAtState(head.Position + head.Forward, 0f, 0f, 1f, 0f, 0.5f);
    }
}
