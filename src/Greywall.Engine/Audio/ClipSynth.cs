/*
 * Turns a JSON sound description into a mono clip by computing its samples. FromJson reads the
 * settings that hold for the whole sound, then has Render append each part's samples to one shared
 * list, in order. That list is then repeated, scaled and clamped into the final array. Render
 * reads and checks a part's fields before it produces any sample, and shapes each sample with
 * Envelope. A description without "parts" is itself rendered as the single part, so both methods
 * walk the same object and must agree on which fields belong to whom.
 */
using System.Text.Json;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Audio;

/// <summary>
/// Makes clips from a small JSON description, so sounds need no binary files. A description is one part or
/// { "sampleRate", "volume", "repeat", "parts": [...] } played one after another. A part is
/// { "type": "tone" | "sweep" | "noise" | "silence", "duration" s, "volume", "waveform": "sine" | "square" |
/// "saw" | "triangle", "frequency" Hz (tone), "from"/"to" Hz (sweep), "seed" and "lowPass" 0..1 (noise),
/// "envelope": { "attack", "decay", "sustain" level, "release" } }. Unknown names are errors.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Limits each part's duration and also the joined parts, counted before "repeat" multiplies
    /// them.
    /// </summary>
    const int MaxSeconds = 30;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static AudioClip FromJson(string json, string name = "")
    {
        // The elements collected in parts point into this document, so rendering has to finish
        // before it is disposed at the end of the method.
        using var doc = JsonDocument.Parse(json, Options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a sound description is a JSON object");
        int rate = 22050;
        float master = 1f;
        int repeat = 1;
        var parts = new List<JsonElement>();
        // Looked up before the loop because the meaning of "volume" and "repeat" depends on it,
        // wherever "parts" stands in the file.
        bool hasParts = root.TryGetProperty("parts", out var list);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sampleRate": rate = AssetJson.Int(p.Value, p.Name); break;
                case "parts": break;
                // Without "parts" this guard fails and the field falls to the default case, which
                // lets it pass; Render then refuses "repeat" as unknown, and reads "volume" as the
                // part's own.
                case "repeat" when hasParts: repeat = AssetJson.Int(p.Value, p.Name); break;
                case "volume" when hasParts: master = AssetJson.Float(p.Value, p.Name); break;
                case "$type": break;
                default:
                    if (hasParts) throw new AssetFieldException(p.Name, "unknown field (known: sampleRate, repeat, volume, parts)");
                    break;
            }
        }
        if (rate is < 4000 or > 96000) throw new AssetFieldException("sampleRate", $"sample rate {rate} is outside 4000 to 96000");
        if (repeat is < 1 or > 100) throw new AssetFieldException("repeat", $"repeat {repeat} is outside 1 to 100");
        if (hasParts)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) throw new AssetFieldException("parts", "expected a list of at least one part");
            foreach (var p in list.EnumerateArray()) parts.Add(p);
        }
        else parts.Add(root);

        var one = new List<float>();
        for (int i = 0; i < parts.Count; i++) Render(parts[i], rate, one, topLevel: !hasParts, hasParts ? $"parts[{i}]." : "");
        if (one.Count > MaxSeconds * rate) throw new FormatException($"longer than {MaxSeconds} s");
        var samples = new float[one.Count * repeat];
        for (int r = 0; r < repeat; r++) one.CopyTo(samples, r * one.Count);
        // Clamped after the master volume, so loud sounds are cut flat at full scale: 0.8 with a
        // volume of 2 gives 1.6 and is stored as 1.
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * master, -1f, 1f);
        return AudioClip.Create(name, samples, 1, rate);
    }

    /// <param name="at">Where the part sits in the file ("parts[1]."), for messages.</param>
    static void Render(JsonElement part, int rate, List<float> output, bool topLevel, string at)
    {
        // Trimming the dot turns the prefix "parts[1]." into the plain field name "parts[1]".
        if (part.ValueKind != JsonValueKind.Object) throw new AssetFieldException(at.TrimEnd('.'), "a part is a JSON object");
        string type = "", wave = "sine";
        // The -1 values stand for "not given": a missing duration, or a sweep without "from" or
        // "to", then fails the range checks below. A tone without "frequency" plays at 440 Hz.
        float duration = -1f, volume = 1f, freq = 440f, from = -1f, to = -1f, lowPass = 0f;
        uint seed = 1;
        float attack = 0.005f, decay = 0f, sustain = 1f, release = 0.01f;
        foreach (var p in part.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": type = AssetJson.Text(p.Value, at + p.Name); break;
                case "duration": duration = AssetJson.Float(p.Value, at + p.Name); break;
                case "volume": volume = AssetJson.Float(p.Value, at + p.Name); break;
                case "waveform": wave = AssetJson.Text(p.Value, at + p.Name); break;
                case "frequency": freq = AssetJson.Float(p.Value, at + p.Name); break;
                case "from": from = AssetJson.Float(p.Value, at + p.Name); break;
                case "to": to = AssetJson.Float(p.Value, at + p.Name); break;
                // Xorshift can never leave a state of 0, which would make every noise sample the
                // same, so zero and negative seeds become 1.
                case "seed": seed = (uint)Math.Max(1, AssetJson.Int(p.Value, at + p.Name)); break;
                // Kept below 1 because at 1 the filter would give new noise no weight and its
                // output would stay at 0.
                case "lowPass": lowPass = Math.Clamp(AssetJson.Float(p.Value, at + p.Name), 0f, 0.99f); break;
                case "envelope":
                    AssetJson.OnlyFieldsAt(p.Value, at + "envelope.", "attack", "decay", "sustain", "release");
                    foreach (var e in p.Value.EnumerateObject())
                    {
                        switch (e.Name)
                        {
                            case "attack": attack = Math.Max(0f, AssetJson.Float(e.Value, at + "envelope.attack")); break;
                            case "decay": decay = Math.Max(0f, AssetJson.Float(e.Value, at + "envelope.decay")); break;
                            case "sustain": sustain = Math.Clamp(AssetJson.Float(e.Value, at + "envelope.sustain"), 0f, 1f); break;
                            case "release": release = Math.Max(0f, AssetJson.Float(e.Value, at + "envelope.release")); break;
                            default: break;
                        }
                    }
                    break;
                // In the single-part form these fields sit beside the part's own and FromJson has
                // already dealt with them; inside a "parts" list they are errors.
                case "sampleRate" or "$type" when topLevel: break;
                default: throw new AssetFieldException(at + p.Name, "unknown field (known: type, duration, volume, waveform, frequency, from, to, seed, lowPass, envelope)");
            }
        }
        if (duration <= 0f || duration > MaxSeconds) throw new AssetFieldException(at + "duration", $"must be above 0 and at most {MaxSeconds} s");
        // Half a second at 22050 Hz gives 11025 samples. A duration shorter than half a sample
        // rounds to 0 and adds nothing.
        int n = (int)MathF.Round(duration * rate);
        // Each waveform maps a phase of 0 to 1, one full cycle, onto -1 to 1. The triangle, for
        // example, starts at -1, reaches 1 at phase 0.5 and falls back to -1.
        Func<float, float> osc = wave switch
        {
            "sine" => static ph => MathF.Sin(ph * MathF.Tau),
            "square" => static ph => ph < 0.5f ? 1f : -1f,
            "saw" => static ph => 2f * ph - 1f,
            "triangle" => static ph => ph < 0.5f ? 4f * ph - 1f : 3f - 4f * ph,
            _ => throw new AssetFieldException(at + "waveform", $"unknown waveform '{wave}'"),
        };
        switch (type)
        {
            case "tone":
                if (freq <= 0f) throw new AssetFieldException(at + "frequency", "must be positive");
                // A tone is rendered as a sweep whose two ends are equal, so the sample loop needs
                // no case of its own for it.
                from = to = freq;
                break;
            case "sweep":
                if (from <= 0f || to <= 0f) throw new FormatException("a sweep needs positive 'from' and 'to'");
                break;
            case "noise": case "silence": break;
            case "": throw new AssetFieldException(at + "type", "missing");
            default: throw new AssetFieldException(at + "type", $"unknown part type '{type}'");
        }
        // Phase, filter and noise state start afresh for each part, so a part sounds the same
        // wherever it stands in the list.
        double phase = 0;
        float smooth = 0f;
        uint state = seed;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float v;
            if (type == "silence") v = 0f;
            else if (type == "noise")
            {
                // xorshift: the same seed gives the same noise on every machine.
                state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                float white = state / (float)uint.MaxValue * 2f - 1f;
                // Mixes the previous output with the new value: at lowPass 0 the noise passes
                // unchanged, at 0.9 only a tenth of each new value gets in, which dulls the high
                // frequencies.
                smooth = smooth * lowPass + white * (1f - lowPass);
                v = smooth;
            }
            else
            {
                // Dividing by n - 1 puts the last sample exactly on "to": 100 to 200 Hz over five
                // samples gives 100, 125, 150, 175, 200. A single sample would divide by zero, so
                // it takes "from".
                float f = from + (to - from) * (n <= 1 ? 0f : i / (float)(n - 1));
                v = osc((float)phase);
                // The phase is summed step by step instead of computed from t, so the wave stays
                // continuous while the frequency changes. Dropping the whole cycles keeps it in
                // the range the waveforms expect.
                phase += f / rate;
                phase -= Math.Floor(phase);
            }
            output.Add(v * volume * Envelope(t, duration, attack, decay, sustain, release));
        }
    }

    /// <summary>Attack to full, decay to the sustain level, then release to silence at the part's end.</summary>
    internal static float Envelope(float t, float duration, float attack, float decay, float sustain, float release)
    {
        // With a duration of 0.1, attack 0.005, no decay, sustain 1 and release 0.01, the level is
        // 0.5 at t = 0.0025, 1 in the middle and 0.5 again at t = 0.095. The tests for above 0
        // also keep a zero-length stage from being divided by.
        float level;
        if (attack > 0f && t < attack) level = t / attack;
        else if (decay > 0f && t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        float releaseStart = duration - release;
        // Release scales the level reached so far instead of replacing it, so in a part too short
        // for all its stages the fade still ends near silence, without a jump.
        if (release > 0f && t > releaseStart) level *= Math.Max(0f, (duration - t) / release);
        return level;
    }
}
