/*
 * Builds PNG and WAV files in memory and checks that the engine's readers give back the pixels and
 * samples put in. MediaFiles writes the bytes by itself, without the engine's code, so a mistake
 * in a reader is not mirrored in its input. The picture and sound tests pass those bytes to
 * Texture.FromPng and SoundClip.FromWav, or call the decoders directly to check the error
 * messages. The damaged cases cut or change bytes at fixed offsets, so they depend on the exact
 * order and size of the chunks MediaFiles writes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Media;

namespace Engine.Tests.Media;

/// <summary>Writes small PNG and WAV files the way other tools do, to check the readers against.</summary>
static class MediaFiles
{
    /// <summary>
    /// The seven passes of PNG's Adam7 interlacing, as first column, first row, column step and row
    /// step. Together they visit each pixel once.
    /// </summary>
    static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// A PNG of <paramref name="samples"/> (per pixel, per channel, values up to 2^depth - 1), each row
    /// written with the filter (row index + <paramref name="filterShift"/>) mod 5.
    /// </summary>
    public static byte[] Png(int width, int height, int colorType, int depth, int[][] samples, bool interlaced = false,
        byte[]? palette = null, byte[]? trns = null, int filterShift = 0)
    {
        // A palette picture (type 3) has one channel, the palette index.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        // Counts on across the interlace passes, so the filters keep rotating and do not start
        // again with each pass.
        var rowIndex = 0;
        void Pass(int x0, int y0, int dx, int dy)
        {
            // Rounds up the number of columns from x0 in steps of dx. For width 11, x0 4 and dx 8
            // it is (11 - 4 + 7) / 8 = 1, since column 12 would lie outside.
            var pw = (width - x0 + dx - 1) / dx;
            var ph = (height - y0 + dy - 1) / dy;
            // In a small picture a pass can be empty, and then it writes nothing, not even filter
            // bytes. With width 3 the pass starting at column 4 gets (3 - 4 + 7) / 8 = 0 columns.
            if (pw <= 0 || ph <= 0) return;
            // A row is filled up to whole bytes: 11 pixels of 1 bit take (11 + 7) / 8 = 2 bytes.
            var stride = (pw * channels * depth + 7) / 8;
            // The distance in bytes to the pixel on the left, which the filters use. It is at
            // least 1, because below 8 bits the format filters against the byte before.
            var bpp = Math.Max(1, channels * depth / 8);
            // Each pass starts with a row of zeros above it, as the format demands.
            var prev = new byte[stride];
            for (var r = 0; r < ph; r++)
            {
                var row = new byte[stride];
                var bit = 0;
                for (var c = 0; c < pw; c++)
                    foreach (var v in samples[(y0 + r * dy) * width + x0 + c * dx])
                    {
                        // 16-bit samples go high byte first. Samples smaller than a byte fill it
                        // from the top bit: at depth 2 the second pixel has bit 2 and is shifted
                        // left by 8 - 2 - 2 = 4.
                        if (depth == 16) { row[bit / 8] = (byte)(v >> 8); row[bit / 8 + 1] = (byte)v; }
                        else if (depth == 8) row[bit / 8] = (byte)v;
                        else row[bit / 8] |= (byte)(v << (8 - depth - bit % 8));
                        bit += depth;
                    }
                var filter = (rowIndex++ + filterShift) % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, row, prev, bpp));
                // The unfiltered row is kept, because the next row is predicted from original
                // bytes and not from filtered ones.
                prev = row;
            }
        }
        if (interlaced) foreach (var (x, y, dx, dy) in Passes) Pass(x, y, dx, dy);
        else Pass(0, 0, 1, 1);

        var z = new MemoryStream();
        // The stream has to be disposed before z is read, since that is when the last block and
        // the checksum are written.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value the format
        // defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        // The palette and its transparency have to come before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (trns is not null) Chunk(png, "tRNS", trns);
        // A chunk that has nothing to do with the pixels, which a reader has to step over.
        Chunk(png, "tEXt", "Comment\0made by a test"u8.ToArray());
        var data = z.ToArray();
        // Image data split over two chunks, as many writers do.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Replaces each byte by its difference from a prediction, which a decoder adds back. Filter 4
    /// takes whichever of left, above and upper left is nearest to a + b - c: for a 10, b 20, c 5
    /// that target is 25, so b is chosen.
    /// </summary>
    static byte[] Filter(int filter, byte[] row, byte[] prev, int bpp)
    {
        var o = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // Neighbours left of the first pixel count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            };
            // The difference wraps modulo 256: 3 - 250 = -247 is stored as 9.
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    /// <summary>
    /// The length counts the body alone, without the type before it or the four bytes after it.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    /// <summary>A WAV with the given format tag, bits and channels around raw sample bytes, with an odd-sized chunk before the data.</summary>
    public static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, int? declaredDataLength = null)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, followed by the bytes per frame: 16-bit stereo at 8000 gives 32000 and
        // 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("LIST"u8);
        // The size leaves out the pad byte, so a reader has to round odd sizes up to find the next
        // chunk.
        w.Write(3);
        w.Write("abc"u8);
        w.Write((byte)0); // pad byte of the odd chunk
        w.Write("data"u8);
        w.Write(declaredDataLength ?? data.Length);
        w.Write(data);
        var bytes = m.ToArray();
        // The RIFF size can be filled in once the length is known. It leaves out the 8 bytes of
        // the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}

public class MediaPngTests
{
    /// <summary>
    /// Gives neighbouring pixels, channels and rows different values, so that mixed-up ones are
    /// noticed. At width 11, pixel 12 and channel 1 give 84 + 13 + 5 = 102, which is 6 when max is
    /// 15.
    /// </summary>
    static int[][] Pattern(int w, int h, int channels, int max) =>
        Enumerable.Range(0, w * h).Select(i => Enumerable.Range(0, channels).Select(c => (i * 7 + c * 13 + i / w * 5) % (max + 1)).ToArray()).ToArray();

    /// <summary>
    /// The shift picks the filter of the first row, which has nothing above it. The nine rows then
    /// run through all five filters.
    /// </summary>
    public static TheoryData<int, int, bool, int> Formats => new()
    {
        // colour type, bit depth, interlaced, filter shift
        { 6, 8, false, 0 }, { 6, 8, false, 3 }, { 2, 8, false, 1 }, { 0, 8, false, 2 }, { 4, 8, false, 4 },
        { 0, 1, false, 0 }, { 0, 2, false, 1 }, { 0, 4, false, 2 }, { 0, 16, false, 3 }, { 2, 16, false, 4 },
        { 6, 16, false, 0 }, { 4, 16, false, 1 }, { 6, 8, true, 0 }, { 0, 4, true, 2 }, { 2, 16, true, 4 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_colour_type_depth_filter_and_interlacing_gives_the_pixels_that_were_written(int colorType, int depth, bool interlaced, int shift)
    {
        const int w = 11, h = 9; // odd sizes leave some interlace passes narrow and rows with spare bits
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var max = (1 << depth) - 1;
        var samples = Pattern(w, h, channels, max);
        var texture = Texture.FromPng(MediaFiles.Png(w, h, colorType, depth, samples, interlaced, filterShift: shift), "t");

        Assert.Equal((w, h), (texture.Width, texture.Height));
        for (var i = 0; i < w * h; i++)
        {
            // The texture holds 8 bits a channel: 16-bit samples keep their high byte, smaller
            // ones are stretched to 255. At depth 2 a 1 becomes 85.
            var s = samples[i].Select(v => depth == 16 ? v >> 8 : v * 255 / max).ToArray();
            byte[] expected = colorType switch
            {
                0 => [(byte)s[0], (byte)s[0], (byte)s[0], 255],
                2 => [(byte)s[0], (byte)s[1], (byte)s[2], 255],
                4 => [(byte)s[0], (byte)s[0], (byte)s[0], (byte)s[1]],
                _ => [(byte)s[0], (byte)s[1], (byte)s[2], (byte)s[3]],
            };
            Assert.True(expected.AsSpan().SequenceEqual(texture.Pixels.AsSpan(i * 4, 4)), $"pixel {i % w},{i / w}");
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(2)]
    public void Palette_pictures_take_their_colours_and_transparency_from_the_palette(int depth)
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        byte[] trns = [0, 128]; // the last two entries have no alpha entry: opaque
        // Palette indices for two rows of three pixels: 0, 1, 2 and then 3, 3, 2.
        var samples = new[] { 0, 1, 2, 3, 3, 2 }.Select(i => new[] { i }).ToArray();
        var t = Texture.FromPng(MediaFiles.Png(3, 2, 3, depth, samples, palette: palette, trns: trns));
        Assert.Equal(new Color(1, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), t.GetPixel(1, 0));
        Assert.Equal(new Color(0, 0, 1, 1), t.GetPixel(2, 0));
        Assert.Equal(new Color(9 / 255f, 9 / 255f, 9 / 255f, 1), t.GetPixel(0, 1));
    }

    [Fact]
    public void A_key_colour_becomes_transparent()
    {
        var samples = new[] { new[] { 1, 2, 3 }, new[] { 3, 2, 1 } };
        // The key is stored as three 16-bit numbers even for an 8-bit picture, here 1, 2, 3. The
        // second pixel has the same values in another order and must stay opaque.
        var t = Texture.FromPng(MediaFiles.Png(2, 1, 2, 8, samples, trns: [0, 1, 0, 2, 0, 3]));
        Assert.Equal(0, t.Pixels[3]);
        Assert.Equal(255, t.Pixels[7]);
    }

    /// <summary>
    /// The signature takes 8 bytes and the header chunk 25, so bytes 0 to 32 plus the closing
    /// 12-byte chunk make a picture without image data. Byte 24 holds the bit depth.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "signature", b => [0, .. b[1..]], "signature" },
        { "cut off", b => b[..40], "cut off" },
        { "no data", b => [.. b[..33], .. b[^12..]], "no image data" },
        { "bad depth", b => { var c = (byte[])b.Clone(); c[24] = 3; return c; }, "bit depth 3" },
        { "short rows", b => Shorten(b), "less image data" },
    };

    static byte[] Shorten(byte[] png)
    {
        var small = MediaFiles.Png(4, 1, 6, 8, Pattern(4, 1, 4, 255));
        // The header of a taller picture over the data of one row.
        var c = (byte[])small.Clone();
        // Bytes 20 to 23 hold the height. Four rows of 17 bytes are now announced, while the data
        // holds one.
        BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(20), 4);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_message_naming_it_and_the_fault(string what, Func<byte[], byte[]> damage, string expected)
    {
        var good = MediaFiles.Png(4, 4, 6, 8, Pattern(4, 4, 4, 255));
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(damage(good), "Icon/" + what));
        Assert.Contains("'Icon/" + what + "'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

public class MediaWavTests
{
    /// <summary>
    /// 8-bit samples are unsigned around 128, so 192 reads as 64 / 128 = 0.5. The wider integers
    /// are signed and little-endian: 0x4000 is 16384 / 32768 = 0.5. Format 3 holds floating-point
    /// numbers.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> Samples => new()
    {
        // format, bits, bytes of two mono samples, expected
        { 1, 8, [0, 192], [-1f, 0.5f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0x40], [-1f, 0.5f] },
        { 3, 32, [.. BitConverter.GetBytes(-0.25f), .. BitConverter.GetBytes(0.75f)], [-0.25f, 0.75f] },
        { 3, 64, [.. BitConverter.GetBytes(-0.25), .. BitConverter.GetBytes(0.75)], [-0.25f, 0.75f] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_format_reads_as_fractions_of_full_scale(int format, int bits, byte[] data, float[] expected)
    {
        var clip = SoundClip.FromWav(MediaFiles.Wav(format, bits, 1, 8000, data), "beep");
        Assert.Equal(expected, clip.Samples);
        Assert.Equal((1, 8000, 2), (clip.Channels, clip.SampleRate, clip.Frames));
    }

    [Fact]
    public void Stereo_frames_and_length_follow_the_channel_count()
    {
        var data = new byte[4 * 4000]; // 4000 stereo 16-bit frames
        var clip = SoundClip.FromWav(MediaFiles.Wav(1, 16, 2, 8000, data));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(4000, clip.Frames);
        Assert.Equal(0.5f, clip.LengthSeconds);
    }

    [Theory]
    [InlineData("not riff", "no RIFF WAVE header")]
    [InlineData("adpcm", "sample format 2")]
    [InlineData("no data", "no data chunk")]
    [InlineData("truncated", "is cut off: its data chunk says 8000 bytes and the file holds 4000")]
    [InlineData("header only", "is cut off: its data chunk says 8000 bytes and the file holds 0")]
    [InlineData("no samples", "holds no samples")]
    [InlineData("7 channels", "has 7 channels")]
    public void Unreadable_sounds_are_refused_with_their_name_and_the_fault(string what, string expected)
    {
        // The data chunk comes last, so cutting the end shortens the samples while the declared
        // size stays at 8000. The "no data" case falls to the last arm, whose 44 bytes stop right
        // after the header of the LIST chunk.
        var bytes = what switch
        {
            "not riff" => "RIFX0000WAVE"u8.ToArray(),
            "adpcm" => MediaFiles.Wav(2, 4, 1, 8000, [1, 2]),
            "truncated" => MediaFiles.Wav(1, 16, 1, 8000, new byte[8000])[..^4000],
            "header only" => MediaFiles.Wav(1, 16, 1, 8000, new byte[8000])[..^8000],
            "no samples" => MediaFiles.Wav(1, 16, 1, 8000, []),
            "7 channels" => MediaFiles.Wav(1, 16, 7, 8000, new byte[14 * 100]),
            _ => MediaFiles.Wav(1, 16, 1, 8000, [])[..44], // ends before the data chunk
        };
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes, "Audio/click"));
        Assert.Contains("'Audio/click'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
