using System.Numerics;
using System.Runtime.InteropServices;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Audio;

/// <summary>A clip fired with PlayOneShot: it plays over the source's own clip until it ends.</summary>
public struct OneShot
{
    public AudioClip clip;
    public float volumeScale;
    /// <summary>Seconds into the clip.</summary>
    public float time;
    /// <summary>Unique in the world, so the window's mixer can tell voices apart.</summary>
    public long id;
    internal long startFrame;
}

/// <summary>
/// Plays clips at its object's position. Playback advances by the real frame time × <see cref="pitch"/> after
/// LateUpdate (a sound started this frame begins at 0 when the frame is drawn), so it runs on while the game
/// is paused. <see cref="playOnAwake"/> plays the clip each time the source is enabled; disabling stops it.
/// The window's mixer follows <see cref="PlayId"/>, <see cref="time"/> and <see cref="OneShots"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0: heard the same everywhere; 1: fully placed in the world.</summary>
    public float spatialBlend;
    public bool playOnAwake = true;
    public bool mute;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    [NotCloned] bool playing, paused;
    [NotCloned] float position;
    [NotCloned] long playId, startFrame;
    [NotCloned] List<OneShot>? shots;

    /// <summary>The own clip is playing (and not paused), or a one-shot is.</summary>
    public bool isPlaying => (playing && !paused) || (shots != null && shots.Count > 0);
    /// <summary>The own clip is under way, paused or not.</summary>
    public bool IsClipActive => playing;
    public bool IsPaused => paused;
    /// <summary>Rises on every Play, so the mixer restarts its voice.</summary>
    public long PlayId => playId;
    public ReadOnlySpan<OneShot> OneShots => shots == null ? default : CollectionsMarshal.AsSpan(shots);

    /// <summary>Seconds into the own clip.</summary>
    public float time
    {
        get => position;
        set => position = clip == null || !clip.LengthKnown || clip.length <= 0f ? MathF.Max(0f, value) : Mathf.Clamp(value, 0f, clip.length);
    }

    internal override void EngineEnable()
    {
        AudioSystem.Of(World).Sources.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        AudioSystem.Of(World).Sources.Remove(this);
    }

    /// <summary>Plays the own clip from the start; ignored without a clip or while the source is not live.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Of(World);
        playing = true;
        paused = false;
        position = 0f;
        playId = sys.NextId();
        startFrame = World.Time.FrameCount;
    }

    /// <summary>Plays a clip once over whatever plays; ignored without a clip or while the source is not live.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Of(World);
        (shots ??= new List<OneShot>(4)).Add(new OneShot { clip = oneShot, volumeScale = volumeScale, id = sys.NextId(), startFrame = World.Time.FrameCount });
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        playing = paused = false;
        position = 0f;
        shots?.Clear();
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() => paused = false;

    internal void Advance(float realDelta, long frame)
    {
        float step = realDelta * MathF.Max(0f, pitch);
        if (playing && !paused && frame != startFrame && clip != null)
        {
            position += step;
            if (clip.LengthKnown && position >= clip.length)
            {
                if (loop && clip.length > 0f) position %= clip.length;
                else { playing = false; position = 0f; }
            }
        }
        if (shots == null) return;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            if (s.startFrame == frame) continue;
            s.time += step;
            if (s.clip.LengthKnown && s.time >= s.clip.length) shots.RemoveAt(i);
            else shots[i] = s;
        }
    }
}

/// <summary>The ears of the scene; the first live listener is the one the mixer uses.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void EngineEnable() => AudioSystem.Of(World).Listeners.Add(this);
    internal override void EngineDisable() => AudioSystem.Of(World).Listeners.Remove(this);

    /// <summary>The current world's master volume, 0 to 1.</summary>
    public static float volume { get => AudioSystem.Of(World.Current).MasterVolume; set => AudioSystem.Of(World.Current).MasterVolume = Mathf.Clamp01(value); }
    /// <summary>Pauses every source of the current world while set.</summary>
    public static bool pause { get => AudioSystem.Of(World.Current).Paused; set => AudioSystem.Of(World.Current).Paused = value; }
}

/// <summary>
/// The world's live sources and listeners for the window's audio backend; advances playback once a frame
/// after LateUpdate and works out how loud and where each source is heard.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    long nextId;

    public LiveList<AudioSource> Sources { get; } = new();
    public LiveList<AudioListener> Listeners { get; } = new();
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }

    public static AudioSystem Of(World world) => world.GetSystem<AudioSystem>();

    public AudioListener? Listener => Listeners.Count > 0 ? Listeners[0] : null;

    internal long NextId() => ++nextId;

    protected internal override void AfterLateUpdate(float dt)
    {
        if (Paused) return;
        float real = World.Time.UnscaledDeltaTime;
        long frame = World.Time.FrameCount;
        var items = Sources.Items;
        for (int i = 0; i < items.Count; i++) items[i].Advance(real, frame);
    }

    /// <summary>
    /// Gain (0 to 1) and stereo pan (-1 left to 1 right) of a source for the current listener: volume ×
    /// master, blended by <see cref="AudioSource.spatialBlend"/> with a min/distance roll-off that is silent
    /// past the maximum distance.
    /// </summary>
    public void Spatialize(AudioSource source, out float gain, out float pan)
    {
        pan = 0f;
        gain = source.mute ? 0f : Mathf.Clamp01(source.volume) * MasterVolume;
        var listener = Listener;
        float blend = Mathf.Clamp01(source.spatialBlend);
        if (gain <= 0f || blend <= 0f || listener == null) return;
        var offset = source.transform.Position - listener.transform.Position;
        float d = offset.Length();
        float roll = d <= source.minDistance ? 1f : d >= source.maxDistance ? 0f : source.minDistance / d;
        gain *= Mathf.LerpUnclamped(1f, roll, blend);
        if (d > 1e-4f) pan = Vector3.Dot(offset / d, listener.transform.Right) * blend;
    }
}
