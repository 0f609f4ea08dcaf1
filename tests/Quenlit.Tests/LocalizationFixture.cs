using System.Globalization;
using Engine;

namespace Quenlit.Tests;

/// <summary>
/// A runtime on a device of a chosen culture, a content folder for string files, a started save
/// manager, the localization state of a fresh process and the "ChangeLanguage" events heard.
/// </summary>
public sealed class LocalizationFixture : IDisposable
{
    readonly IDisposable _logSub;

    public static readonly List<Language> GameLanguages =
    [
        Language.De, Language.En, Language.Es, Language.Fr, Language.It, Language.Ja,
        Language.Ko, Language.Pt, Language.Th, Language.Zh, Language.ZhTr,
    ];

    readonly IAddressLauncher? _launcher;
    readonly string? _version;

    public LocalizationFixture(string culture = "en-US", string? folder = null, IAddressLauncher? launcher = null, string? version = null)
    {
        _launcher = launcher;
        _version = version;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "quenlit-l10n-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.ConsoleEnabled = false;
        Start(culture);
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
    }

    public string Folder { get; }
    public Runtime Runtime { get; private set; } = null!;
    public SaveManager Save { get; private set; } = null!;
    public List<LogEntry> Logs { get; } = [];
    public List<(Language Before, Language After)> Changes { get; } = [];

    public IEnumerable<string> Errors { get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); } }
    public IEnumerable<string> Warnings { get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); } }
    public IEnumerable<string> Infos { get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList(); } }

    /// <summary>A new start of the game on the same data and content, as after a restart.</summary>
    public void Start(string culture)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            ContentFolder = Path.Combine(Folder, "content"),
            Random = new SeededRandom(1),
            Culture = CultureInfo.GetCultureInfo(culture),
            AddressLauncher = _launcher,
            Version = _version ?? new RuntimeOptions().Version,
        });
        Mgr.Reset();
        LocalizationManager.ResetState();
        LangFileDic.Initialize(TranslateFileType.Xml);
        EvtDispatcher.RemoveAllListener();
        Changes.Clear();
        EvtDispatcher.AddListener(Events.ChangeLanguage, a => Changes.Add(((Language)a[0], (Language)a[1])));
        Save = new SaveManager();
        Save.Init();
    }

    public LocalizationManager Init(List<Language>? languages = null)
    {
        var mgr = new LocalizationManager(languages ?? GameLanguages);
        mgr.Init();
        return mgr;
    }

    /// <summary>Writes one XML string file of a language's own folder (or any resource folder given).</summary>
    public void Strings(string folder, params (string Key, string Value)[] entries)
    {
        var dir = Path.Combine(Folder, "content", "Resources", folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "strings.xml"),
            "<resources>" + string.Concat(entries.Select(e => $"<string name=\"{e.Key}\">{e.Value}</string>")) + "</resources>");
    }

    public void Dispose()
    {
        _logSub.Dispose();
        Mgr.Reset();
        LocalizationManager.ResetState();
        LangFileDic.ReadFolder = LangFileDic.ReadResourceFolder;
        EvtDispatcher.RemoveAllListener();
        DataStatic.Clear();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
