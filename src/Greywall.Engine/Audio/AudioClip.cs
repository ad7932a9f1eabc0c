using System.Buffers.Binary;

namespace Greywall.Engine.Audio;

public enum AudioClipSource { Generated, Wav, Ogg }

/// <summary>
/// A sound: float PCM samples in [-1, 1] (interleaved when stereo) made from a description or read from a
/// WAV file, or an OGG file the window decodes, whose length is read from the file's last page.
/// </summary>
public sealed class AudioClip : Asset
{
    float[] samples;

    public AudioClipSource Source { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Frames (one sample per channel) in the clip.</summary>
    public int samplesPerChannel { get; private set; }
    /// <summary>Seconds; 0 while an OGG file's length is not known.</summary>
    public float length => frequency <= 0 ? 0f : samplesPerChannel / (float)frequency;
    public bool LengthKnown => samplesPerChannel > 0 || Source != AudioClipSource.Ogg;
    /// <summary>The file the window reads for OGG clips; empty otherwise.</summary>
    public string FilePath { get; }
    /// <summary>Interleaved PCM; empty for OGG clips.</summary>
    public ReadOnlySpan<float> Samples => samples;

    AudioClip(AudioClipSource source, float[] samples, int channels, int frequency, int frames, string filePath)
    {
        Source = source; this.samples = samples; this.channels = channels; this.frequency = frequency;
        samplesPerChannel = frames; FilePath = filePath;
    }

    /// <summary>A clip from interleaved samples made in code.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(AudioClipSource.Generated, samples, channels, frequency, samples.Length / channels, "") { Name = name };
    }

    /// <summary>The window reports an OGG clip's length once it has decoded it.</summary>
    public void ReportDecodedFrames(int frames)
    {
        if (Source == AudioClipSource.Ogg && frames > 0) samplesPerChannel = frames;
    }

    // WAV ----------------------------------------------------------------------------------------------

    public static AudioClip FromWavFile(string filePath) => FromWav(File.ReadAllBytes(filePath), System.IO.Path.GetFileNameWithoutExtension(filePath));

    /// <summary>Reads a RIFF WAVE file: PCM of 8, 16 or 24 bits, or 32-bit float, mono or stereo.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible format names the real one in its sub-format's first two bytes.
                if (format == 0xFFFE && size >= 26 && body + 26 <= data.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before the format chunk");
                long available = Math.Min(size, data.Length - body);
                return Decode(data.Slice(body, (int)available), format, channels, rate, bits, name);
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    static AudioClip Decode(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits, string name)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels; only mono and stereo are read");
        if (rate <= 0) throw new InvalidDataException($"sample rate {rate}");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24) && !(isFloat && bits == 32))
            throw new InvalidDataException($"format {format} with {bits} bits; PCM 8, 16 or 24 bits or 32-bit float are read");
        int bytes = bits / 8;
        int frames = pcm.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
            };
        }
        return new AudioClip(AudioClipSource.Wav, samples, channels, rate, frames, "") { Name = name };
    }

    /// <summary>Writes 16-bit PCM WAV bytes (for tests and tools).</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes); "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
        return b;
    }

    // OGG ----------------------------------------------------------------------------------------------

    /// <summary>
    /// An OGG Vorbis file kept for the window to decode. Channels and rate come from the identification
    /// header, the length from the last page's granule position; a file whose pages cannot be read keeps length 0.
    /// </summary>
    public static AudioClip FromOggFile(string filePath)
    {
        var data = File.ReadAllBytes(filePath);
        var (ch, rate, frames) = ReadOggInfo(data);
        return new AudioClip(AudioClipSource.Ogg, Array.Empty<float>(), ch, rate, frames, System.IO.Path.GetFullPath(filePath))
        { Name = System.IO.Path.GetFileNameWithoutExtension(filePath) };
    }

    internal static (int channels, int rate, int frames) ReadOggInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length < 27 || !data[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an OGG file");
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("OGG file without a Vorbis identification header");
        int channels = data[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(packet + 12, 4));
        if (channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"Vorbis stream with {channels} channels at {rate} Hz");
        long granule = -1;
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            if (granule >= 0) break;
        }
        int frames = granule is > 0 and < int.MaxValue ? (int)granule : 0;
        return (channels, rate, frames);
    }
}
