using System.Collections;
using Engine;
using Engine.Net;

namespace Quenlit;

/// <summary>
/// Reads local files one at a time. Requests for the same path and the same kind of read join one
/// read, and every caller's callbacks run in the order they joined. Progress is reported at each
/// fixed step, so nothing moves while the time scale is 0.
/// </summary>
public class LocalLoadHelper : Behaviour
{
    /// <summary>How a path is read: the asset kinds that share one of these can share one read.</summary>
    internal enum ReadKind { Sound, Texture, Text, Bundle }

    static LocalLoadHelper? m_inst;
    static readonly Action _forget = () => m_inst = null;

    // Keyed by path and kind of read: a texture caller and a text caller of one file each get their own read.
    internal readonly OrderedDictionary<(string Path, ReadKind Kind), LocalRequest> listLocalRequest = new();
    internal bool isLoading;
    internal string loadingPath = "";

    (string Path, ReadKind Kind)? _loadingKey;
    Routine? _routine;
    FileRequest? _request;

    public static LocalLoadHelper inst
    {
        get
        {
            var i = m_inst;
            if (i.Alive() && i!.Owner.Scene?.Runtime == Runtime.Current) return i;
            var obj = new SceneObject("LocalLoadHelper");
            m_inst = obj.AddBehaviour<LocalLoadHelper>();
            RuntimeScope.ForgetAtShutdown(_forget);
            return m_inst;
        }
    }

    /// <summary>The request being read; during its callbacks, the one that just finished.</summary>
    internal FileRequest? CurrentRequest => _request;

    protected override void OnWake() => Runtime.Scenes.KeepAcrossScenes(Owner);

    internal static ReadKind KindOf(eAssetType type) => type switch
    {
        eAssetType.Audio => ReadKind.Sound,
        eAssetType.Texture => ReadKind.Texture,
        eAssetType.Text => ReadKind.Text,
        _ => ReadKind.Bundle,
    };

    internal static FileRequest CreateRequest(ReadKind kind, string path) => kind switch
    {
        ReadKind.Sound => new SoundRequest(path),
        ReadKind.Texture => new TextureRequest(path),
        ReadKind.Text => new FileRequest(path),
        _ => new BundleRequest(path),
    };

    public void StartLoad(string path, eAssetType type, Action<FileRequest>? cb, Action<float>? progressCb, Action<string>? errorCb)
    {
        var key = (path, KindOf(type));
        if (listLocalRequest.TryGetValue(key, out var request))
        {
            // The same caller asking again is kept once. A caller without a completion callback
            // still joins, so its error callback hears of a failure.
            if (cb is not null && request.cb.Contains(cb)) return;
            request.Add(cb, progressCb, errorCb);
            return;
        }
        listLocalRequest.Add(key, new LocalRequest(path, type, cb, progressCb, errorCb));
    }

    /// <summary>Forgets the path's requests without calling back; ends its read if it is under way.</summary>
    public void StopLocalLoad(string path)
    {
        foreach (var key in listLocalRequest.Keys.Where(k => k.Path == path).ToArray())
        {
            listLocalRequest.Remove(key);
            if (_loadingKey == key) EndRead();
        }
    }

    protected override void OnFrame()
    {
        if (isLoading || listLocalRequest.Count == 0) return;
        var (key, request) = listLocalRequest.GetAt(0);
        _routine = StartRoutine(Load(key, request));
    }

    IEnumerator Load((string Path, ReadKind Kind) key, LocalRequest request)
    {
        var web = CreateRequest(key.Kind, key.Path);
        _request = web;
        _loadingKey = key;
        isLoading = true;
        loadingPath = key.Path;
        web.Send();
        while (!web.IsDone && !web.Failed)
        {
            for (var i = 0; i < request.progressCb.Count; i++)
            {
                var p = request.progressCb[i];
                if (p is not null) Guard(() => p(web.DownloadProgress), key.Path);
                // A progress callback may stop this very read; on the first step the routine is not
                // yet known to StopRoutine, so it has to notice by itself.
                if (!ReferenceEquals(_request, web)) yield break;
            }
            yield return Wait.FixedStep;
        }
        // Forgotten before the callbacks run, so a callback that asks for the path again gets a new read.
        listLocalRequest.Remove(key);
        if (!web.Failed)
        {
            for (var i = 0; i < request.cb.Count; i++)
            {
                var c = request.cb[i];
                if (c is not null) Guard(() => c(web), key.Path);
            }
        }
        else
        {
            for (var i = 0; i < request.errorCb.Count; i++)
            {
                var e = request.errorCb[i];
                if (e is not null) Guard(() => e(web.Error), key.Path);
            }
        }
        _routine = null;
        EndRead();
    }

    void EndRead()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
        _request?.Dispose();
        _request = null;
        _loadingKey = null;
        loadingPath = "";
        isLoading = false;
    }

    // A broken callback must not keep the helper busy for ever or rob the other callers.
    static void Guard(Action a, string path)
    {
        try { a(); }
        catch (Exception e) { CaughtErrors.Report(e, $"LocalLoadHelper: a callback for {path} failed"); }
    }
}
