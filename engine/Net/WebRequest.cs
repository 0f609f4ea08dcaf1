using System.Buffers;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Receives a response body chunk by chunk on the main thread, in order. Returning false from
/// <see cref="ReceiveData"/> stops the download.
/// </summary>
public interface IDownloadHandler
{
    /// <summary>The response headers arrived with a success status; called before the first chunk.</summary>
    void ReceiveResponse(WebRequest request) { }

    bool ReceiveData(byte[] data, int length);

    /// <summary>The whole body arrived.</summary>
    void CompleteContent();

    /// <summary>The request is finished and lets go of its handler.</summary>
    void Release() { }
}

/// <summary>
/// One HTTP request. The network work runs on a worker thread; the headers, every body chunk
/// and the end come back through the runtime's main-thread queue, so a handler and the
/// <see cref="Completed"/> event only ever run on the main thread. An error status (4xx, 5xx) is
/// a failure: its body is not handed to the download handler. Only http and https addresses are
/// sent; an address without a scheme is taken as http.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Bytes read from the network per chunk.</summary>
    public const int ChunkSize = 204_800;

    // Bounds the chunks waiting for the main thread, so a slow frame does not pile up the body.
    const int MaxChunksInFlight = 8;

    static readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = true, AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly Runtime _runtime;
    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly CancellationTokenSource _cancel = new();
    readonly SemaphoreSlim _inFlight = new(MaxChunksInFlight);
    HttpContent? _content;
    MemoryStream? _body;
    byte[]? _bytes;
    string? _text;
    bool _sent;
    bool _released;
    long _received;

    public WebRequest(string url, string method = "GET", Runtime? runtime = null)
    {
        Url = url;
        Method = method;
        _runtime = runtime ?? Runtime.Current;
    }

    public static WebRequest Get(string url, Runtime? runtime = null) => new(url, "GET", runtime);

    /// <summary>A form POST with one field per entry, in order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Runtime? runtime = null) =>
        new(url, "POST", runtime) { _content = new FormUrlEncodedContent(fields) };

    public string Url { get; }
    public string Method { get; }

    /// <summary>Where the body goes; without one it is kept in memory for <see cref="Bytes"/> and <see cref="Text"/>.</summary>
    public IDownloadHandler? DownloadHandler { get; set; }

    /// <summary>Seconds the server may stay silent (before the headers, or between two chunks); 0 for no limit.</summary>
    public int TimeoutSeconds { get; set; } = 30;

    public bool IsDone { get; private set; }

    /// <summary>Why the request failed; empty while it runs and when it succeeded.</summary>
    public string Error { get; private set; } = "";

    public bool Failed => Error.Length > 0;

    /// <summary>The HTTP status, 0 before the headers arrive.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body's length as the server gave it; -1 when it did not say.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>For a partial answer (206), the first byte of the range it holds; 0 otherwise.</summary>
    public long RangeStart { get; private set; }

    /// <summary>The whole resource's length: the range's total on a partial answer, else the body's; -1 when unknown.</summary>
    public long TotalLength { get; private set; } = -1;

    /// <summary>Body bytes received so far.</summary>
    public long ReceivedBytes => _received;

    /// <summary>The share of the body received, 0 to 1; 0 while the length is unknown.</summary>
    public float DownloadProgress => IsDone && !Failed ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, (double)_received / ContentLength) : 0f;

    public byte[] Bytes => _bytes ?? [];
    public string Text => _text ??= _bytes is null ? "" : new UTF8Encoding(false).GetString(_bytes).TrimStart('\uFEFF');

    /// <summary>Raised once on the main thread when the request is done, failed or aborted.</summary>
    public event Action<WebRequest>? Completed;

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    public WebRequest Send()
    {
        if (_sent) throw new InvalidOperationException($"The request for {Url} was sent already.");
        _sent = true;
        if (!TryMakeUri(Url, out var uri, out var why))
        {
            _runtime.MainThread.Post(() => Finish(why));
            return this;
        }
        if (DownloadHandler is null) _body = new MemoryStream();
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(uri!, token), CancellationToken.None);
        return this;
    }

    static bool TryMakeUri(string url, out Uri? uri, out string why)
    {
        uri = null;
        why = "";
        var text = url.Trim();
        if (!text.Contains("://", StringComparison.Ordinal)) text = "http://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out uri))
        {
            why = $"\"{url}\" is not a web address.";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            why = $"\"{url}\": only http and https addresses are fetched.";
            uri = null;
            return false;
        }
        return true;
    }

    async Task RunAsync(Uri uri, CancellationToken token)
    {
        using var timeout = new CancellationTokenSource();
        void Arm()
        {
            if (TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }
        Arm();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = _content };
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength ?? -1;
            var range = response.Content.Headers.ContentRange;
            if (!response.IsSuccessStatusCode)
            {
                var reason = $"HTTP {code} {response.ReasonPhrase} for {Url}";
                Post(() => { ResponseCode = code; Finish(reason); });
                return;
            }
            Post(() => OnHeaders(code, length, range));
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            while (true)
            {
                await _inFlight.WaitAsync(linked.Token).ConfigureAwait(false);
                var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                Arm();
                int n;
                try { n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), linked.Token).ConfigureAwait(false); }
                catch
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                    throw;
                }
                if (n == 0)
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                    break;
                }
                // Not through Post: the chunk and its slot are given back even when the request has ended.
                _runtime.MainThread.Post(() => OnChunk(chunk, n));
            }
            Post(OnEnd);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted: Abort already finished the request.
        }
        catch (OperationCanceledException)
        {
            Post(() => Finish($"The request for {Url} timed out: no answer for {TimeoutSeconds} s."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            var why = $"The request for {Url} failed: {e.Message}";
            Post(() => Finish(why));
        }
    }

    void Post(Action work) => _runtime.MainThread.Post(() =>
    {
        if (!IsDone) work();
    });

    void OnHeaders(int code, long length, ContentRangeHeaderValue? range)
    {
        ResponseCode = code;
        ContentLength = length;
        if (code == 206 && range is { From: { } from })
        {
            RangeStart = from;
            TotalLength = range.Length ?? (length >= 0 ? from + length : -1);
        }
        else TotalLength = length;
        DownloadHandler?.ReceiveResponse(this);
    }

    void OnChunk(byte[] chunk, int n)
    {
        try
        {
            if (IsDone) return;
            _received += n;
            if (_body is not null) _body.Write(chunk, 0, n);
            else if (DownloadHandler is { } h && !h.ReceiveData(chunk, n))
            {
                _cancel.Cancel();
                Finish($"The download of {Url} was stopped by its receiver.");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            _inFlight.Release();
        }
    }

    void OnEnd()
    {
        if (ContentLength >= 0 && _received != ContentLength)
        {
            Finish($"The download of {Url} ended after {_received} of {ContentLength} bytes.");
            return;
        }
        if (_body is not null)
        {
            _bytes = _body.ToArray();
            _body = null;
        }
        DownloadHandler?.CompleteContent();
        Finish(null);
    }

    void Finish(string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Error = error ?? "";
        _body = null;
        try { Completed?.Invoke(this); }
        catch (Exception e)
        {
            _runtime.ReportError(e, $"A completion handler of the request for {Url}");
        }
    }

    /// <summary>Stops the request; it ends as failed ("aborted") at once, and nothing more reaches its handler.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _cancel.Cancel();
        Finish($"The request for {Url} was aborted.");
    }

    public void Dispose()
    {
        Abort();
        if (_released) return;
        _released = true;
        DownloadHandler?.Release();
    }
}
