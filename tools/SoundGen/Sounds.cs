/*
 * Builds each clip as an array of float samples and packs it into the bytes of a complete WAV
 * file. All drives this lazily: a clip is synthesised only when the caller's loop reaches it. The
 * synthesis methods work sample by sample, turning the index into a time in seconds and
 * multiplying an oscillator or noise by a decaying envelope and a short attack. Nothing is shared
 * between clips, as each noise user makes its own seeded generator, so their order does not affect
 * their bytes.
 */
using System.Buffers.Binary;

namespace SoundGen;

/// <summary>
/// The game's sound clips, synthesised: 16-bit mono WAV at 22050 Hz. Noise comes from a fixed
/// seed and every sample from plain arithmetic, so two runs write the same bytes.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    public static IEnumerable<(string Name, byte[] Wav)> All()
    {
        yield return ("click", Wav(Click()));
        yield return ("hit", Wav(Hit(180, 0.14f, 0.55f)));
        yield return ("hit_heavy", Wav(Hit(110, 0.24f, 0.75f)));
        yield return ("explosion", Wav(Explosion()));
        yield return ("coin", Wav(Coin()));
        yield return ("win", Wav(Jingle([523.25f, 659.25f, 783.99f, 1046.5f], 0.16f, 0.45f)));
        yield return ("lose", Wav(Jingle([392.00f, 369.99f, 349.23f, 329.63f], 0.24f, 0.5f)));
        yield return ("bgm_main", Wav(Bgm()));
    }

    /// <summary>The folder holding the solution file, searched upwards from <paramref name="from"/>.</summary>
    public static string FindRepoRoot(string from)
    {
        // Parent is null above the drive's root, which ends the walk and leads to the exception.
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ardenhold.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException($"No Ardenhold.slnx above {from}.");
    }

    /// <summary>
    /// The cast drops any fraction of a sample; the array starts as silence, which Jingle relies on
    /// when it adds notes.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    // A small linear-congruential generator: the same noise on every machine.
    sealed class Noise(uint seed)
    {
        uint _s = seed;
        public float Next()
        {
            // Relies on uint arithmetic wrapping at 32 bits; a checked context would throw here.
            _s = _s * 1664525u + 1013904223u;
            // The top 24 bits fit a float exactly: 0 to 16777215 divided by 2^23, less 1, gives -1
            // up to just under 1.
            return (_s >> 8) / 8388608f - 1f;
        }
    }

    /// <summary>
    /// Phase counts whole cycles, not radians, so frequency times seconds can be passed straight
    /// in.
    /// </summary>
    static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    static float[] Click()
    {
        var b = Buffer(0.04f);
        var noise = new Noise(7);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var env = (float)Math.Exp(-t * 160);
            b[i] = env * (0.6f * Sine(1800 * t) + 0.25f * noise.Next()) * Attack(t, 0.0005);
        }
        return b;
    }

    static float[] Hit(float pitch, float seconds, float gain)
    {
        var b = Buffer(seconds);
        var noise = new Noise(11);
        // Summed step by step because the pitch changes: it falls in a straight line to 40% of its
        // start, so 180 Hz ends near 72 Hz.
        double phase = 0;
        float low = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            // The thud's pitch falls as it dies away.
            phase += pitch * (1 - 0.6 * t / seconds) / Rate;
            // A low-pass filter: each sample moves a quarter of the way towards the new noise
            // value, dulling the hiss.
            low += 0.25f * (noise.Next() - low);
            // Dividing by the duration makes the decay fit any length: the exponent reaches -4.4
            // at the end, about 1% of full level.
            var env = (float)Math.Exp(-t * 22 / seconds * 0.2);
            b[i] = gain * env * (0.7f * Sine(phase) + 0.5f * low) * Attack(t, 0.002);
        }
        return b;
    }

    static float[] Explosion()
    {
        var b = Buffer(0.9f);
        var noise = new Noise(23);
        float low = 0, lower = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            // The filter closes as the blast fades, leaving a rumble.
            var k = (float)(0.5 * Math.Exp(-t * 3) + 0.03);
            // k falls from 0.53 to about 0.06 over the clip, so ever less of the high noise gets
            // through.
            low += k * (noise.Next() - low);
            lower += 0.02f * (low - lower);
            var env = (float)Math.Exp(-t * 4.5);
            b[i] = 0.9f * env * (0.6f * low + 2.5f * lower + 0.25f * Sine(48 * t)) * Attack(t, 0.004);
        }
        return b;
    }

    static float[] Coin()
    {
        var b = Buffer(0.32f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var f = t < 0.07 ? 987.77 : 1318.51;
            // Time since the current note began, so the second note gets a fresh attack and decay.
            // The attack starts at zero, which hides the jump in phase where the frequency
            // changes.
            var local = t < 0.07 ? t : t - 0.07;
            var env = (float)Math.Exp(-local * (t < 0.07 ? 6 : 11));
            b[i] = 0.4f * env * Square(f * t, 0.8f) * Attack(local, 0.002);
        }
        return b;
    }

    // A soft square: the sine pushed towards its sign.
    static float Square(double phase, float hardness) => MathF.Tanh(Sine(phase) * (1 + 6 * hardness)) * 0.8f;

    static float[] Jingle(float[] notes, float noteSeconds, float gain)
    {
        var last = noteSeconds * 2.5f;
        // The last note starts after the others' steps and rings for 2.5 of them: four notes of
        // 0.16 s take 0.48 + 0.4 = 0.88 s.
        var b = Buffer(noteSeconds * (notes.Length - 1) + last);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * noteSeconds * Rate);
            var length = n == notes.Length - 1 ? last : noteSeconds * 1.2f;
            // Start and length are cut to whole samples separately, so the count is held to what
            // remains of the buffer.
            var count = Math.Min((int)(length * Rate), b.Length - start);
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / Rate;
                var env = (float)Math.Exp(-t * 3.5 / length) * Release(t, length, 0.03);
                // Added, not assigned: a note lasts 1.2 steps and overlaps the start of the next.
                b[start + i] += gain * env * Attack(t, 0.005) * (0.7f * Sine(notes[n] * t) + 0.2f * Sine(2 * notes[n] * t));
            }
        }
        return b;
    }

    static float[] Bgm()
    {
        // Four bars of a calm march in A minor at 100 beats a minute, made to loop without a click.
        const double beat = 0.6;
        double[] bass = [110.00, 110.00, 87.31, 87.31, 130.81, 130.81, 98.00, 98.00];
        double[] tune = [440.00, 523.25, 659.25, 587.33, 523.25, 440.00, 349.23, 392.00,
                         523.25, 659.25, 783.99, 659.25, 587.33, 493.88, 392.00, 440.00];
        // 16 beats of 0.6 s make 9.6 s, which the 8 bass notes of two beats and the 16 tune notes
        // of one beat both fill exactly.
        var b = Buffer((float)(beat * 16));
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var step = (int)(t / (beat * 2));
            var tb = t - step * beat * 2;
            // The clamp keeps the index in range should rounding carry the time to the very end of
            // the last note.
            var bassNote = bass[Math.Min(step, bass.Length - 1)];
            // The envelope runs on time within the note but the sines on time since the start.
            // Attack and release take each note to near zero at its edges, the loop point
            // included, so phase jumps there stay quiet.
            var bassV = 0.28f * (float)Math.Exp(-tb * 1.2) * Attack(tb, 0.01) * Release(tb, beat * 2, 0.02)
                * (Sine(bassNote * t) + 0.3f * Sine(2 * bassNote * t));
            var note = (int)(t / beat);
            var tn = t - note * beat;
            var tuneNote = tune[Math.Min(note, tune.Length - 1)];
            var tuneV = 0.16f * (float)Math.Exp(-tn * 2.5) * Attack(tn, 0.01) * Release(tn, beat, 0.02)
                * (Sine(tuneNote * t) + 0.25f * Sine(3 * tuneNote * t));
            b[i] = bassV + tuneV;
        }
        return b;
    }

    static float Attack(double t, double seconds) => t >= seconds ? 1f : (float)(t / seconds);

    /// <summary>
    /// Falls in a straight line to 0 at length and stays there: with length 0.6 and seconds 0.02, t
    /// = 0.59 gives 0.5.
    /// </summary>
    static float Release(double t, double length, double seconds) =>
        t <= length - seconds ? 1f : (float)Math.Max(0, (length - t) / seconds);

    /// <summary>16-bit mono PCM in a RIFF WAVE file; the last few milliseconds fade to silence so no clip ends in a pop.</summary>
    public static byte[] Wav(float[] samples)
    {
        var fade = Math.Min(samples.Length, Rate / 500);
        // Changes the caller's array in place. i = 0 is the last sample and becomes 0; the fade
        // covers 44 samples, or fewer in a shorter clip.
        for (var i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block: its size of 16 bytes, PCM, one channel, the rate, bytes per second,
        // bytes per sample frame and bits per sample. The rate times 2 and the 2 below follow from
        // 16-bit mono and must change with it.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sum of voices beyond 1 would not fit a short; full scale maps
            // to plus or minus 32767.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}
