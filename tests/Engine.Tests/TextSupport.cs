/*
 * Supplies the text tests with fonts, engines, game strings and font fixtures. Engines and faces
 * are reached through Fonts, which first checks the needed families, so a machine without them
 * fails with the package to install. Strings are read from the repository's content folder, found
 * by walking up from the test binaries, and the files are loaded again on each call.
 * MakeCollection builds a collection file in memory, and TempFolder gives a test a folder for as
 * long as it runs.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Engine.Text;

namespace Engine.Tests;

/// <summary>The installed fonts the text tests need (the packages .ci/run installs), and small font fixtures.</summary>
static class TextSupport
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuMono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    public const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    /// <summary>
    /// The family is what the library is asked for; the package only goes into the error message.
    /// </summary>
    static readonly (string Family, string Package)[] _needed =
    [
        ("DejaVu Sans", "fonts-dejavu-core"), ("VL Gothic", "fonts-vlgothic"), ("NanumGothic", "fonts-nanum"),
        ("Droid Sans Fallback", "fonts-droid-fallback"), ("Noto Sans Thai", "fonts-noto-core"),
    ];

    /// <summary>The machine's library, after checking the fonts the tests rely on are there.</summary>
    public static FontLibrary Fonts
    {
        get
        {
            var lib = FontLibrary.Shared;
            foreach (var (family, package) in _needed)
                if (lib.Find(family) is null)
                    throw new InvalidOperationException($"The font \"{family}\" is not installed; install the Debian package {package} (.ci/run does).");
            return lib;
        }
    }

    public static FontFace Face(string family) => Fonts.Find(family) ?? throw new InvalidOperationException(family + " not found");

    /// <summary>The engine over the machine's fonts, with an atlas of its own.</summary>
    public static TextEngine NewEngine() => new(Fonts);

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. The parent of the root
    /// is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every string of one language's string files.</summary>
    public static List<string> Strings(string iso)
    {
        var dir = Path.Combine(RepositoryContent(), "Resources", "Strings", iso);
        var list = new List<string>();
        // Sorted by ordinal value, so the strings come in the same order on each machine; the
        // directory listing promises none.
        foreach (var file in Directory.GetFiles(dir, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
            foreach (var e in XDocument.Load(file).Descendants("string"))
                list.Add(e.Value);
        return list;
    }

    /// <summary>
    /// Returns the first string element whose name attribute equals the key. A key that isn't found
    /// throws, so a test can't go on with an empty text.
    /// </summary>
    public static string String(string iso, string key)
    {
        var dir = Path.Combine(RepositoryContent(), "Resources", "Strings", iso);
        foreach (var file in Directory.GetFiles(dir, "*.xml"))
            foreach (var e in XDocument.Load(file).Descendants("string"))
                if ((string?)e.Attribute("name") == key) return e.Value;
        throw new KeyNotFoundException($"{iso}: {key}");
    }

    /// <summary>Joins single-face font files into one collection file (.ttc), members in the given order.</summary>
    public static byte[] MakeCollection(params string[] fontFiles)
    {
        var fonts = fontFiles.Select(File.ReadAllBytes).ToArray();
        using var outStream = new MemoryStream();
        // Twelve bytes of fixed header and a four-byte offset per font: 20 for two fonts.
        var header = 12 + 4 * fonts.Length;
        // A font's table count is the 16-bit number at byte 4. Ten tables make a directory of 12 +
        // 160 = 172 bytes.
        var dirSizes = fonts.Select(f => 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4))).ToArray();
        var at = header + dirSizes.Sum();
        var w = new BinaryWriter(outStream);
        // BinaryWriter writes little-endian, while font files are big-endian.
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); w.Write(b); }
        U32(0x74746366);
        U32(0x00010000);
        U32((uint)fonts.Length);
        var dirAt = header;
        for (var i = 0; i < fonts.Length; i++)
        {
            U32((uint)dirAt);
            dirAt += dirSizes[i];
        }
        // Table directories first (offsets rewritten to where each table lands), then the tables.
        var tables = new List<byte[]>();
        foreach (var f in fonts)
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            w.Write(f, 0, 12);
            for (var t = 0; t < count; t++)
            {
                var rec = 12 + 16 * t;
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                var len = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12));
                // The tag and checksum are kept as they are, since the table's bytes don't change;
                // only the offset, counted from the start of the collection, does.
                w.Write(f, rec, 8);
                U32((uint)at);
                U32((uint)len);
                var data = f.AsSpan(off, len).ToArray();
                tables.Add(data);
                // Rounds up to a multiple of four: a length of 10 moves on by 12. The stored
                // length stays 10.
                at += (len + 3) & ~3;
            }
        }
        foreach (var t in tables)
        {
            w.Write(t);
            // Must match the rounding above, or the offsets already written would miss their
            // tables.
            for (var p = t.Length; (p & 3) != 0; p++) w.Write((byte)0);
        }
        w.Flush();
        return outStream.ToArray();
    }
}

/// <summary>A temporary folder removed after the test.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("engine-text-").FullName;
    public void Dispose()
    {
        // A folder that can't be removed, or is already gone, doesn't fail the test. Exceptions
        // other than IOException still get out.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
