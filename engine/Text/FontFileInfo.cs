/*
 * Extracts a font's names, weight and slant straight from its big-endian tables, so FontLibrary
 * can index files without opening them in the shaper or renderer. Both public Read overloads wrap
 * their input in an ISource and share the private Read, which tells a collection from a single
 * face and calls ReadFace per face. ReadFace walks the table directory for the tables it needs and
 * leaves the choice among name records to ReadNames. Ranges past the end of the data yield short
 * arrays or zeros, and a face without a family name is dropped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Text;

/// <summary>The names and style bits of one face in a font file, read from its tables without loading it.</summary>
internal readonly record struct FontFaceInfo(int Index, string Family, string? TypographicFamily, string Style, string? FullName, int Weight, bool Italic);

/// <summary>
/// Reads the header of a .ttf, .otf or .ttc file: how many faces it holds and each face's names,
/// weight and slant. Cheap enough to index every font on a machine at start.
/// </summary>
internal static class FontFileInfo
{
    const uint TtcTag = 0x74746366; // 'ttcf'

    /// <summary>Every face of the file; empty when it is not a font file this engine reads.</summary>
    public static List<FontFaceInfo> Read(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path);
            return Read(new FileSource(handle));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    public static List<FontFaceInfo> Read(byte[] data) => Read(new ByteSource(data));

    static List<FontFaceInfo> Read(ISource src)
    {
        var faces = new List<FontFaceInfo>();
        var top = src.Get(0, 12);
        if (top.Length < 12) return faces;
        if (U32(top, 0) == TtcTag)
        {
            // The count comes from the file, so it is capped before it sizes a read; a truncated
            // offset list ends the loop early.
            var count = (int)Math.Min(U32(top, 8), 1024u);
            var offsets = src.Get(12, 4 * count);
            for (var i = 0; i + 1 <= count && 4 * i + 4 <= offsets.Length; i++)
            {
                // The index is the position in the collection even after a skipped face: if face 0
                // is unreadable, face 1 still gets Index 1, which FontLibrary.FromFile matches on.
                var info = ReadFace(src, U32(offsets, 4 * i), i);
                if (info is not null) faces.Add(info.Value);
            }
        }
        else
        {
            var info = ReadFace(src, 0, 0);
            if (info is not null) faces.Add(info.Value);
        }
        return faces;
    }

    /// <summary>
    /// Get returns fewer than count bytes, or none, when the range runs past the end, so callers
    /// check the length they got.
    /// </summary>
    interface ISource { byte[] Get(long at, int count); }

    sealed class FileSource(Microsoft.Win32.SafeHandles.SafeFileHandle handle) : ISource
    {
        readonly long _length = RandomAccess.GetLength(handle);

        public byte[] Get(long at, int count)
        {
            if (at < 0 || at >= _length || count <= 0) return [];
            var buf = new byte[(int)Math.Min(count, _length - at)];
            var read = 0;
            // One read may return less than asked, so it repeats until the buffer is full or the
            // file ends.
            while (read < buf.Length)
            {
                var n = RandomAccess.Read(handle, buf.AsSpan(read), at + read);
                if (n <= 0) break;
                read += n;
            }
            return read == buf.Length ? buf : buf[..read];
        }
    }

    sealed class ByteSource(byte[] data) : ISource
    {
        public byte[] Get(long at, int count)
        {
            if (at < 0 || at >= data.Length || count <= 0) return [];
            return data.AsSpan((int)at, (int)Math.Min(count, data.Length - at)).ToArray();
        }
    }

    static FontFaceInfo? ReadFace(ISource src, uint at, int index)
    {
        var header = src.Get(at, 12);
        if (header.Length < 12) return null;
        var version = U32(header, 0);
        // TrueType outlines (1.0 or 'true') or CFF ('OTTO').
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return null;
        int tables = U16(header, 4);
        var dir = src.Get(at + 12, 16 * tables);
        byte[]? name = null, os2 = null, head = null;
        for (var t = 0; t + 1 <= tables && 16 * t + 16 <= dir.Length; t++)
        {
            var rec = 16 * t;
            var tag = U32(dir, rec);
            // Table offsets count from the start of the file, even inside a collection, so the
            // face's own offset is not added.
            var off = U32(dir, rec + 8);
            var len = (int)Math.Min(U32(dir, rec + 12), 1 << 20);
            switch (tag)
            {
                case 0x6E616D65: name = src.Get(off, len); break; // 'name'
                case 0x4F532F32: os2 = src.Get(off, len); break;  // 'OS/2'
                case 0x68656164: head = src.Get(off, len); break; // 'head'
            }
        }
        if (name is null) return null;
        var names = ReadNames(name);
        var family = names[1];
        if (string.IsNullOrWhiteSpace(family)) return null;
        var style = names[2] ?? "Regular";
        var weight = 400;
        var italic = false;
        // 64 bytes are needed to reach the style flags at 62, whose lowest bit means italic.
        // Without them the head table's style bits tell only bold from regular, hence 700 or 400.
        if (os2 is { Length: >= 64 })
        {
            weight = U16(os2, 4);
            italic = (U16(os2, 62) & 1) != 0;
        }
        else if (head is { Length: >= 46 })
        {
            var mac = U16(head, 44);
            if ((mac & 1) != 0) weight = 700;
            italic = (mac & 2) != 0;
        }
        if (weight is < 1 or > 1000) weight = 400;
        return new FontFaceInfo(index, family.Trim(), names[16]?.Trim(), style.Trim(), names[4]?.Trim(), weight, italic);
    }

    /// <summary>Name ids 1, 2, 4, 16 (family, style, full name, typographic family); English Windows names first.</summary>
    static string?[] ReadNames(ReadOnlySpan<byte> t)
    {
        // Slots are indexed directly by name id, so 17 entries reach id 16; ids not found stay
        // null.
        var result = new string?[17];
        var rank = new int[17];
        if (t.Length < 6) return result;
        int count = U16(t, 2), strings = U16(t, 4);
        for (var i = 0; i < count; i++)
        {
            var r = 6 + 12 * i;
            if (r + 12 > t.Length) break;
            int platform = U16(t, r), encoding = U16(t, r + 2), language = U16(t, r + 4), id = U16(t, r + 6);
            int len = U16(t, r + 8), off = U16(t, r + 10);
            if (id is not (1 or 2 or 4 or 16)) continue;
            // String offsets are relative to the storage area. A string reaching outside the table
            // loses only its own record, while a cut-off record above ends the walk.
            if (strings + off + len > t.Length) continue;
            var bytes = t.Slice(strings + off, len);
            int score;
            string text;
            if (platform == 3 && encoding is 1 or 10)
            {
                score = language == 0x409 ? 4 : 3;
                text = Encoding.BigEndianUnicode.GetString(bytes);
            }
            else if (platform == 0)
            {
                score = 2;
                text = Encoding.BigEndianUnicode.GetString(bytes);
            }
            else if (platform == 1 && encoding == 0)
            {
                score = language == 0 ? 1 : 0;
                text = Encoding.Latin1.GetString(bytes);
            }
            else continue;
            // A higher score replaces a lower one and the first of equals stays: a Macintosh name
            // (1) gives way to a Unicode one (2), then to US English Windows (4). The null check
            // lets a score of 0 fill an empty slot.
            if (score < rank[id] || (result[id] is not null && score == rank[id])) continue;
            rank[id] = score;
            result[id] = text;
        }
        return result;
    }

    /// <summary>
    /// Reading past the end gives 0 instead of throwing, here and in U16.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4)) : 0;
    static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2)) : 0;
}
