using System.Collections;
using Engine;
using Engine.Net;

namespace Quenlit;

/// <summary>One address being fetched, with the callbacks of everyone who asked for it.</summary>
public class NetReq
{
    public string url;
    public string localPath;
    public List<Action<float>?> progressCb;
    public List<Action<string>?> completeCallback;
    public List<Action<string>?> errCb;

    public NetReq(string _url, string _localPath, Action<float>? _progressCb, Action<string>? _completeCallback, Action<string>? _errCb)
    {
        url = _url;
        localPath = _localPath;
        progressCb = [_progressCb];
        completeCallback = [_completeCallback];
        errCb = [_errCb];
    }

    public void OnProgress(float progress) => CallAll(progressCb, progress);

    public void OnComplete(string path) => CallAll(completeCallback, path);

    public void OnError(string error) => CallAll(errCb, error);

    public void OnTotal(int total) { }

    // A broken callback must not rob the other callers or leave the download helper busy.
    void CallAll<T>(List<Action<T>?> callbacks, T value)
    {
        foreach (var c in callbacks.ToArray())
        {
            if (c is null) continue;
            try { c(value); }
            catch (Exception e) { Runtime.Current.ReportError(e, $"A download callback for {url}"); }
        }
    }
}

/// <summary>
/// Streams a download into "&lt;save path&gt;.temp" beside the target and moves it onto the target
/// only when the whole file has arrived, so the old file stays until the new one is complete. A
/// temporary file left by an earlier attempt is resumed; when the server answers the range
/// request with the whole file instead, the temporary file starts again from nothing.
/// </summary>
public class WebloadHandler : IDownloadHandler
{
    public const int BufferSize = 204_800;

    FileStream? fs;
    long _contentLength;
    long _downedLength;
    readonly string _fileName;
    public readonly string savePath;
    Action<int>? _eventTotalLength;
    Action<float>? _eventProgress;
    Action<string>? _eventComplete;
    Action<string>? _eventError;

    public WebloadHandler(string filePath)
    {
        savePath = filePath.Replace('\\', '/');
        _fileName = PathUtils.GetFileName(savePath);
        // Opened for writing at its end, not in append mode, so a restart can cut it back.
        fs = new FileStream(savePath + ".temp", FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, BufferSize);
        _downedLength = fs.Seek(0, SeekOrigin.End);
    }

    /// <summary>The whole file's length, 0 while unknown.</summary>
    public long ContentLength => _contentLength;
    public long DownedLength => _downedLength;
    public string FileName => _fileName;
    public string FileNameTemp => _fileName + ".temp";
    public string DirectoryPath => savePath[..Math.Max(0, savePath.LastIndexOf('/'))];
    public string CompleteFilePath => DirectoryPath + "/" + _fileName;

    public void RegisteReceiveTotalLengthBack(Action<int>? cb) { if (cb is not null) _eventTotalLength = cb; }
    public void RegisteProgressBack(Action<float>? cb) { if (cb is not null) _eventProgress = cb; }
    public void RegisteCompleteBack(Action<string>? cb) { if (cb is not null) _eventComplete = cb; }
    public void RegisteErrorBack(Action<string>? cb) { if (cb is not null) _eventError = cb; }

    public void ReceiveResponse(WebRequest request)
    {
        if (fs is null) return;
        if (request.ResponseCode == 206 && request.RangeStart <= _downedLength)
        {
            // Resumed: keep what the server did not send again.
            if (request.RangeStart < _downedLength) CutTo(request.RangeStart);
        }
        else if (_downedLength > 0)
        {
            // The whole file again: appending would corrupt it.
            CutTo(0);
        }
        _contentLength = request.TotalLength > 0 ? request.TotalLength : 0;
        if (_contentLength > 0) _eventTotalLength?.Invoke((int)Math.Min(int.MaxValue, _contentLength));
    }

    void CutTo(long length)
    {
        fs!.SetLength(length);
        fs.Position = length;
        _downedLength = length;
    }

    public bool ReceiveData(byte[] data, int length)
    {
        if (data is null || data.Length == 0 || fs is null)
        {
            Log.Info("没有获取到数据缓存！");
            return false;
        }
        fs.Write(data, 0, length);
        _downedLength += length;
        if (_contentLength > 0) _eventProgress?.Invoke((float)_downedLength / _contentLength);
        return true;
    }

    public void CompleteContent()
    {
        var final = CompleteFilePath;
        var complete = _eventComplete;
        var error = _eventError;
        var downed = _downedLength;
        var expected = _contentLength;
        OnDispose();
        var temp = savePath + ".temp";
        if (!File.Exists(temp))
        {
            Log.Info("生成文件失败=>下载的文件不存在！");
            error?.Invoke("生成文件失败=>下载的文件不存在！");
            return;
        }
        if (expected > 0 && downed != expected)
        {
            error?.Invoke($"The download of {final} has {downed} of {expected} bytes; the old file is kept.");
            return;
        }
        File.Move(temp, final, overwrite: true);
        complete?.Invoke(final);
    }

    /// <summary>Failure of the request: its error goes to the error callback; the temporary file keeps what arrived.</summary>
    internal void Fail(string why)
    {
        var error = _eventError;
        OnDispose();
        error?.Invoke(why);
    }

    public void OnDispose()
    {
        _eventTotalLength = null;
        _eventProgress = null;
        _eventComplete = null;
        _eventError = null;
        fs?.Dispose();
        fs = null;
    }

    void IDownloadHandler.Release() => OnDispose();
}

