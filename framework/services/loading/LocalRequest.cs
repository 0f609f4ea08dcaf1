using Engine.Net;

namespace Quenlit;

/// <summary>One local path waiting to be read or being read, with the callbacks of everyone who asked for it.</summary>
public class LocalRequest
{
    public string path;
    public eAssetType type;
    public List<Action<FileRequest>?> cb;
    public List<Action<float>?> progressCb;
    public List<Action<string>?> errorCb;

    public LocalRequest(string _path, eAssetType _type, Action<FileRequest>? _cb, Action<float>? _progressCb, Action<string>? _errorCb)
    {
        path = _path;
        type = _type;
        cb = [_cb];
        progressCb = [_progressCb];
        errorCb = [_errorCb];
    }

    public void Add(Action<FileRequest>? _cb, Action<float>? _progressCb, Action<string>? _errorCb)
    {
        cb.Add(_cb);
        progressCb.Add(_progressCb);
        errorCb.Add(_errorCb);
    }
}

/// <summary>Callback lists for one local path: progress, completion and error, each called in list order.</summary>
public class LocalReq
{
    public string path;
    public List<Action<float>?> progressCb;
    public List<Action<object>?> completeCallback;
    public List<Action<string>?> errCb;

    public LocalReq(string _path, Action<float>? _progressCb, Action<object>? _completeCallback, Action<string>? _errCb)
    {
        path = _path;
        progressCb = [_progressCb];
        completeCallback = [_completeCallback];
        errCb = [_errCb];
    }

    public void OnProgress(float progress)
    {
        foreach (var c in progressCb.ToArray()) c?.Invoke(progress);
    }

    public void OnComplete(string result)
    {
        foreach (var c in completeCallback.ToArray()) c?.Invoke(result);
    }

    public void OnError(string error)
    {
        foreach (var c in errCb.ToArray()) c?.Invoke(error);
    }
}
