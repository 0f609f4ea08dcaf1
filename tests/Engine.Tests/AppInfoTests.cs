/*
 * Exercises the runtime's App object: its folders, version, platform and language, quitting, and
 * the opening of addresses. NewRuntime builds a runtime on a PlatformScratch folder with a
 * RecordingLauncher, so addresses end up in a list and no program starts. Address tests follow one
 * path: OpenAddress checks the text, passes an accepted Uri to the launcher and turns the outcome
 * into a bool and log entries, which a LogCapture collects. The language tests set the culture
 * through the options, or through CurrentUICulture when the options leave it null.
 */
using System.Globalization;

namespace Engine.Tests;

public class AppInfoTests
{
    /// <summary>
    /// Stands in for the system's handler. Answer decides the result, so a test can return false or
    /// throw.
    /// </summary>
    sealed class RecordingLauncher : IAddressLauncher
    {
        public readonly List<string> Opened = [];
        public Func<Uri, bool> Answer = _ => true;

        public bool Launch(Uri address)
        {
            // Noted before Answer runs, so a launch that throws is on record too. AbsoluteUri is
            // the escaped form, which the expected values are written in.
            Opened.Add(address.AbsoluteUri);
            return Answer(address);
        }
    }

    /// <summary>
    /// A null culture is passed on as null, which leaves the choice to the runtime; a null launcher
    /// is replaced, so that no test opens a real program by omission.
    /// </summary>
    static Runtime NewRuntime(PlatformScratch s, RecordingLauncher? launcher = null, CultureInfo? culture = null) =>
        new(new RuntimeOptions
        {
            DataFolder = s.File("data"),
            ContentFolder = s.File("content"),
            Version = "2.3.4",
            Culture = culture,
            AddressLauncher = launcher ?? new RecordingLauncher(),
        });

    [Fact]
    public void FoldersComeFromTheOptions()
    {
        using var s = new PlatformScratch();
        var rt = NewRuntime(s);
        Assert.Equal(s.File("data"), rt.App.DataFolder);
        // The data folder must exist once the runtime is built, since the store's file lies in it.
        Assert.True(Directory.Exists(rt.App.DataFolder));
        Assert.Equal(s.File("content"), rt.App.ContentFolder);
        Assert.Equal(Path.Combine(s.File("content"), "StreamingAssets"), rt.App.StreamingAssetsFolder);
        Assert.Equal(Path.Combine(s.File("data"), KeyValueStore.DefaultFileName), rt.Storage.FilePath);
        Assert.Equal("2.3.4", rt.App.Version);
    }