/// <summary>Runs downloads one at a time; requests for an address already listed are refused.</summary>
public class DownloadHelper : Behaviour
{
    static DownloadHelper? m_inst;
    static readonly Action _forget = () => m_inst = null;

    internal readonly OrderedDictionary<string, WebRequest> listRequest = new();
    readonly Dictionary<string, WebloadHandler> _handlers = [];
    WebRequest? currentRequest;
    string? _currentUrl;
    Routine? _routine;

    public static DownloadHelper inst
    {
        get
        {
            var i = m_inst;
            if (i.Alive() && i!.Owner.Scene?.Runtime == Runtime.Current) return i;
            var obj = new SceneObject("DownloadHelper");
            m_inst = obj.AddBehaviour<DownloadHelper>();
            RuntimeScope.ForgetAtShutdown(_forget);
            return m_inst;
        }
    }

    protected override void OnWake() => Runtime.Scenes.KeepAcrossScenes(Owner);

    public WebloadHandler? StartDownload(string url, string savePath)
    {
        if (listRequest.ContainsKey(url))
        {
            Log.Info("下载列表已经存在路径=>" + url);
            return null;
        }
        var handler = new WebloadHandler(savePath);
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Range", "bytes=" + handler.DownedLength + "-");
        request.DownloadHandler = handler;
        listRequest.Add(url, request);
        _handlers[url] = handler;
        return handler;
    }

    public void StopDownload(string url)
    {
        if (!listRequest.TryGetValue(url, out var request))
        {
            Log.Info("不存在下载的请求=>" + url);
            return;
        }
        if (_currentUrl == url)
        {
            if (_routine is not null) StopRoutine(_routine);
            _routine = null;
            currentRequest = null;
            _currentUrl = null;
        }
        listRequest.Remove(url);
        if (_handlers.Remove(url, out var handler)) handler.OnDispose();
        request.Abort();
        request.Dispose();
    }

    protected override void OnFrame()
    {
        if (currentRequest is not null || listRequest.Count == 0) return;
        var (url, request) = listRequest.GetAt(0);
        _routine = StartRoutine(Download(url, request));
    }

    IEnumerator Download(string url, WebRequest request)
    {
        currentRequest = request;
        _currentUrl = url;
        request.Send();
        while (!request.IsDone) yield return null;
        listRequest.Remove(url);
        if (_handlers.Remove(url, out var handler) && request.Failed) handler.Fail(request.Error);
        handler?.OnDispose();
        request.Dispose();
        currentRequest = null;
        _currentUrl = null;
        _routine = null;
    }

    protected override void OnAppQuit()
    {
        foreach (var handler in _handlers.Values) handler.OnDispose();
        foreach (var request in listRequest.Values)
        {
            request.Abort();
            request.Dispose();
        }
        _handlers.Clear();
        listRequest.Clear();
    }
}

public partial class LoadManager
{
    public readonly Dictionary<string, NetReq> allWebReqs = [];

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="savePath"/>, or joins the download of
    /// that address under way (keeping the first caller's save path). A failure reaches the error
    /// callbacks and ends the record, so a later call starts afresh.
    /// </summary>
    public void LoadFromWeb(string url, string savePath, Action<float>? progressCb, Action<string>? completeCallback, Action<string>? errCb)
    {
        PathUtils.CheckPath(savePath);
        if (allWebReqs.TryGetValue(url, out var joined))
        {
            AddOnce(joined.progressCb, progressCb);
            AddOnce(joined.completeCallback, completeCallback);
            AddOnce(joined.errCb, errCb);
            return;
        }
        var handler = DownloadHelper.inst.StartDownload(url, savePath);
        if (handler is null) return;
        var record = new NetReq(url, savePath, progressCb, completeCallback, errCb);
        allWebReqs[url] = record;
        handler.RegisteProgressBack(record.OnProgress);
        handler.RegisteReceiveTotalLengthBack(record.OnTotal);
        handler.RegisteCompleteBack(path =>
        {
            allWebReqs.Remove(url);
            record.OnComplete(path);
        });
        handler.RegisteErrorBack(why =>
        {
            allWebReqs.Remove(url);
            record.OnError(why);
        });
    }

    static void AddOnce<T>(List<T?> list, T? cb) where T : class
    {
        if (cb is not null && !list.Contains(cb)) list.Add(cb);
    }

    /// <summary>Downloads every address into its save path; <paramref name="completeCb"/> gets the save paths once all are in.</summary>
    public void LoadFromWeb(IList<string> url, IList<string> savePath, Action<float>? progressCb, Action<IList<string>>? completeCb, Action<string>? errCb)
    {
        if (url.Count != savePath.Count) throw new ArgumentException("LoadFromWeb url.Length!=savePath.Length!");
        var n = url.Count;
        var done = 0;
        void Progress(float p) => progressCb?.Invoke((float)done / n + p / n);
        void Complete(string path)
        {
            var i = savePath.IndexOf(path.Replace('\\', '/'));
            if (i >= 0) allWebReqs.Remove(url[i]);
            done++;
            if (done == n) completeCb?.Invoke(savePath);
        }
        for (var i = 0; i < n; i++)
        {
            PathUtils.CheckPath(savePath[i]);
            LoadFromWeb(url[i], savePath[i], Progress, Complete, errCb);
        }
    }

    /// <summary>Stops the download of the address without calling back; a later call starts afresh.</summary>
    public void StopLoadFromWeb(string url)
    {
        DownloadHelper.inst.StopDownload(url);
        allWebReqs.Remove(url);
    }

    public void StopLoadFromWeb(IList<string> urls)
    {
        foreach (var u in urls) StopLoadFromWeb(u);
    }
}
