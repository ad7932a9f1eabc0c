/*
 * Checks how sources play, how clips are read or synthesised, and how they load from content. The
 * playback tests build a Stage with a fixed frame delta, run a counted number of frames and
 * compare time and isPlaying with frames times delta. Values read mid-run go into locals, because
 * the next frame moves the source on. The file tests make their bytes in memory: Wav8 and
 * WithListChunk rework what AudioClip.EncodeWav16 returns, while Ogg writes two small pages by
 * hand.
 */
using System.Buffers.Binary;
using System.Numerics;
using Greywall.Engine.Audio;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Makes a silent mono clip. The cast drops any part sample, so 0.2 s at the default rate of
    /// 1000 gives 200 samples; the playback tests depend on the length alone.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("beep", new float[(int)(seconds * rate)], 1, rate);

    [Fact]
    public void AnAudioSourceThatPlaysOnAwakePlaysOnEnableAndStopsAtTheClipEnd()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var go = new GameObject("Title");
        // The object stays inactive while the source is added and given its clip, so
        // SetActive(true) is the moment of enabling and the clip is already there.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip(0.2f);

        go.SetActive(true);
        bool atEnable = src.isPlaying;
        // Three frames of 0.05 s bring the clock to 0.15 s of 0.2 s. The fourth reaches the end,
        // which stops the source and puts time back to 0.
        host.RunFrames(3);
        float nearEnd = src.time;
        bool beforeEnd = src.isPlaying;
        host.Frame();

        Assert.True(atEnable);
        Assert.True(beforeEnd);
        Assert.Equal(0.15f, nearEnd, 4);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PlaybackRunsOnRealTimeTimesPitchWhileTheGameIsPaused()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var src = host.Spawn<AudioSource>("Beeper");
        src.clip = Clip(1f);
        src.pitch = 2f;
        // With game time halted the clip must still move: 5 frames x 0.05 s x pitch 2 = 0.5 s.
        host.Time.TimeScale = 0f;

        src.Play();
        host.RunFrames(5);

        Assert.Equal(0.5f, src.time, 4);
        Assert.True(src.isPlaying);
    }

    public sealed class PlaysInUpdate : Behaviour
    {
        public AudioSource? source;
        /// <summary>
        /// Starts at -1 so that a second Update that never ran cannot pass for a reading of 0.
        /// </summary>
        public float seenNextFrame = -1f;
        int frames;
        protected internal override void Update()
        {
            // Stands before the increment below, so Play happens in the first Update and this
            // reading in the second.
            if (frames == 1) seenNextFrame = source!.time;
            if (frames++ == 0) source!.Play();
        }
    }

    [Fact]
    public void ASoundStartedDuringAFrameIsAtItsStartWhenThatFrameIsDrawn()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var src = host.Spawn<AudioSource>("Src");
        src.clip = Clip(1f);
        var player = src.gameObject.AddComponent<PlaysInUpdate>();
        player.source = src;
        float atDraw = -1f;
        // Runs at each draw; the guard keeps the reading from the first one, the frame in which
        // Play was called.
        host.World.Render = _ => { if (atDraw < 0f) atDraw = src.time; };

        // Frame 1 starts the sound and draws it at 0. In frame 2 Update still reads 0, and the
        // clock moves to 0.05 s after that.
        host.RunFrames(2);

        Assert.Equal(0f, atDraw);
        Assert.Equal(0f, player.seenNextFrame);
        Assert.Equal(0.05f, src.time, 4);
    }

    [Fact]
    public void OneShotsKeepTheSourcePlayingUntilTheyEndAndStopEndsThemAll()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var src = host.Spawn<AudioSource>("Gun");
        var shot = Clip(0.1f);

        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot);
        // Copied before a frame runs, while both shots are still listed. One clip played twice
        // must give two ids.
        var ids = src.OneShots.ToArray().Select(s => s.id).ToArray();
        // The shots last 0.1 s, which is two frames: sounding after the first, over after the
        // second. No clip is set on the source, so isPlaying rests on the one-shots.
        host.Frame();
        bool during = src.isPlaying;
        host.Frame();
        bool after = src.isPlaying;
        src.PlayOneShot(shot);
        src.Stop();

        Assert.Equal(2, ids.Distinct().Count());
        Assert.True(during);
        Assert.False(after);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void ALoopingSourceWrapsAndDisablingItStopsIt()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var src = host.Spawn<AudioSource>("Siren");
        src.clip = Clip(0.12f);
        src.loop = true;
        src.Play();

        // Four frames make 0.2 s, past the 0.12 s clip once, so the clock wraps to 0.08 s.
        host.RunFrames(4);
        bool looping = src.isPlaying;
        float t = src.time;
        src.Enabled = false;

        Assert.True(looping);
        Assert.Equal(0.2f % 0.12f, t, 4);
        Assert.False(src.isPlaying);
        Assert.DoesNotContain(src, AudioSystem.Of(host.World).Sources.ToList());
    }

    [Fact]
    public void ASpatialSourceFadesWithDistanceAndPansToItsSide()
    {
        using var stage = new Stage();
        var host = stage.Host;
        host.Spawn<AudioListener>("Ears");
        var src = host.Spawn<AudioSource>("Car");
        src.spatialBlend = 1f;
        src.minDistance = 2f;
        src.transform.Position = new Vector3(8, 0, 0);

        // Called directly, with no frame run. The listener sits at the origin and the source 8
        // units along +X, so the gain is minDistance / distance = 2 / 8 = 0.25 and the pan is
        // fully to one side.
        AudioSystem.Of(host.World).Spatialize(src, out var gain, out var pan);

        Assert.Equal(0.25f, gain, 4);
        Assert.Equal(1f, pan, 4);
    }

    [Theory]
    [InlineData(16, 1)]
    [InlineData(16, 2)]
    [InlineData(8, 1)]
    public void AWavFileIsReadIntoFloatSamples(int bits, int channels)
    {
        float[] wave = { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var bytes = bits == 16 ? AudioClip.EncodeWav16(wave, channels, 8000) : Wav8(wave, 8000);
        // An extra chunk before the data must be skipped, odd sizes padded.
        bytes = WithListChunk(bytes);

        var clip = AudioClip.FromWav(bytes, "test");

        Assert.Equal(channels, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(wave.Length / channels, clip.samplesPerChannel);
        Assert.Equal(wave.Length / (float)channels / 8000f, clip.length, 6);
        // One 8-bit step is about 1/127, so 1/64 allows roughly two steps of rounding; 16-bit
        // samples are held far closer.
        float tolerance = bits == 16 ? 1e-4f : 1f / 64f;
        for (int i = 0; i < wave.Length; i++) Assert.InRange(clip.Samples[i], wave[i] - tolerance, wave[i] + tolerance);
    }

    [Fact]
    public void AFileThatIsNotPcmWaveIsRefused()
    {
        var bytes = AudioClip.EncodeWav16(new float[4], 1, 8000);
        // Offset 20 holds the WAVE format tag, where 1 means PCM; any other tag must be refused
        // even though the rest of the header is intact.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 2);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("RIFX...."u8.ToArray()));
    }

    static byte[] Wav8(float[] wave, int rate)
    {
        // Only the 44 header bytes are kept from this clip, and each field that depends on sample
        // size or count is overwritten below.
        var b = AudioClip.EncodeWav16(new float[wave.Length / 2 + wave.Length % 2], 1, rate);
        var head = b.AsSpan(0, 44).ToArray();
        // With one byte per sample in mono, the block size is 1 and the byte rate equals the
        // sample rate.
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(34), 8);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(32), 1);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(28), rate);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(40), wave.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 36 + wave.Length);
        // 8-bit WAVE samples are unsigned with 128 as silence: 1 becomes 255, -1 becomes 1, and
        // 0.5 gives 191.5, rounded to 192.
        return head.Concat(wave.Select(v => (byte)Math.Clamp(MathF.Round(v * 127f + 128f), 0, 255))).ToArray();
    }

    static byte[] WithListChunk(byte[] wav)
    {
        // Eight bytes of chunk header, three of body and one pad byte. The size field says 3,
        // since RIFF leaves the padding out of it.
        var extra = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(extra);
        BinaryPrimitives.WriteInt32LittleEndian(extra.AsSpan(4), 3);
        // Byte 36 is where the format chunk ends and the data chunk begins. The RIFF size must
        // then grow by the 12 bytes put in.
        var result = wav[..36].Concat(extra).Concat(wav[36..]).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), result.Length - 8);
        return result;
    }

    [Fact]
    public void ASoundDescriptionBecomesSamplesOfItsLength()
    {
        var clip = ClipSynth.FromJson("""
            { "sampleRate": 8000, "repeat": 2,
              "parts": [ { "type": "tone", "frequency": 440, "duration": 0.1, "waveform": "square" },
                         { "type": "silence", "duration": 0.05 },
                         { "type": "sweep", "from": 800, "to": 200, "duration": 0.1, "envelope": { "attack": 0.01, "release": 0.02 } } ] }
            """);
        var noiseA = ClipSynth.FromJson("""{ "type": "noise", "duration": 0.05, "seed": 7 }""");
        var noiseB = ClipSynth.FromJson("""{ "type": "noise", "duration": 0.05, "seed": 7 }""");

        Assert.Equal(2 * (800 + 400 + 800), clip.samplesPerChannel);
        Assert.Equal(0.5f, clip.length, 4);
        // One pass is 800 + 400 + 800 samples, so index 1000 falls inside the silence, which spans
        // 800 to 1199.
        Assert.Equal(0f, clip.Samples[1000]);
        Assert.True(clip.Samples.ToArray().Max() > 0.9f);
        Assert.Equal(noiseA.Samples.ToArray(), noiseB.Samples.ToArray());
        // A misspelt key must be named in the error, not ignored.
        var e = Assert.ThrowsAny<FormatException>(() => ClipSynth.FromJson("""{ "type": "tone", "duration": 0.1, "frequncy": 3 }"""));
        Assert.Contains("frequncy", e.Message);
    }

    [Fact]
    public void ClipsLoadFromContentByExtension()
    {
        var dir = Directory.CreateTempSubdirectory("gw-audio");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "cut.wav"), AudioClip.EncodeWav16(new float[441], 1, 44100));
            File.WriteAllText(Path.Combine(dir.FullName, "beep.json"), """{ "type": "tone", "frequency": 880, "duration": 0.25 }""");
            File.WriteAllBytes(Path.Combine(dir.FullName, "music.ogg"), Ogg(channels: 2, rate: 44100, lastGranule: 88200));
            // Called twice on purpose: a repeated registration must not upset loading.
            AudioModule.Register();
            AudioModule.Register();
            using var stage = new Stage(dir.FullName);
            var host = stage.Host;

            var cut = host.World.Assets.Load<AudioClip>("cut.wav");
            var beep = host.World.Assets.Load<AudioClip>("beep.json");
            var music = host.World.Assets.Load<AudioClip>("music.ogg");

            Assert.Equal(0.01f, cut.length, 5);
            Assert.Equal(0.25f, beep.length, 3);
            // The length comes from the last page's granule position: 88200 / 44100 = 2 s.
            Assert.Equal((AudioClipSource.Ogg, 2, 2f), (music.Source, music.channels, music.length));
            Assert.Throws<ContentException>(() => host.World.Assets.Load<AudioClip>("missing.wav"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Two OGG pages: the Vorbis identification header, then a last page with the stream's granule position.</summary>
    static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        // The single segment's length goes in one byte at offset 27, so a body must stay below 255
        // bytes. Serial number, sequence and checksum are left at zero.
        byte[] Page(long granule, byte[] body)
        {
            var p = new byte[27 + 1 + body.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1; p[27] = (byte)body.Length;
            body.CopyTo(p, 28);
            return p;
        }
        return Page(0, id).Concat(Page(lastGranule, new byte[10])).ToArray();
    }
}

internal static class LiveListExtensions
{
    /// <summary>
    /// Copies the live list in its enumeration order, giving the assertions an ordinary collection
    /// that later changes to the list cannot touch.
    /// </summary>
    public static List<T> ToList<T>(this Greywall.Engine.Rendering.LiveList<T> list) where T : class
    {
        var r = new List<T>();
        foreach (var x in list) r.Add(x);
        return r;
    }
}
