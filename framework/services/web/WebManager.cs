using System.Collections;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Net;

namespace Quenlit;

/// <summary>Single web requests (GET, form POST, or one the caller prepared) run as routines on the hub.</summary>
public class WebManager : IMgr
{
    readonly List<Routine> _requests = [];

    public void Init() { }
    public bool IsInited() => SupportBehavior.Inst is not null;
    public bool CanSkip() => true;

    /// <summary>Stops the request routines still running; their callbacks never run.</summary>
    public void Dispose()
    {
        foreach (var r in _requests.ToArray())
            if (SupportBehavior.Inst.Alive()) SupportBehavior.Inst.StopRoutine(r);
        _requests.Clear();
    }

    public void SendWebRequest(string url, Action<string>? successCb, Action<string>? errCb) =>
        SendWebRequest(WebRequest.Get(url), successCb, errCb);

    public void SendWebRequest(WebRequest req, Action<string>? successCb, Action<string>? errCb)
    {
        Routine? routine = null;
        routine = SupportBehavior.Inst.StartRoutine(SendReq(req, successCb, errCb, () => _requests.Remove(routine!)));
        if (!req.IsDone) _requests.Add(routine);
    }

    public void Get(string url, Action<string>? successCb, Action<string>? errCb) => SendWebRequest(url, successCb, errCb);

    public void Post(string url, Dictionary<string, string> entity, Action<string>? postCb, Action<string>? errCb) =>
        SendWebRequest(WebRequest.PostForm(url, entity), postCb, errCb);

    public static bool RemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    static IEnumerator SendReq(WebRequest req, Action<string>? successCb, Action<string>? errCb, Action done)
    {
        using (req)
        {
            req.Send();
            while (!req.IsDone) yield return null;
            done();
            if (req.Failed) errCb?.Invoke(req.Error);
            else successCb?.Invoke(req.Text);
        }
    }
}

/// <summary>One content file to bring up to date: fetched from the web path into the local path.</summary>
public class UpdateFile(LoadManager _loadMgr, string l, string w, string? md5 = null)
{
    public string localPath = l;
    public string webPath = w;
    public LoadManager loadMgr = _loadMgr;

    /// <summary>The manifest's MD5 of the file; the download must match it before it replaces the old file.</summary>
    public string? expectedMd5 = md5;

    /// <summary>
    /// Downloads beside the local file and replaces it only once the new copy is whole and matches
    /// its MD5, so a failed or corrupted download leaves the old file in place.
    /// </summary>
    public void UpdateLocalFile(Action? callback, Action<float>? progressCb, Action<string>? errCb)
    {
        if (!File.Exists(localPath)) Log.Info("not found!!!!");
        var incoming = localPath + ".new";
        loadMgr.LoadFromWeb(webPath, incoming, progressCb, path =>
        {
            if (expectedMd5 is not null)
            {
                var got = IOHelper.md5file(path);
                if (!string.Equals(got, expectedMd5, StringComparison.Ordinal))
                {
                    File.Delete(path);
                    errCb?.Invoke($"{webPath}: the download's MD5 {got} is not the manifest's {expectedMd5}; the old file is kept.");
                    return;
                }
            }
            File.Move(path, localPath, overwrite: true);
            Log.Info("文件已更新：" + webPath + "--更新到" + localPath);
            callback?.Invoke();
        }, errCb);
    }
}

/// <summary>
/// Brings local content files up to date with the content server: reads its manifest ("file.txt",
/// lines "tag|relative/path|md5"), and downloads what is missing or differs.
/// </summary>
public class UpdateManager(LoadManager _loadMgr) : IMgr
{
    public const string FILE_NAME = "file.txt";
    LoadManager? loadMgr = _loadMgr;

    public void Init() { }
    public bool IsInited() => true;
    public bool CanSkip() => true;
    public void Dispose() => loadMgr = null;

    /// <summary>A cache-busting stamp: year, month, day, 24-hour, minute, second.</summary>
    public static string VersionStamp(DateTime localNow) => localNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    public void CheckAllLocalFiles(Action<List<UpdateFile>>? finishCb, Action<string>? errorCb)
    {
        var mgr = loadMgr ?? throw new ObjectDisposedException(nameof(UpdateManager));
        var localManifest = PathUtils.GetResourceLocalPath(eAssetType.UpdateFile, FILE_NAME);
        var webManifest = PathUtils.GetResourceWebPath(eAssetType.UpdateFile, FILE_NAME);
        mgr.LoadFromWeb(webManifest, localManifest, null, stored =>
            mgr.LoadFromLocal(stored, eAssetType.Text, null, read =>
            {
                var files = ReadManifest(mgr, System.Text.Encoding.UTF8.GetString(read.Bytes), errorCb);
                finishCb?.Invoke(files);
            }, errorCb), errorCb);
    }

    List<UpdateFile> ReadManifest(LoadManager mgr, string text, Action<string>? errorCb)
    {
        var stamp = VersionStamp(Runtime.Current.WallClock.Now);
        var result = new List<UpdateFile>();
        var lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNo++;
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 3)
            {
                errorCb?.Invoke($"{FILE_NAME} line {lineNo}: expected \"tag|path|md5\", got \"{line.Trim()}\".");
                continue;
            }
            var relative = fields[1];
            var md5 = fields[2].Trim();
            string local, web;
            try
            {
                local = PathUtils.GetResourceLocalPath(relative);
                web = PathUtils.GetResourceWebPath(relative) + "?v=" + stamp;
            }
            catch (ArgumentException e)
            {
                // A manifest from the server must not make the game write outside its data folder.
                errorCb?.Invoke($"{FILE_NAME} line {lineNo}: {e.Message}");
                continue;
            }
            PathUtils.CheckPath(local);
            if (File.Exists(local))
            {
                var have = IOHelper.md5file(local);
                Log.Info(md5 + "-----------" + have + "-----------" + relative);
                if (have == md5) continue;
            }
            result.Add(new UpdateFile(mgr, local, web, md5));
        }
        return result;
    }

    /// <summary>
    /// Checks, then downloads every file that needs it; <paramref name="finishCb"/> runs once every
    /// file has been updated or has failed (each failure reaches <paramref name="errorCb"/>).
    /// </summary>
    public void CheckAndUpdateFiles(Action? finishCb, Action<float>? progressCb, Action<string>? errorCb)
    {
        CheckAllLocalFiles(files =>
        {
            if (files.Count == 0)
            {
                finishCb?.Invoke();
                return;
            }
            var n = files.Count;
            var settled = 0;
            void Settle()
            {
                settled++;
                if (settled == n) finishCb?.Invoke();
            }
            foreach (var f in files)
                f.UpdateLocalFile(Settle, p => progressCb?.Invoke((settled + p) / n), e =>
                {
                    errorCb?.Invoke(e);
                    Settle();
                });
        }, errorCb);
    }
}
