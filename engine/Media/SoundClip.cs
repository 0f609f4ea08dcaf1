/*
 * Holds decoded audio and turns WAV bytes into it. `FromWav` hands the bytes to
 * `WavDecoder.Decode`, which first walks the chunk list to note the format and where the data
 * lies, then checks both, and only then converts each sample to float and builds a `SoundClip`.
 * The decoder keeps no state between calls, and input it refuses ends in an exception, not in a
 * partial clip.
 */
using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>A decoded sound: interleaved samples in [-1, 1], channel by channel for each frame.</summary>
public sealed class SoundClip
{
    /// <summary>
    /// Keeps the given array itself, so later writes to it change the clip. An empty array passes
    /// the checks and gives a clip of zero frames.
    /// </summary>
    public SoundClip(int channels, int sampleRate, float[] samples, string name = "")
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), $"A sound needs at least one channel, not {channels}.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sound needs a positive sample rate, not {sampleRate}.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        Name = name;
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>
    /// The cast comes before the division: 22050 frames at 44100 Hz give 0.5, where integer
    /// division would give 0.
    /// </summary>
    public float LengthSeconds => (float)Frames / SampleRate;

    /// <summary>Decodes a WAV file's bytes.</summary>
    public static SoundClip FromWav(byte[] wav, string name = "") => WavDecoder.Decode(wav, name);

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {LengthSeconds:0.###} s)";
}

/// <summary>
/// Reads RIFF WAVE files: mono or stereo, integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit
/// float, plain or extensible. A file cut off inside its data, one with no samples and one of more
/// channels are refused, with the sound's name, whichever host plays it.
/// </summary>
public static class WavDecoder
{
    const int Pcm = 1, Float = 3, Extensible = 0xFFFE;

    public static SoundClip Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var where = name.Length == 0 ? "The sound " : $"The sound '{name}' ";
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException(where + "is not a WAV file (no RIFF WAVE header).");
        int format = -1, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        var pos = 12;
        // A chunk needs 8 bytes for its tag and length, so a shorter tail after the last chunk is
        // ignored.
        while (pos + 8 <= data.Length)
        {
            var id = Tag(data, pos);
            var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            // The length is read as signed, so a stored value of 2 GiB or more shows up negative
            // and is refused here.
            if (length < 0) throw new InvalidDataException(where + $"has a broken {id} chunk.");
            var body = pos + 8;
            var available = (int)Math.Min(length, data.Length - (long)body);
            if (id == "fmt ")
            {
                if (available < 16) throw new InvalidDataException(where + "has a short fmt chunk.");
                var s = data.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(s);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[14..]);
                // An extensible header keeps the real format code at offset 24. If the chunk is
                // too short to hold it, the format stays `Extensible` and is refused below.
                if (format == Extensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(s[24..]);
            }
            else if (id == "data")
            {
                // A copy or a writer that stopped early: what is left is not the sound the file names.
                if (available < length) throw new InvalidDataException(where + $"is cut off: its data chunk says {length} bytes and the file holds {Math.Max(available, 0)}.");
                dataStart = body;
                dataLength = available;
            }
            // Chunks start on even offsets, so an odd length has a pad byte: length 5 moves on by
            // 8 + 6 bytes.
            pos = body + length + (length & 1);
            // A huge length can overflow the sum to a negative position, which would pass the
            // loop's test and index before the array.
            if (pos < 0) break;
        }
        // Checked after the walk, so the fmt and data chunks may come in either order; if one is
        // repeated, the last counts.
        if (format < 0) throw new InvalidDataException(where + "has no fmt chunk.");
        if (dataStart < 0) throw new InvalidDataException(where + "has no data chunk.");
        if (channels <= 0 || rate <= 0) throw new InvalidDataException(where + $"has {channels} channels at {rate} Hz.");
        if (channels > 2) throw new InvalidDataException(where + $"has {channels} channels; only mono and stereo sounds are played.");
        var ok = format == Pcm ? bits is 8 or 16 or 24 or 32 : format == Float && bits is 32 or 64;
        if (!ok) throw new InvalidDataException(where + $"uses sample format {format} with {bits} bits, which cannot be read.");

        var bytesPerSample = bits / 8;
        // Rounds down, dropping an incomplete last frame: 10 data bytes of 16-bit stereo make 2
        // frames and leave 2 bytes unread.
        var frames = dataLength / (bytesPerSample * channels);
        if (frames == 0) throw new InvalidDataException(where + "holds no samples (a header only).");
        var samples = new float[frames * channels];
        var d = data.AsSpan(dataStart);
        for (var i = 0; i < samples.Length; i++)
        {
            var o = i * bytesPerSample;
            // Integers are divided by half their range. 8-bit samples are unsigned around 128, so
            // 0 becomes -1 and 255 about 0.992. For 24 bits, shifting up and back down by 8 copies
            // the sign bit: FF FF FF becomes -1, not 16777215. Float samples are not scaled.
            samples[i] = (format, bits) switch
            {
                (Pcm, 8) => (d[o] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(d[o..]) / 32768f,
                (Pcm, 24) => ((d[o] | (d[o + 1] << 8) | (d[o + 2] << 16)) << 8 >> 8) / 8388608f,
                (Pcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(d[o..]) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(d[o..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(d[o..]),
            };
        }
        return new SoundClip(channels, rate, samples, name);
    }

    /// <summary>
    /// The caller must make sure four bytes exist at `at`. Tags shorter than four letters are
    /// padded, hence the space in "fmt ".
    /// </summary>
    static string Tag(byte[] data, int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
}
