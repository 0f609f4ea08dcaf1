using System.Text.RegularExpressions;
using Engine;

namespace Quenlit.Tests.UI;

/// <summary>
/// The shipped templates of the framework's panels (with the sprites they use) in a fresh content
/// folder, English and Japanese strings, a started localization and UI manager.
/// </summary>
public sealed partial class FrameworkPanelFixture : IDisposable
{
    public readonly LocalizationFixture L10n;
    public readonly UIManager Manager;
    public readonly LocalizationManager Strings;

    public static string ShippedResources
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "Ardenhold.slnx"))) dir = Path.GetDirectoryName(dir);
            return Path.Combine(dir ?? throw new InvalidOperationException("The repository is not above the test folder."), "content", "Resources");
        }
    }

    /// <summary>The addresses the panels asked the desktop to open.</summary>
    public readonly List<Uri> Opened = [];

    sealed class RecordingLauncher(List<Uri> into) : IAddressLauncher
    {
        public bool Launch(Uri address)
        {
            into.Add(address);
            return true;
        }
    }

    /// <summary>
    /// What a test may change: more supported languages besides English and Japanese (each with a
    /// string file of its own), the application's version, and remote-configuration values over
    /// the compiled-in defaults (given, a remote-configuration manager is registered).
    /// </summary>
    public sealed record Setup(
        IReadOnlyList<Language>? MoreLanguages = null,
        string? Version = null,
        IReadOnlyDictionary<eRC_KEY, string>? Remote = null);

    public FrameworkPanelFixture(params string[] panels) : this(new Setup(), panels) { }

    public FrameworkPanelFixture(Setup setup, params string[] panels)
    {
        L10n = new LocalizationFixture("en-US", launcher: new RecordingLauncher(Opened), version: setup.Version);
        var resources = Path.Combine(L10n.Folder, "content", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "UI"));
        File.WriteAllText(Path.Combine(resources, "UI.json"), """
            { "name": "UI", "components": [ { "type": "Engine.UI.UICanvas" } ],
              "children": [ { "name": "UICamera", "components": [ { "type": "Engine.Camera" } ] },
                            { "name": "UIRoot", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ] }
            """);
        // A bare name is a panel under "UI/"; a path names any other template ("LogView/Reporter").
        foreach (var p in panels)
        {
            var path = p.Contains('/') ? p : "UI/" + p;
            var text = File.ReadAllText(Path.Combine(ShippedResources, path + ".json"));
            var to = Path.Combine(resources, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, text);
            foreach (Match m in SpriteRef().Matches(text)) CopySprite(resources, m.Groups[1].Value);
        }
        L10n.Strings("Strings/en", ("Common_Loading", "Loading"), ("Tip", "Gold collected"),
            ("Quit", "Quit"), ("DoYouWantToQuit", "Do you want to quit?"), ("Confirm", "Confirm"), ("Cancel", "Cancel"),
            ("Rate", "Rate us"), ("Feedback", "Feedback"), ("RateUs_Message", "Enjoying the game? Tap a star to rate it!"), ("Waiting", "Waiting"),
            ("Open", "Open"), ("Close", "Close"),
            ("Setting", "Settings"), ("Music", "Music"), ("Sound", "Sound"), ("Language", "Language"), ("PrivacyPolicy", "Privacy policy"),
            ("Reward", "Reward"), ("Free", "Free"), ("NoThanks", "No, thanks"),
            ("MainPanel_Title", "Ad test"), ("MainPanel_CloseBtn", "Close"), ("InterstitialADPanel_Desc3", "Show an interstitial ad"), ("Tutorial7", "Tap to continue"));
        L10n.Strings("Strings/ja", ("Common_Loading", "読み込み中"), ("Tip", "ゴールドを集めました"),
            ("Quit", "やめる"), ("DoYouWantToQuit", "ゲームを終了しますか？"), ("Confirm", "確認"), ("Cancel", "キャンセル"),
            ("Rate", "評価する"), ("Feedback", "ご意見"), ("RateUs_Message", "ゲームを楽しんでいますか？星をタップして評価してください！"), ("Waiting", "待機中"),
            ("Open", "開く"), ("Close", "閉じる"),
            ("Setting", "設定"), ("Music", "音楽"), ("Sound", "効果音"), ("Language", "言語"), ("PrivacyPolicy", "プライバシーポリシー"),
            ("Reward", "報酬"), ("Free", "無料"), ("NoThanks", "今はいい"),
            ("MainPanel_Title", "広告テスト"), ("MainPanel_CloseBtn", "閉じる"), ("InterstitialADPanel_Desc3", "インタースティシャル広告を表示"), ("Tutorial7", "タップして続ける"));
        List<Language> languages = [Language.En, Language.Ja];
        foreach (var lang in setup.MoreLanguages ?? [])
        {
            if (languages.Contains(lang)) continue;
            L10n.Strings("Strings/" + lang.ISOCode(), ("Setting", lang.DisplayName()));
            languages.Add(lang);
        }
        Strings = L10n.Init(languages);
        Mgr.LocalizationMgr = Strings;
        if (setup.Remote is { } remote)
        {
            var defaults = Config.GetRCConfig();
            foreach (var (key, value) in remote) defaults[key.ToString()] = value;
            Mgr.RemoteMgr = new RemoteConfigManager(defaults);
        }
        Manager = new UIManager(1080, 1920, new AssetManager(new LoadManager()), null);
        Mgr.UiMgr = Manager;
        Manager.Init();
    }

    static void CopySprite(string resources, string path)
    {
        foreach (var ext in new[] { ".png", ".sprite.json" })
        {
            var from = Path.Combine(ShippedResources, path + ext);
            if (!File.Exists(from)) continue;
            var to = Path.Combine(resources, path + ext);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, true);
        }
    }

    [GeneratedRegex("\"resource\":\\s*\"([^\"]+)\"")]
    private static partial Regex SpriteRef();

    public Runtime Runtime => L10n.Runtime;

    /// <summary>Steps frames of game time until the seconds have passed.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame) Runtime.Step(frame);
    }

    /// <summary>Taps a button of the panel through the pointer, checks the tap reached it (or its label) and steps a frame.</summary>
    public void Tap(UIObject panel, string path)
    {
        var button = panel.m_go.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" in {panel.GetType().Name}.");
        Tap(button);
    }

    /// <summary>Taps a button found some other way (one of several copies of the same name).</summary>
    public void Tap(SceneObject button)
    {
        var hit = new Engine.UI.UIDriver(Runtime).Click(button);
        Xunit.Assert.True(hit == button || hit?.Parent == button, $"the tap on {button.Path} hit {hit?.Path}");
        Runtime.Step(1f / 60f);
    }

    public void PressBack()
    {
        Runtime.Input.SetKey(Key.Back, true);
        Runtime.Step(1f / 60f);
        Runtime.Input.SetKey(Key.Back, false);
        Runtime.Step(1f / 60f);
    }

    public void Dispose()
    {
        // A log viewer listens to the process-wide log until it is destroyed.
        while (LogViewerCom.Find(Runtime) is { } viewer) viewer.Owner.DestroyImmediate();
        Manager.Dispose();
        TipPanel.roots.Clear();
        L10n.Dispose();
    }
}
