/*
 * Gives each loading test its own runtime over a new temporary folder, and helpers to write files,
 * advance frames and read the log. Tests place files with Data or Content, start a load, and call
 * Step or StepUntil, since loads move forward only as the runtime is stepped. Log entries go into
 * one list guarded by a lock, which the reading methods take too. Png and Wav build small valid
 * media files in memory, so that no binary files need to be stored with the tests.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Quenlit.Tests.Loading;

/// <summary>A fresh runtime over a temporary content folder and data folder, with the log captured.</summary>
public sealed class LoadFixture : IDisposable
{
    readonly IDisposable _logSub;
    readonly string _dir;

    public LoadFixture()
    {
        // A new GUID for each fixture keeps tests from seeing one another's files.
        _dir = Path.Combine(Path.GetTempPath(), "quenlit-load", Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(_dir, "content");
        DataFolder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(ContentFolder);
        Directory.CreateDirectory(DataFolder);
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, ContentFolder = ContentFolder, Random = new SeededRandom(1) });
        // Entries may arrive while a test reads the list, so Logged and Complaints take the same
        // lock and return copies.
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
    }

    public Runtime Runtime { get; }
    public string ContentFolder { get; }
    public string DataFolder { get; }
    public List<LogEntry> Logs { get; } = [];

    public List<string> Logged(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    /// <summary>Warnings and errors.</summary>
    public List<string> Complaints()
    {
        lock (Logs) return Logs.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
    }

    public void Step(int frames = 1, float seconds = 0.02f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(seconds);
    }

    /// <summary>Steps until the condition holds; fails after the frame limit.</summary>
    public int StepUntil(Func<bool> condition, int limit = 200)
    {
        for (var i = 1; i <= limit; i++)
        {
            Runtime.Step(0.02f);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {limit} frames.");
    }

    public string Data(string relative, byte[] bytes) => Write(Path.Combine(DataFolder, relative), bytes);
    /// <summary>
    /// The text is written as UTF-8 without a byte order mark, so the file holds exactly the
    /// encoded characters.
    /// </summary>
    public string Data(string relative, string text) => Data(relative, System.Text.Encoding.UTF8.GetBytes(text));
    public string Content(string relative, byte[] bytes) => Write(Path.Combine(ContentFolder, relative), bytes);
    public string Content(string relative, string text) => Content(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The data-folder path the loaders form: forward slashes after the folder.</summary>
    public string DataPath(string relative) => DataFolder + "/" + relative;

    static string Write(string full, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // Unsubscribed first, so that nothing logged during the clean-up is added to the list.
        _logSub.Dispose();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // ---- small media files ----

    /// <summary>An 8-bit RGBA PNG whose pixel (x, y) is (x, y, x + y, 255).</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means that the pixels follow unfiltered.
            raw.WriteByte(0);
            // The casts wrap at 256. Pixel (2, 1) is stored as 2, 1, 3, 255.
            for (var x = 0; x < width; x++) raw.Write([(byte)x, (byte)y, (byte)(x + y), 255]);
        }
        var z = new MemoryStream();
        // The compressor must be closed before the buffer is read, or the end of the stream would
        // be missing; leaveOpen keeps the buffer usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8, then colour type 6, which is RGBA. The last three bytes stay 0 for standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body alone, not the four letters of the type or the checksum.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the reader does not check sums
    }

    /// <summary>A 16-bit mono WAV of the given samples.</summary>
    public static byte[] Wav(int rate, params short[] samples)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format block, 8
        // for the data header, then the samples. Four samples give 44, in a file of 52 bytes.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of two bytes per sample.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return m.ToArray();
    }
}
