namespace Greywall.Engine.Animation;

/// <summary>A clip a prop can play, as scene files list it.</summary>
public sealed class LegacyClip
{
    public string name = "";
    /// <summary>Seconds of one play at speed 1.</summary>
    public float length = 1f;
    public bool loop;
    /// <summary>Starting speed; negative plays backwards.</summary>
    public float speed = 1f;
    public List<AnimationEvent> events = new();
}

/// <summary>The playing state of one clip: its speed and time can be changed while it plays.</summary>
public sealed class LegacyClipState
{
    internal LegacyClipState(LegacyClip clip)
    {
        Clip = clip;
        speed = clip.speed;
        RefreshEvents();
    }

    internal LegacyClip Clip { get; }
    internal AnimationEvent[] sortedEvents = [];
    internal bool playing;

    public string name => Clip.name;
    public float length => Clip.length > 0f ? Clip.length : 1f;
    public bool loop => Clip.loop;
    public float speed;
    /// <summary>Seconds into the clip, 0 to its length.</summary>
    public float time;
    public float normalizedTime { get => time / length; set => time = value * length; }
    public bool isPlaying => playing;

    internal void RefreshEvents() => sortedEvents = Clip.events.Where(e => e != null && !string.IsNullOrEmpty(e.function)).OrderBy(e => e.time).ToArray();
}

/// <summary>
/// The simple clip player props use: clips by name, one playing at a time, a speed per clip. Stepped by
/// <see cref="AnimationSystem"/> with the game's frame time.
/// </summary>
public sealed class LegacyAnimation : Behaviour, ISlotted, IEventSource
{
    public List<LegacyClip> clips = new();
    /// <summary>The clip <see cref="Play()"/> and automatic play start; the first clip when empty.</summary>
    public string clip = "";
    /// <summary>Plays the default clip each time the player is enabled.</summary>
    public bool playAutomatically = true;

    [NotCloned] LegacyClipState[]? states;
    [NotCloned] List<LegacyClip>? builtFrom;
    [NotCloned] LegacyClipState? current;
    bool autoPlayPending, fresh;
    int slot = -1, version;

    int ISlotted.Slot { get => slot; set => slot = value; }

    bool IEventSource.KeepFiring(int v) => version == v && live && !destroyed && !destroyPending && !gameObject.destroyPending;

    internal override void EngineEnable()
    {
        World.GetSystem<AnimationSystem>().Add(this);
        // Clips added in code after the component may arrive later; then the first step plays them.
        autoPlayPending = playAutomatically;
        if (autoPlayPending && clips.Count > 0) { autoPlayPending = false; Play(); }
    }

    internal override void EngineDisable() => World.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        slot = -1;
        version = 0;
        autoPlayPending = false;
    }

    LegacyClipState[] States
    {
        get
        {
            if (states != null && ReferenceEquals(builtFrom, clips) && states.Length == clips.Count && Same()) return states;
            var old = states;
            states = new LegacyClipState[clips.Count];
            for (int i = 0; i < states.Length; i++)
            {
                states[i] = Kept(old, clips[i]) ?? new LegacyClipState(clips[i]);
            }
            builtFrom = clips;
            if (current != null && Array.IndexOf(states, current) < 0) current = null;
            version++;
            return states;
        }
    }

    // A plain loop: a lambda here would put its closure on every read of the states, not only on rebuilds.
    static LegacyClipState? Kept(LegacyClipState[]? old, LegacyClip clip)
    {
        if (old == null) return null;
        for (int i = 0; i < old.Length; i++) if (ReferenceEquals(old[i].Clip, clip)) return old[i];
        return null;
    }

    bool Same()
    {
        for (int i = 0; i < states!.Length; i++) if (!ReferenceEquals(states[i].Clip, clips[i])) return false;
        return true;
    }

    /// <summary>The clip state of that name, or null.</summary>
    public LegacyClipState? this[string clipName]
    {
        get
        {
            var all = States;
            for (int i = 0; i < all.Length; i++) if (all[i].name == clipName) return all[i];
            return null;
        }
    }

    public int clipCount => States.Length;

    /// <summary>The clip playing, or the one played last.</summary>
    public LegacyClipState? currentClip { get { _ = States; return current; } }

    /// <summary>Seconds into the current clip.</summary>
    public float time => currentClip?.time ?? 0f;

    public bool isPlaying => currentClip is { playing: true };

    public bool IsPlaying(string clipName) => this[clipName] is { playing: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        var all = States;
        if (all.Length == 0) return false;
        return Play(clip.Length > 0 ? clip : all[0].name);
    }

    /// <summary>
    /// Plays a clip and stops the others. A clip already playing goes on where it is; otherwise it starts at
    /// its beginning, or at its end when its speed is negative.
    /// </summary>
    public bool Play(string clipName)
    {
        var s = this[clipName];
        if (s == null) return false;
        foreach (var other in States) if (other != s) other.playing = false;
        if (!s.playing)
        {
            s.time = s.speed < 0f ? s.length : 0f;
            s.playing = true;
            fresh = true;
        }
        current = s;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States) { s.playing = false; s.time = 0f; }
    }

    public void Stop(string clipName)
    {
        var s = this[clipName];
        if (s == null) return;
        s.playing = false;
        s.time = 0f;
    }

    public void SetSpeed(string clipName, float speed)
    {
        var s = this[clipName];
        if (s != null && float.IsFinite(speed)) s.speed = speed;
    }

    /// <summary>Walks the clip states, so every clip's speed can be set at once.</summary>
    public ClipEnumerator GetEnumerator() => new(States);

    public struct ClipEnumerator
    {
        readonly LegacyClipState[] items;
        int i;
        internal ClipEnumerator(LegacyClipState[] items) { this.items = items; i = -1; }
        public readonly LegacyClipState Current => items[i];
        public bool MoveNext() => ++i < items.Length;
    }

    internal void Step(float dt)
    {
        if (!live || destroyPending || gameObject.destroyPending) return;
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (!isPlaying) Play();
        }
        var s = currentClip;
        if (s == null || !s.playing) return;
        int v = version;
        float len = s.length;
        double lo = s.time / (double)len;
        double raw = s.time + (double)dt * s.speed;
        bool ended = false;
        if (!s.loop && raw >= len) { raw = len; ended = s.speed > 0f; }
        else if (!s.loop && raw <= 0.0) { raw = 0.0; ended = s.speed < 0f; }
        double hi = raw / len;
        bool inclusive = fresh;
        fresh = false;
        if (s.loop)
        {
            double wrapped = raw % len;
            s.time = (float)(wrapped < 0 ? wrapped + len : wrapped);
        }
        else s.time = (float)raw;
        if (ended) s.playing = false;
        if (s.speed >= 0f) AnimationEvents.FireCrossed(s.sortedEvents, lo, hi, s.loop, inclusive, gameObject, this, v);
    }
}
