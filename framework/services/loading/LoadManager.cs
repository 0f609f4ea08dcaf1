using Engine.Net;

namespace Quenlit;

/// <summary>The gateway for reading files that are not built into the application: local files, one at a time.</summary>
public partial class LoadManager : IMgr
{
    public void Init() { }

    public bool IsInited() => true;

    public bool CanSkip() => true;

    /// <summary>Stops the download helper's work.</summary>
    public void Dispose() => DownloadHelper.inst.StopAllRoutines();

    public void LoadFromLocal(string path, eAssetType type, Action<float>? progressCb, Action<FileRequest>? completeCb, Action<string>? errorCb) =>
        LocalLoadHelper.inst.StartLoad(path, type, completeCb, progressCb, errorCb);

    /// <summary>
    /// Reads several files and calls <paramref name="cb"/> once, when every path has finished, with
    /// the finished requests in the order they finished; a failed path gives its failed request
    /// (its error is also passed to <paramref name="errCb"/>). A path listed twice counts twice.
    /// </summary>
    public void LoadFromLocal(IList<string> path, IList<eAssetType> types, Action<float>? progressCb, Action<List<FileRequest>>? cb, Action<string>? errCb)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(types);
        if (path.Count != types.Count)
            throw new ArgumentException($"LoadFromLocal: {path.Count} paths but {types.Count} kinds.", nameof(types));
        var n = path.Count;
        var results = new List<FileRequest>(n);
        if (n == 0)
        {
            cb?.Invoke(results);
            return;
        }
        var helper = LocalLoadHelper.inst;
        var finished = 0;
        void Done(FileRequest? request)
        {
            if (request is not null) results.Add(request);
            finished++;
            if (finished == n) cb?.Invoke(results);
        }
        void Progress(float p) => progressCb?.Invoke((float)finished / n + p / n);

        var reported = new HashSet<(string, LocalLoadHelper.ReadKind)>();
        for (var i = 0; i < n; i++)
        {
            // Each entry has its own callbacks, so a repeated path is counted for each time it is listed.
            var counted = false;
            // One progress report and one error per read, not one per listing of its path.
            var first = reported.Add((path[i], LocalLoadHelper.KindOf(types[i])));
            Action<FileRequest> complete = r =>
            {
                if (counted) return;
                counted = true;
                Done(r);
            };
            Action<string> error = e =>
            {
                if (first) errCb?.Invoke(e);
                if (counted) return;
                counted = true;
                Done(helper.CurrentRequest);
            };
            var progress = first ? Progress : (Action<float>?)null;
            helper.StartLoad(path[i], types[i], complete, progress, error);
        }
    }

    public void StopLoadFromLocal(string path) => LocalLoadHelper.inst.StopLocalLoad(path);

    public void StopLoadFromLocal(IList<string> paths)
    {
        foreach (var p in paths) StopLoadFromLocal(p);
    }
}
