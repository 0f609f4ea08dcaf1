/*
 * Turns the bytes of a PNG into a texture holding four bytes per pixel: red, green, blue, alpha.
 * Decode first walks the chunks, collecting the header, palette, transparency and compressed data,
 * then checks the header values and inflates the data in one go. An Image unpacks the result, in
 * one pass for a plain picture or up to seven for an interlaced one. ReadPass undoes each row's
 * filter using the row above, and Put converts its pixels. One read offset runs through all the
 * passes, so they must be read in order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Media;

/// <summary>
/// Reads PNG files: every colour type, bit depths 1 to 16, palette transparency, plain and
/// interlaced rows. Colour profiles and gamma are ignored; 16-bit samples keep their high byte.
/// </summary>
public static class PngDecoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7 passes: start x, start y, step x, step y.
    static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Malformed content ends in InvalidDataException; the name serves the error texts and the
    /// returned texture.
    /// </summary>
    public static Texture Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException(Where(name) + "is not a PNG file (its signature is wrong).");

        // Colour type 0 is valid (grey), so -1 marks that no IHDR has been met.
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? keyColor = null;
        // The IDAT chunks are slices of a single zlib stream, cut at arbitrary points, so they are
        // joined here before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A length with its top bit set reads as negative. The 12L makes the sum a long, so a
            // length near the int maximum cannot wrap round and pass the check.
            if (length < 0 || pos + 12L + length > data.Length)
                throw new InvalidDataException(Where(name) + $"is cut off inside its {type} chunk.");
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException(Where(name) + "has a short IHDR chunk.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException(Where(name) + "uses an unknown compression or filter method.");
                    interlace = body[12];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // What tRNS means depends on the colour type, so IHDR must already have been
                    // read. Types 4 and 6 carry their own alpha and take nothing from it. Key
                    // colours stay as unscaled samples, to be compared before any reduction to 8
                    // bits.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && length >= 2) keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (colorType == 2 && length >= 6)
                        keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            // Besides the body, a chunk has four bytes each of length, type and checksum: a
            // 13-byte IHDR moves the position by 25.
            pos += 12 + length;
            if (sawEnd) break;
        }

        if (colorType < 0) throw new InvalidDataException(Where(name) + "has no IHDR chunk.");
        // Multiplied as long so that huge sides cannot overflow. The limit of 2^28 pixels keeps
        // the output at 2^30 bytes or less, which an int can index.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new InvalidDataException(Where(name) + $"has an unusable size {width} x {height}.");
        // Samples per pixel; a palette pixel is a single index. Zero marks a type that does not
        // exist.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) throw new InvalidDataException(Where(name) + $"has an unknown colour type {colorType}.");
        var depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (!depthOk) throw new InvalidDataException(Where(name) + $"has bit depth {depth}, which colour type {colorType} does not allow.");
        if (colorType == 3 && palette is null) throw new InvalidDataException(Where(name) + "has a palette colour type but no PLTE chunk.");
        if (interlace > 1) throw new InvalidDataException(Where(name) + $"has an unknown interlace method {interlace}.");
        if (idat.Length == 0) throw new InvalidDataException(Where(name) + "has no image data.");

        byte[] raw;
        try
        {
            // Writing left the position at the end; without the rewind there would be nothing to
            // inflate.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var outStream = new MemoryStream();
            z.CopyTo(outStream);
            raw = outStream.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(Where(name) + "has damaged image data: " + e.Message, e);
        }

        var image = new Image(width, height, depth, colorType, channels, palette, paletteAlpha, keyColor);
        var offset = 0;
        if (interlace == 0) image.ReadPass(raw, ref offset, 0, 0, 1, 1, width, height, name);
        else
            foreach (var (px, py, dx, dy) in Passes)
            {
                // Columns this pass covers, rounded up. For the second pass (start 4, step 8),
                // width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
                var pw = (width - px + dx - 1) / dx;
                var ph = (height - py + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes, so skipping it
                // keeps the offset right.
                if (pw > 0 && ph > 0) image.ReadPass(raw, ref offset, px, py, dx, dy, pw, ph, name);
            }
        return new Texture(width, height, image.Rgba, name);
    }

    static string Where(string name) => name.Length == 0 ? "The picture " : $"The picture '{name}' ";

    sealed class Image(int width, int height, int depth, int colorType, int channels, byte[]? palette, byte[]? paletteAlpha, int[]? keyColor)
    {
        public readonly byte[] Rgba = new byte[width * height * 4];

        /// <summary>
        /// Reads ph rows, each a filter byte and then its packed pixels, and leaves the offset at
        /// the next pass. Pixel c of row r lands at (x0 + c * dx, y0 + r * dy).
        /// </summary>
        public void ReadPass(byte[] raw, ref int offset, int x0, int y0, int dx, int dy, int pw, int ph, string name)
        {
            var bitsPerPixel = depth * channels;
            // Rows end on a whole byte: 3 pixels of 4 bits are 12 bits, so 2 bytes.
            var stride = (pw * bitsPerPixel + 7) / 8;
            // How far back the filters look for the left neighbour, in bytes; pixels smaller than
            // a byte use 1.
            var bpp = Math.Max(1, bitsPerPixel / 8);
            // Starts as zeros because the first row of a pass has nothing above it. Being made
            // anew per pass, it keeps one pass from filtering against another.
            var prev = new byte[stride];
            var row = new byte[stride];
            for (var r = 0; r < ph; r++)
            {
                if (offset + 1 + stride > raw.Length)
                    throw new InvalidDataException(Where(name) + "has less image data than its size needs.");
                var filter = raw[offset];
                Array.Copy(raw, offset + 1, row, 0, stride);
                offset += 1 + stride;
                // Restores the row in place, before its pixels are read; the swap below then makes
                // it the row above for the next one.
                Unfilter(filter, row, prev, bpp, name);
                var y = y0 + r * dy;
                for (var c = 0; c < pw; c++) Put(row, c, (y * width + x0 + c * dx) * 4);
                (prev, row) = (row, prev);
            }
        }

        /// <summary>
        /// Adds the predicted value back to each byte, modulo 256. Going left to right matters,
        /// since the left neighbour must already be restored.
        /// </summary>
        static void Unfilter(byte filter, byte[] row, byte[] prev, int bpp, string name)
        {
            switch (filter)
            {
                case 0: break;
                case 1:
                    for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    for (var i = 0; i < row.Length; i++) row[i] += prev[i];
                    break;
                case 3:
                    // The sum is an int, so it keeps its ninth bit: 200 and 101 give 150.
                    for (var i = 0; i < row.Length; i++)
                        row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                    break;
                case 4:
                    for (var i = 0; i < row.Length; i++)
                    {
                        // Paeth: picks whichever of left, above and upper left is nearest to a + b
                        // - c. With 100, 50 and 60 the estimate is 90, so left wins. Ties go to
                        // left, then above; another order would restore wrong bytes.
                        int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default:
                    throw new InvalidDataException(Where(name) + $"has an unknown row filter {filter}.");
            }
        }

        /// <summary>
        /// The index counts samples, not pixels, from the start of the row.
        /// </summary>
        int Sample(byte[] row, int index)
        {
            switch (depth)
            {
                case 8: return row[index];
                case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
                default:
                    // Small samples are packed from the high bits down and never straddle bytes.
                    // At depth 2, index 1 starts at bit 2, so the shift is 4 and the mask 3.
                    var bit = index * depth;
                    var shift = 8 - depth - bit % 8;
                    return (row[bit / 8] >> shift) & ((1 << depth) - 1);
            }
        }

        /// <summary>
        /// Stretches small depths over the full range: at depth 2 the values become 0, 85, 170 and
        /// 255.
        /// </summary>
        byte To8(int v) => depth switch
        {
            16 => (byte)(v >> 8),
            8 => (byte)v,
            _ => (byte)(v * 255 / ((1 << depth) - 1)),
        };

        void Put(byte[] row, int col, int o)
        {
            var s = col * channels;
            switch (colorType)
            {
                case 0:
                {
                    var g = Sample(row, s);
                    Rgba[o] = Rgba[o + 1] = Rgba[o + 2] = To8(g);
                    // Compares the full sample; after To8, 16-bit greys differing only in the low
                    // byte would match too.
                    Rgba[o + 3] = keyColor is not null && keyColor[0] == g ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, s), g = Sample(row, s + 1), b = Sample(row, s + 2);
                    Rgba[o] = To8(r); Rgba[o + 1] = To8(g); Rgba[o + 2] = To8(b);
                    Rgba[o + 3] = keyColor is not null && keyColor[0] == r && keyColor[1] == g && keyColor[2] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var i = Sample(row, s);
                    // Index 2 needs bytes 6 to 8, so a palette of at least 9 bytes.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"Palette index {i} is outside the palette of {palette.Length / 3} colours.");
                    Rgba[o] = palette[i * 3]; Rgba[o + 1] = palette[i * 3 + 1]; Rgba[o + 2] = palette[i * 3 + 2];
                    // The alpha list may be shorter than the palette; colours past its end are
                    // opaque.
                    Rgba[o + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    break;
                }
                case 4:
                    Rgba[o] = Rgba[o + 1] = Rgba[o + 2] = To8(Sample(row, s));
                    Rgba[o + 3] = To8(Sample(row, s + 1));
                    break;
                // Only type 6 is left here, as Decode has rejected unknown types.
                default:
                    Rgba[o] = To8(Sample(row, s)); Rgba[o + 1] = To8(Sample(row, s + 1));
                    Rgba[o + 2] = To8(Sample(row, s + 2)); Rgba[o + 3] = To8(Sample(row, s + 3));
                    break;
            }
        }
    }
}
