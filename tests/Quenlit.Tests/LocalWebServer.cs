/*
 * Serves HTTP from one background loop that takes a request, answers it in full and only then
 * takes the next, so answers never overlap. A test fills Files, sends the code under test to Url,
 * then reads Requests to see what was asked. Both collections are concurrent because the loop runs
 * on another thread than the test.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quenlit.Tests;

/// <summary>
/// A small file server on 127.0.0.1 for the download tests: serves the files it is given, honours
/// "Range: bytes=N-" with 206 unless told to ignore ranges, answers 404 for anything else, and
/// records each request's path and Range header.
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LocalWebServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Host => $"127.0.0.1:{Port}";
    public string Url(string path) => $"http://{Host}/{path.TrimStart('/')}";

    /// <summary>
    /// Keys carry no leading slash, since Answer trims it from the request path before the lookup.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentQueue<(string Path, string? Range, string Method, string Body)> Requests { get; } = new();
    public bool IgnoreRanges { get; set; }

    static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the probe has to stop before the
        // HttpListener can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { return; }
            // A client that drops the connection halfway costs only its own answer; the loop goes
            // on to the next request.
            try { await Answer(ctx); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
        var range = ctx.Request.Headers["Range"];
        string body;
        using (var reader = new StreamReader(ctx.Request.InputStream)) body = await reader.ReadToEndAsync();
        // Queued before any byte is sent, so a client that has its answer finds its request
        // recorded, 404s included.
        Requests.Enqueue((path, range, ctx.Request.HttpMethod, body));
        var response = ctx.Response;
        if (!Files.TryGetValue(path, out var data))
        {
            response.StatusCode = 404;
            var missing = "missing"u8.ToArray();
            await response.OutputStream.WriteAsync(missing);
            response.Close();
            return;
        }
        long from = 0;
        // For 10 bytes of data, "bytes=4-" parses the "4" and gives 206, "bytes 4-9/10" and 6
        // bytes. A start of 0, or one at or past the end, gets the whole file with 200.
        if (!IgnoreRanges && range is not null && range.StartsWith("bytes=") && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), out var f) && f > 0 && f < data.Length)
        {
            from = f;
            response.StatusCode = 206;
            response.AddHeader("Content-Range", $"bytes {from}-{data.Length - 1}/{data.Length}");
        }
        response.ContentLength64 = data.Length - from;
        await response.OutputStream.WriteAsync(data.AsMemory((int)from));
        response.Close();
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the exception from the pending
        // GetContextAsync meets a set flag and ends the loop quietly.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
