using System.Collections;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ProtoBuf;

namespace Quenlit;

/// <summary>
/// Reads the static data file (all of the game's tables in one Protocol Buffers message) once at
/// start-up, and the small status file beside it. Both reads run as routines on the per-frame hub.
/// </summary>
/// <remarks>
/// The framework does not know the game's table container, so the game names its type. A file
/// that is missing, unreadable or not a valid container is fatal: the game cannot run without its
/// tables, so the manager reports the file and the cause through <see cref="InitError"/> and
/// <see cref="StartupFailure"/> rather than leaving the chain to time out or the game to find an
/// empty table later.
/// </remarks>
public class StaticProtoDataManager : IMgr
{
    /// <summary>Where the table file is read from.</summary>
    public static string PROTO_PATH = DefaultProtoPath;

    /// <summary>Where the status file is read from.</summary>
    public static string EMF_PATH = DefaultEmfPath;

    readonly Type _containerType;

    public float progressValue;
    public BaseData? m_data;
    public EmfData? emf_data;
    public bool canSkip;

    string? _error;

    /// <param name="containerType">The game's table container, a Protocol Buffers contract deriving from <see cref="BaseData"/>.</param>
    public StaticProtoDataManager(Type containerType)
    {
        if (!typeof(BaseData).IsAssignableFrom(containerType))
            throw new ArgumentException($"{containerType.FullName} does not derive from {nameof(BaseData)}.", nameof(containerType));
        _containerType = containerType;
    }

    public static string DefaultProtoPath => StreamingAssets() + AssetConst.ProtosFilePath;

    public static string DefaultEmfPath => StreamingAssets() + AssetConst.ExternalFilePath;

    public void Init()
    {
        if (!File.Exists(PROTO_PATH)) PROTO_PATH = DefaultProtoPath;
        if (!File.Exists(EMF_PATH)) EMF_PATH = DefaultEmfPath;

        var host = SupportBehavior.Inst;
        host.StartRoutine(LoadProto(PROTO_PATH));
        host.StartRoutine(LoadEmf(EMF_PATH));
    }

    public bool IsInited() => m_data is not null;

    public bool CanSkip() => canSkip;

    public string? InitError() => _error;

    /// <summary>Drops the tables; a load still under way is not cancelled.</summary>
    public void Dispose() => m_data = null;

    public BaseData? GetData() => m_data;

    /// <summary>The tables as the game's container type.</summary>
    public T? GetData<T>() where T : BaseData => m_data as T;

    public EmfData? GetEmfData() => emf_data;

    public float GetProgress() => progressValue;

    /// <summary>The file and the cause when the table file could not be loaded; null otherwise.</summary>
    public string? LoadError => _error;

    IEnumerator LoadProto(string path)
    {
        // Recorded once, when the read begins.
        progressValue = 0f;
        yield return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FailProto(path, Describe(e));
            yield break;
        }

        object? data;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            data = Serializer.NonGeneric.Deserialize(_containerType, stream);
        }
        catch (Exception e)
        {
            FailProto(path, "not a valid static data file: " + e.Message);
            yield break;
        }
        m_data = (BaseData?)data ?? (BaseData)Activator.CreateInstance(_containerType)!;
    }

    IEnumerator LoadEmf(string path)
    {
        yield return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Load Emf file error! url:" + path + " error: " + Describe(e));
            yield break;
        }
        emf_data = ReadEmf(path, text);
    }

    // The status file's two texts; anything else in its place is said once and the defaults are used.
    static EmfData ReadEmf(string path, string text)
    {
        var data = new EmfData();
        string? why = null;
        JToken? token = null;
        if (string.IsNullOrWhiteSpace(text)) why = "it is empty";
        else
        {
            try { token = JToken.Parse(text); }
            catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        }
        if (why is null && token is not JObject o) why = $"it holds {token!.Type.ToString().ToLowerInvariant()}, not an object";
        else if (why is null)
        {
            var obj = (JObject)token!;
            data.status = Text(obj, nameof(EmfData.status), ref why);
            data.message = Text(obj, nameof(EmfData.message), ref why);
        }
        if (why is null) return data;
        Log.Warning($"The status file {path} is not used ({why}); the defaults are.");
        return new EmfData();
    }

    static string? Text(JObject obj, string field, ref string? why)
    {
        var v = obj[field];
        if (v is null || v.Type == JTokenType.Null) return null;
        if (v.Type == JTokenType.String) return (string?)v;
        why ??= $"\"{field}\" is {v.Type.ToString().ToLowerInvariant()}, not text";
        return null;
    }

    void FailProto(string path, string cause)
    {
        Log.Error("Load proto file error! url:" + path + " error: " + cause);
        _error = $"The game data file {path} could not be loaded: {cause}";
        canSkip = true;
        StartupFailure.Report(_error);
    }

    static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        UnauthorizedAccessException => "access denied (" + e.Message + ")",
        _ => e.Message,
    };

    static string StreamingAssets()
    {
        var folder = Runtime.HasCurrent ? Runtime.Current.App.StreamingAssetsFolder : Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets");
        return folder.TrimEnd('/', '\\');
    }
}
