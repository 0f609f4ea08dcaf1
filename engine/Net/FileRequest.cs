using System.Text;
using Engine.Media;

namespace Engine.Net;

/// <summary>
/// Reads one local file without holding up a frame: after <see cref="Send"/> the file is read one
/// chunk per frame from the runtime's main-thread queue, so progress moves in steps a test can count.
/// When the last chunk is in, the kind's decoding runs and the request is done (or has an error).
/// </summary>
public class FileRequest : IDisposable
{
    public const int DefaultChunkSize = 256 * 1024;

    readonly Runtime _runtime;
    readonly Action _readChunk;
    FileStream? _stream;
    // The file's bytes, read straight into the array the request hands out: no chunk buffers, no final copy.
    byte[]? _reading;
    int _read;
    byte[]? _bytes;
    string? _text;
    bool _sent;
    bool _disposed;

    public FileRequest(string path, Runtime? runtime = null)
    {
        Path = path;
        _runtime = runtime ?? Runtime.Current;
        _readChunk = ReadChunk;
    }

    public string Path { get; }

    /// <summary>Bytes read per frame; set before sending.</summary>
    public int ChunkSize { get; set; } = DefaultChunkSize;

    /// <summary>The share of the file read so far, 0 to 1.</summary>
    public float DownloadProgress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Why the request failed; empty while it runs and when it succeeded.</summary>
    public string Error { get; private set; } = "";

    public bool Failed => Error.Length > 0;

    /// <summary>The file's bytes once done; empty before and on failure.</summary>
    public byte[] Bytes => _bytes ?? [];

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= _bytes is null ? "" : new UTF8Encoding(false).GetString(_bytes).TrimStart('\uFEFF');

    /// <summary>Raised once, on the main thread, when the request is done or failed.</summary>
    public event Action<FileRequest>? Completed;

    public FileRequest Send()
    {
        if (_sent) throw new InvalidOperationException($"The request for {Path} was sent already.");
        _sent = true;
        _runtime.MainThread.Post(_readChunk);
        return this;
    }

    void ReadChunk()
    {
        if (_disposed || IsDone) return;
        try
        {
            if (_stream is null)
            {
                if (!CanRead(out var why))
                {
                    Finish(why);
                    return;
                }
                _stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                _reading = _stream.Length == 0 ? [] : new byte[CheckedLength(_stream.Length)];
                _read = 0;
            }
            var stream = _stream;
            // A file that grew since it was opened is read to its new end.
            var length = stream.Length;
            if (length > _reading!.Length) Array.Resize(ref _reading, CheckedLength(length));
            var n = _read < _reading.Length ? stream.Read(_reading, _read, Math.Min(Math.Max(1, ChunkSize), _reading.Length - _read)) : 0;
            _read += n;
            DownloadProgress = _reading.Length == 0 ? 1f : Math.Min(1f, (float)((double)_read / _reading.Length));
            if (n > 0 && _read < _reading.Length)
            {
                _runtime.MainThread.Post(_readChunk);
                return;
            }
            // A file that shrank ends where its bytes ran out.
            if (_read < _reading.Length) Array.Resize(ref _reading, _read);
            var bytes = _reading;
            CloseStream();
            try { Decode(bytes); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException)
            {
                Finish($"{Path}: {e.Message}");
                return;
            }
            _bytes = bytes;
            DownloadProgress = 1f;
            Finish(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Finish($"Cannot read {Path}: {e.Message}");
        }
        catch (Exception e) when (!IsDone)
        {
            // A fault in reading or decoding: the request still ends, so nothing waits on it for ever.
            _runtime.ReportError(e, $"Reading {Path} failed");
            Finish($"{Path}: {e.Message}");
        }
    }

    protected virtual bool CanRead(out string why)
    {
        if (string.IsNullOrWhiteSpace(Path))
        {
            why = "No file path was given.";
            return false;
        }
        if (!File.Exists(Path))
        {
            why = $"File not found: {Path}";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Turns the file's bytes into the kind's content; throws InvalidDataException when it cannot.</summary>
    protected virtual void Decode(byte[] bytes) { }

    void Finish(string? error)
    {
        CloseStream();
        Error = error ?? "";
        IsDone = true;
        var c = Completed;
        Completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { _runtime.ReportError(e, $"A completion handler of the request for {Path} failed"); }
    }

    void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _reading = null;
    }

    int CheckedLength(long length) => length <= Array.MaxLength
        ? (int)length
        : throw new IOException($"{length} bytes is more than one request can hold.");

    /// <summary>Stops a read under way. What was received stays readable.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseStream();
        Completed = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{GetType().Name} {Path}";
}

/// <summary>Reads a PNG file into a <see cref="Media.Texture"/>.</summary>
public sealed class TextureRequest(string path, Runtime? runtime = null) : FileRequest(path, runtime)
{
    public Texture? Texture { get; private set; }

    protected override void Decode(byte[] bytes) => Texture = PngDecoder.Decode(bytes, System.IO.Path.GetFileNameWithoutExtension(Path));
}

/// <summary>Reads a WAV file into a <see cref="SoundClip"/>.</summary>
public sealed class SoundRequest(string path, Runtime? runtime = null) : FileRequest(path, runtime)
{
    public SoundClip? Clip { get; private set; }

    protected override void Decode(byte[] bytes) => Clip = WavDecoder.Decode(bytes, System.IO.Path.GetFileNameWithoutExtension(Path));
}

/// <summary>Reads a bundle file (see <see cref="ContentBundle"/>).</summary>
public sealed class BundleRequest(string path, Runtime? runtime = null) : FileRequest(path, runtime)
{
    readonly Runtime _owner = runtime ?? Runtime.Current;

    /// <summary>The bundle once done; null before and on failure.</summary>
    public ContentBundle? Bundle { get; private set; }

    protected override void Decode(byte[] bytes) => Bundle = ContentBundle.FromBytes(Path, bytes, _owner);
}
