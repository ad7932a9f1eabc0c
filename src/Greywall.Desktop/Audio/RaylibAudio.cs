/*
 * Turns the state of a world's audio sources into raylib playback, once per Update. Each call
 * stamps the voices the sources still ask for, starting missing ones through Begin, then stops and
 * frees those left with an old stamp, so a sound ends when its source no longer asks for it.
 * SoundOf loads a clip's base sound once, and each voice plays an alias of it. Start opens the
 * audio device and Dispose closes it; without a device, Update and Dispose do nothing.
 */
using System.Runtime.CompilerServices;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Diagnostics;
using Raylib_cs;

namespace Greywall.Desktop.Audio;

/// <summary>
/// Plays the world's audio sources through raylib: one voice per source's own clip and per one-shot, with
/// the gain and pan the engine works out from the listener. Without an audio device the game runs silent
/// and says so once.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>
    /// One playing alias, identified by Owner and Key together. Ended voices go to spare for reuse,
    /// so Begin has to set each field again.
    /// </summary>
    sealed class Voice
    {
        public Sound Sound;
        public object? Owner;
        public long Key;
        public long Stamp;
        public bool Loop;
    }

    readonly Log log;
    readonly ConditionalWeakTable<AudioClip, StrongBox<Sound>> clips = new();
    /// <summary>
    /// Keeps the base sounds for Dispose, because the weak table drops its entry once a clip is
    /// collected while the raylib sound stays loaded.
    /// </summary>
    readonly List<Sound> loaded = new();
    readonly List<Voice> voices = new();
    readonly Stack<Voice> spare = new();
    long stamp;

    public bool Enabled { get; }

    RaylibAudio(Log log, bool enabled) { this.log = log; Enabled = enabled; }

    public static RaylibAudio Start(Log log)
    {
        Raylib.InitAudioDevice();
        // InitAudioDevice never throws; only the ready flag tells.
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device; the game runs silently.");
            return new RaylibAudio(log, false);
        }
        return new RaylibAudio(log, true);
    }

    public void Attach(World world) => AudioSystem.Of(world);

    public void Update(World world)
    {
        if (!Enabled) return;
        var sys = AudioSystem.Of(world);
        stamp++;
        var sources = sys.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsAlive) continue;
            sys.Spatialize(s, out float gain, out float pan);
            // Maps the engine's pan from -1..1 onto 1..0, turning the direction round: -1 gives 1,
            // 0 gives 0.5 and 1 gives 0.
            float rlPan = 0.5f - pan * 0.5f;
            if (s.IsClipActive && s.clip != null && !sys.Paused)
            {
                var v = Find(s, s.PlayId) ?? Begin(s, s.PlayId, s.clip, s.loop);
                if (v != null)
                {
                    v.Stamp = stamp;
                    Raylib.SetSoundVolume(v.Sound, gain);
                    Raylib.SetSoundPan(v.Sound, rlPan);
                    Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, s.pitch));
                    if (s.IsPaused) Raylib.PauseSound(v.Sound);
                    else if (!Raylib.IsSoundPlaying(v.Sound))
                    {
                        // PlaySound starts a looping voice again once it has run out. ResumeSound
                        // only lifts a pause, so a one-time clip that has ended stays silent.
                        if (v.Loop) Raylib.PlaySound(v.Sound); else Raylib.ResumeSound(v.Sound);
                    }
                }
            }
            var shots = s.OneShots;
            for (int k = 0; k < shots.Length; k++)
            {
                // The minus sign keeps a one-shot's key apart from the PlayId of the same source,
                // provided both numbers are positive.
                var v = Find(s, -shots[k].id) ?? Begin(s, -shots[k].id, shots[k].clip, false);
                if (v == null) continue;
                v.Stamp = stamp;
                Raylib.SetSoundVolume(v.Sound, gain * Math.Clamp(shots[k].volumeScale, 0f, 1f));
                Raylib.SetSoundPan(v.Sound, rlPan);
            }
        }
        // Voices nobody asked for this frame end.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Stamp == stamp) continue;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            // A spare voice must not keep its source alive.
            v.Owner = null;
            // The loop runs backwards so that this removal shifts only entries already visited.
            voices.RemoveAt(i);
            spare.Push(v);
        }
    }

    Voice? Find(object owner, long key)
    {
        for (int i = 0; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].Owner, owner) && voices[i].Key == key) return voices[i];
        return null;
    }

    Voice? Begin(object owner, long key, AudioClip clip, bool loop)
    {
        var baseSound = SoundOf(clip);
        // A clip that is empty or failed to load is cached with zero frames, so it ends here on
        // later frames without another load or warning.
        if (baseSound.FrameCount == 0) return null;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Sound = Raylib.LoadSoundAlias(baseSound);
        v.Owner = owner; v.Key = key; v.Loop = loop; v.Stamp = stamp;
        voices.Add(v);
        Raylib.PlaySound(v.Sound);
        return v;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var box)) return box.Value;
        Sound sound = default;
        if (clip.Source == AudioClipSource.Ogg)
        {
            if (File.Exists(clip.FilePath)) sound = Raylib.LoadSound(clip.FilePath);
            if (sound.FrameCount > 0) clip.ReportDecodedFrames((int)sound.FrameCount);
            else log.Warn($"Sound not loaded: {clip.FilePath}");
        }
        else if (clip.Samples.Length > 0)
        {
            // The samples need pinning only during the call, as raylib copies them. SampleCount
            // takes frames, not floats: 2000 stereo floats are 1000 frames.
            fixed (float* p = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.samplesPerChannel,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        clips.Add(clip, new StrongBox<Sound>(sound));
        if (sound.FrameCount > 0) loaded.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        if (!Enabled) return;
        // Aliases share the sample data of their base sound, so they go first, then the base
        // sounds, then the device.
        foreach (var v in voices) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        foreach (var s in loaded) Raylib.UnloadSound(s);
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