    [Fact]
    public void ARelativeDataFolderIsMadeAbsolute()
    {
        using var s = new PlatformScratch();
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, s.File("rel"));
        var rt = new Runtime(new RuntimeOptions { DataFolder = relative, ContentFolder = s.Folder });
        Assert.True(Path.IsPathFullyQualified(rt.App.DataFolder));
        Assert.Equal(s.File("rel"), rt.App.DataFolder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyDataFolderIsRefused(string folder)
    {
        // The refusal comes from the runtime's constructor, so a bad folder fails at once, not at
        // the first save.
        var e = Assert.Throws<ArgumentException>(() => new Runtime(new RuntimeOptions { DataFolder = folder }));
        Assert.Contains("data folder", e.Message);
    }

    [Fact]
    public void TheDefaultDataFolderIsInTheUsersDataDirectory()
    {
        var folder = AppInfo.DefaultDataFolder("Ardenhold");
        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.Equal("Ardenhold", Path.GetFileName(folder));
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // The platform can return an empty string for this folder; then just the name and the
        // absolute form are checked.
        if (userData.Length > 0) Assert.Equal(Path.Combine(userData, "Ardenhold"), folder);
    }

    /// <summary>
    /// None of these can name one folder: two are blank, .. climbs, and both slashes are refused on
    /// every system, though the backslash is an ordinary character in Linux file names.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void AnApplicationNameThatIsNoFolderNameIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => AppInfo.DefaultDataFolder(name));

    [Fact]
    public void ThePlatformIsADesktop()
    {
        using var s = new PlatformScratch();
        var name = NewRuntime(s).App.PlatformName;
        // Holds on any system; the exact name is checked for the two known ones.
        Assert.EndsWith("Desktop", name);
        if (OperatingSystem.IsLinux()) Assert.Equal("LinuxDesktop", name);
        if (OperatingSystem.IsWindows()) Assert.Equal("WindowsDesktop", name);
    }

    [Fact]
    public void QuitAsksTheRuntimeToStop()
    {
        using var s = new PlatformScratch();
        var rt = NewRuntime(s);
        Assert.False(rt.QuitRequested);
        rt.App.Quit();
        Assert.True(rt.QuitRequested);
    }

    /// <summary>
    /// For Chinese a script tag outweighs the region: zh-HK is traditional, yet zh-Hans-HK is
    /// simplified. Without either, zh is simplified. The empty name is the invariant culture, which
    /// has no language.
    /// </summary>
    [Theory]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("en", DeviceLanguage.English)]
    [InlineData("de-DE", DeviceLanguage.German)]
    [InlineData("de-AT", DeviceLanguage.German)]
    [InlineData("fr-CA", DeviceLanguage.French)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("ja-JP", DeviceLanguage.Japanese)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("zh", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-MO", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("sw-KE", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void TheSystemLanguageFollowsTheCulture(string culture, DeviceLanguage expected)
    {
        using var s = new PlatformScratch();
        var rt = NewRuntime(s, culture: new CultureInfo(culture));
        Assert.Equal(culture, rt.App.SystemCulture.Name);
        Assert.Equal(expected, rt.App.SystemLanguage);
        Assert.Equal(expected.ToString(), rt.App.SystemLanguageName);
    }

    [Fact]
    public void WithoutAnOverrideTheLanguageIsTheCurrentUiCulture()
    {
        using var s = new PlatformScratch();
        // The UI culture belongs to the thread, which later tests may run on, so it is put back
        // even when an assertion fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("it-IT");
            var rt = NewRuntime(s);
            Assert.Equal("it-IT", rt.App.SystemCulture.Name);
            Assert.Equal("Italian", rt.App.SystemLanguageName);
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }

    [Fact]
    public void LanguageNumbersStayPut()
    {
        // Player records keep these numbers.
        Assert.Equal(0, (int)DeviceLanguage.Unknown);
        Assert.Equal(7, (int)DeviceLanguage.ChineseSimplified);
        Assert.Equal(8, (int)DeviceLanguage.ChineseTraditional);
        Assert.Equal(13, (int)DeviceLanguage.English);
        Assert.Equal(18, (int)DeviceLanguage.German);
        // GetValues lists a shared number once per name, so two names with one number make the
        // counts differ.
        var values = Enum.GetValues<DeviceLanguage>().Select(v => (int)v).ToArray();
        Assert.Equal(values.Length, values.Distinct().Count());
    }

    /// <summary>
    /// Accepted are mailto and https. The scheme and host come out in lower case while the path
    /// keeps its case, outer blanks go and inner ones become %20. A host with a blank, a missing
    /// host, a line break, a bare mailto:, a relative path and the other schemes listed are
    /// refused.
    /// </summary>
    public static TheoryData<string?, string?> Addresses => new()
    {
        // address, what the launcher receives (null: refused)
        { "mailto:help@example.com", "mailto:help@example.com" },
        { "mailto:help@example.com?subject= Ardenhold_1.0.2.7 Android", "mailto:help@example.com?subject=%20Ardenhold_1.0.2.7%20Android" },
        { "mailto:help@example.com?subject=Game_1.0", "mailto:help@example.com?subject=Game_1.0" },
        { "MAILTO:help@example.com", "mailto:help@example.com" },
        { "mailto:?subject=feedback", "mailto:?subject=feedback" },
        { "mailto:", null },
        { "https://example.com/privacy", "https://example.com/privacy" },
        { "HTTPS://Example.COM/Privacy", "https://example.com/Privacy" },
        { "https://example.com/a page?q=x y", "https://example.com/a%20page?q=x%20y" },
        { "  https://example.com/  ", "https://example.com/" },
        { "https://exa mple.com/", null },
        { "https:///no-host", null },
        { "https:", null },
        { "https://example.com/\nsecond line", null },
        { "http://example.com/", null },
        { "ftp://example.com/file", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "C:\\Windows\\notepad.exe", null },
        { "javascript:alert(1)", null },
        { "data:text/html,<b>hi</b>", null },
        { "relative/page.html", null },
        { "//example.com/no-scheme", null },
        { "example.com", null },
        { "", null },
        { "   ", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyMailAndSecureWebAddressesAreOpened(string? address, string? launched)
    {
        using var s = new PlatformScratch();
        var launcher = new RecordingLauncher();
        var rt = NewRuntime(s, launcher);
        // Opened after the runtime is built, so that startup messages do not count.
        using var log = new LogCapture();

        var opened = rt.App.OpenAddress(address);

        Assert.Equal(launched is not null, opened);
        if (launched is null)
        {
            Assert.Empty(launcher.Opened);
            // A refusal is not silent: exactly one entry of warning level or above explains it.
            var refusal = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains("Refused", refusal.Message);
        }
        else
        {
            Assert.Equal([launched], launcher.Opened);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
    }

    /// <summary>
    /// Two ways a handler can be missing: the launcher reports false, or starting the program
    /// throws Win32Exception, with 2 for a file not found.
    /// </summary>
    public static TheoryData<string, Func<Uri, bool>> FailingLaunchers => new()
    {
        // what the launcher does
        { "no program started", _ => false },
        { "the handler program is missing", _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory") },
    };

    [Theory]
    [MemberData(nameof(FailingLaunchers))]
    public void AMissingHandlerIsOneWarningLineNamingTheAddress(string what, Func<Uri, bool> answer)
    {
        using var s = new PlatformScratch();
        var launcher = new RecordingLauncher { Answer = answer };
        var rt = NewRuntime(s, launcher);
        using var log = new LogCapture();

        Assert.False(rt.App.OpenAddress("mailto:a@example.com"), what);

        Assert.Empty(log.Errors);
        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"mailto:a@example.com\"", line.Message);
        Assert.DoesNotContain('\n', line.Message);
        // The exception is left off the entry, so a missing mail program does not fill the log
        // with a stack trace.
        Assert.Null(line.Exception);
    }

    [Fact]
    public void AnotherFaultOfTheLauncherIsAnError()
    {
        using var s = new PlatformScratch();
        var launcher = new RecordingLauncher { Answer = _ => throw new InvalidOperationException("broken") };
        var rt = NewRuntime(s, launcher);
        using var log = new LogCapture();
        // Even an unexpected exception does not leave OpenAddress; the caller gets false and the
        // log an error.
        Assert.False(rt.App.OpenAddress("https://example.com/"));
        Assert.Contains("broken", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void TheLoggingLauncherNamesTheAddressAndOpensNothing()
    {
        using var s = new PlatformScratch();
        var rt = new Runtime(new RuntimeOptions { DataFolder = s.File("data"), ContentFolder = s.File("content"), AddressLauncher = new LoggingAddressLauncher() });
        using var log = new LogCapture();
        // True here means handed over: the launcher logs the address and accepts it.
        Assert.True(rt.App.OpenAddress("https://example.com/privacy"));
        var line = Assert.Single(log.Entries, e => e.Message.Contains("\"https://example.com/privacy\""));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
