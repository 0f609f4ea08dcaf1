// Checks that a PNG file exists, decodes, and shows a picture rather than one flat colour:
// at least 1% of its pixels must differ from its most common colour.
//   dotnet run --project tools/PngCheck -- FILE
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 1)
{
    // The exit code is 2 for a wrong command line, 1 for a picture that fails the check or can't
    // be read, and 0 for one that passes.
    Console.Error.WriteLine("usage: PngCheck FILE.png");
    return 2;
}
try
{
    var (width, height, pixels) = Png.Decode(File.ReadAllBytes(args[0]));
    // A colour not seen before counts from 0. Alpha is part of the key, so equal RGB with another
    // alpha is another colour.
    var counts = new Dictionary<uint, int>();
    foreach (var p in pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
    var top = counts.Values.Max();
    var others = pixels.Length - top;
    Console.WriteLine($"{args[0]}: {width} x {height}, {counts.Count} colours, {100.0 * others / pixels.Length:F1}% off the main colour");
    // Compared in whole numbers, as long so the product can't overflow. Of 10000 pixels, 99 off
    // the main colour fail (9900 < 10000) and 100 pass.
    if (others * 100L < pixels.Length)
    {
        Console.Error.WriteLine($"{args[0]}: the picture is (nearly) one flat colour");
        return 1;
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    // A stream that ends inside a row also lands here, as EndOfStreamException is an IOException.
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 1;
}

static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>8-bit grey, grey+alpha, RGB or RGBA, not interlaced; pixels as 0xRRGGBBAA.</summary>
    public static (int Width, int Height, uint[] Pixels) Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks, so their data is joined
        // before unpacking.
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, hence the step of
        // 12 + length.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                // At 8 bits a channel this is also the bytes per pixel, which the row filters
                // need. Palette pictures (type 3) are refused.
                channels = data[9] switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => throw new InvalidDataException("unsupported colour type " + data[9]) };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // Both stay 0 when no IHDR chunk was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no picture header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first one.
        var prev = new byte[stride];
        var line = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = z.ReadByte();
            if (filter < 0) throw new InvalidDataException("picture data ends early");
            z.ReadExactly(line);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left, from bytes already restored; the left two are 0 in a
                // row's first pixel.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The cast keeps the low 8 bits, as the filters add modulo 256: 200 + 100 gives
                // 44.
                line[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad row filter " + filter),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var p = line.AsSpan(x * channels, channels);
                pixels[y * width + x] = channels switch
                {
                    1 => (uint)(p[0] << 24 | p[0] << 16 | p[0] << 8 | 255),
                    2 => (uint)(p[0] << 24 | p[0] << 16 | p[0] << 8 | p[1]),
                    3 => (uint)(p[0] << 24 | p[1] << 16 | p[2] << 8 | 255),
                    _ => (uint)(p[0] << 24 | p[1] << 16 | p[2] << 8 | p[3]),
                };
            }
            (prev, line) = (line, prev);
        }
        return (width, height, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        // Ties go to a, then b, as the format demands. For a = 10, b = 20, c = 15, p is 15, the
        // distances are 5, 5 and 0, and c is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
