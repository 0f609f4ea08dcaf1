/*
 * Checks how StaticProtoDataManager loads a protobuf table file and a JSON status file, and how it
 * reports files that are missing or broken. A test writes the files into a temporary content
 * folder, calls Init and steps one frame, since the loading happens after Init has returned. It
 * then reads the data, the error state and the captured log. The two file paths and StartupFailure
 * are static, so the constructor resets them before each test.
 */
using Engine;
using ProtoBuf;
using Quenlit;

namespace Quenlit.Tests;

/// <summary>
/// Its Id hides the one in BaseData, so GetId is overridden to return the field that is actually
/// stored in the file.
/// </summary>
[ProtoContract]
public class TinyRow : BaseData
{
    [ProtoMember(1)] public new int Id;
    [ProtoMember(2)] public string Name = "";
    public override int GetId() => Id;
}

/// <summary>
/// The container type handed to the manager. Its rows are field 1, which gives each encoded row the
/// leading byte 0x0A that the cut-off sample below relies on.
/// </summary>
[ProtoContract]
public class TinySet : BaseData
{
    [ProtoMember(1)] public List<TinyRow> rows = [];
}

public sealed class StaticDataManagerTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "ah-staticdata-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _log = [];
    readonly IDisposable _logSubscription;
    readonly Runtime _rt;

    public StaticDataManagerTests()
    {
        Directory.CreateDirectory(_content);
        _rt = new Runtime(new RuntimeOptions { ContentFolder = _content, DataFolder = Path.Combine(_content, "data") });
        _logSubscription = Log.Subscribe(_log.Add);
        StartupFailure.Clear();
        // Runs after the runtime is created, with a path that an earlier test may have changed put
        // back to its default.
        StaticProtoDataManager.PROTO_PATH = StaticProtoDataManager.DefaultProtoPath;
        StaticProtoDataManager.EMF_PATH = StaticProtoDataManager.DefaultEmfPath;
    }

    public void Dispose()
    {
        _logSubscription.Dispose();
        StartupFailure.Clear();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Must name the same file as DefaultProtoPath under this content folder, as the tests write
    /// here and expect the manager to find it there.
    /// </summary>
    string ProtoFile => Path.Combine(_content, "StreamingAssets", "Protos", "DataSources.bytes");
    string EmfFile => Path.Combine(_content, "StreamingAssets", "Emf", "emfile.json");

    void WriteProto(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ProtoFile)!);
        File.WriteAllBytes(ProtoFile, bytes);
    }

    void WriteEmf(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EmfFile)!);
        File.WriteAllText(EmfFile, json);
    }

    static byte[] Encode(TinySet set)
    {
        using var s = new MemoryStream();
        Serializer.Serialize(s, set);
        return s.ToArray();
    }

    /// <summary>
    /// Filtered anew at each read, so it covers what has been logged up to that moment.
    /// </summary>
    string[] Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void LoadsTheTablesAndTheStatusOnALaterFrame()
    {
        WriteProto(Encode(new TinySet { rows = [new TinyRow { Id = 3, Name = "a" }, new TinyRow { Id = -1, Name = "b" }] }));
        WriteEmf("{\"status\":\"ok\",\"message\":\"m\"}");
        // Points at a file that does not exist, so Init has to fall back to the default path, as
        // the check after it shows.
        StaticProtoDataManager.PROTO_PATH = Path.Combine(_content, "nowhere.bytes");

        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        Assert.Equal(StaticProtoDataManager.DefaultProtoPath, StaticProtoDataManager.PROTO_PATH);
        // Init only starts the load; the step below is what completes it.
        Assert.False(mgr.IsInited());
        _rt.Step(0.02f);

        Assert.True(mgr.IsInited());
        Assert.False(mgr.CanSkip());
        Assert.Null(mgr.InitError());
        var data = mgr.GetData<TinySet>()!;
        Assert.Same(data, mgr.GetData());
        Assert.Equal([(3, "a"), (-1, "b")], data.rows.Select(r => (r.Id, r.Name)));
        Assert.Equal(("ok", "m"), (mgr.GetEmfData()!.status, mgr.GetEmfData()!.message));
        Assert.Empty(Errors);

        mgr.Dispose();
        Assert.Null(mgr.GetData());
        Assert.False(mgr.IsInited());
    }

    [Fact]
    public void AnEmptyFileIsAnEmptyContainer()
    {
        // A protobuf message with no fields set encodes to zero bytes, so an empty file is valid
        // data and not an error.
        WriteProto([]);
        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        _rt.Step(0.02f);
        Assert.Empty(mgr.GetData<TinySet>()!.rows);
    }

    [Fact]
    public void AnExistingFileElsewhereIsKept()
    {
        var elsewhere = Path.Combine(_content, "other.bytes");
        File.WriteAllBytes(elsewhere, Encode(new TinySet { rows = [new TinyRow { Id = 9 }] }));
        // Set before Init, which keeps a path whose file exists and replaces one whose file does
        // not.
        StaticProtoDataManager.PROTO_PATH = elsewhere;
        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        _rt.Step(0.02f);
        Assert.Equal(elsewhere, StaticProtoDataManager.PROTO_PATH);
        Assert.Equal(9, mgr.GetData<TinySet>()!.rows.Single().Id);
    }

    /// <summary>
    /// Null means that no file is written. Four 0xFF bytes all say that another byte follows, so
    /// the first number never ends. In the last sample 0x0A opens a row and 0x40 gives it 64 bytes,
    /// but 2 are left.
    /// </summary>
    public static TheoryData<byte[]?, string> BadFiles => new()
    {
        { null, "the file does not exist" },
        { [0xFF, 0xFF, 0xFF, 0xFF], "not a valid static data file" },
        // A row whose length runs past the end of the file: a cut-off copy.
        { [0x0A, 0x40, 0x08, 0x01], "not a valid static data file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsReportedWithItsPathAndCause(byte[]? content, string cause)
    {
        if (content is not null) WriteProto(content);
        // A readable status file keeps the log free of other errors, so the single one found below
        // must be about the tables.
        WriteEmf("{}");
        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        _rt.Step(0.02f);

        var path = StaticProtoDataManager.DefaultProtoPath;
        Assert.False(mgr.IsInited());
        Assert.Null(mgr.GetData());
        // Skipping is allowed once the load has failed, while a successful load answers false.
        Assert.True(mgr.CanSkip());
        var error = Assert.Single(Errors);
        Assert.StartsWith("Load proto file error! url:" + path + " error: " + cause, error);
        Assert.Contains(path, mgr.InitError());
        Assert.Contains(cause, mgr.InitError());
        Assert.Equal(mgr.InitError(), StartupFailure.Text);
    }

    [Fact]
    public void AMissingStatusFileIsOnlyLogged()
    {
        // An empty container is enough here: the tables load, so the manager counts as inited and
        // the missing status file does not fail the start.
        WriteProto(Encode(new TinySet()));
        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        _rt.Step(0.02f);

        Assert.True(mgr.IsInited());
        Assert.Null(mgr.GetEmfData());
        Assert.Null(mgr.InitError());
        Assert.False(StartupFailure.HasFailed);
        Assert.StartsWith("Load Emf file error! url:" + StaticProtoDataManager.DefaultEmfPath + " error: ", Assert.Single(Errors));
    }

    /// <summary>
    /// Pairs a status file with the reason its warning must contain. Blank text, broken JSON, a
    /// value that is not an object and a field of the wrong type each have their own wording.
    /// </summary>
    public static TheoryData<string, string> BadStatusFiles => new()
    {
        { "", "it is empty" },
        { "  \n", "it is empty" },
        { "{not json", "it is not JSON" },
        { "\u0001\u0002garbage", "it is not JSON" },
        { "null", "it holds null, not an object" },
        { "[1, 2]", "it holds array, not an object" },
        { "{\"status\": 5, \"message\": \"m\"}", "\"status\" is integer, not text" },
        { "{\"status\": \"ok\", \"message\": {}}", "\"message\" is object, not text" },
    };

    [Theory]
    [MemberData(nameof(BadStatusFiles))]
    public void AStatusFileThatIsNotTwoTextsIsWarnedByNameAndTheDefaultsAreUsed(string json, string why)
    {
        WriteProto(Encode(new TinySet()));
        WriteEmf(json);
        var mgr = new StaticProtoDataManager(typeof(TinySet));
        mgr.Init();
        _rt.Step(0.02f);

        Assert.True(mgr.IsInited());
        // One bad field discards the other too: a numeric status next to the good message "m"
        // still gives null for both.
        Assert.Equal((null, null), (mgr.GetEmfData()!.status, mgr.GetEmfData()!.message));
        Assert.Empty(Errors);
        // A file that exists but can't be used gives one warning and no error, unlike a missing
        // file, which is logged as an error.
        var warning = Assert.Single(_log, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains(StaticProtoDataManager.DefaultEmfPath, warning);
        Assert.Contains(why, warning);
        Assert.False(StartupFailure.HasFailed);
    }

    /// <summary>
    /// The type is checked in the constructor, so string, which does not derive from BaseData, is
    /// refused before Init or any file is involved.
    /// </summary>
    [Fact]
    public void TheContainerMustBeATableRow() =>
        Assert.Throws<ArgumentException>(() => new StaticProtoDataManager(typeof(string)));
}
