/*
 * Checks the two ways the asset manager gets its content: from the resources under the content
 * folder, and from files in the data folder. Resource loads finish inside the call, so those tests
 * assert at once. Data folder loads are queued as requests in the shared LocalLoadHelper and
 * answered through callbacks, so those tests step frames until the callback has run. Each test
 * makes its own LoadFixture, which holds the files and the log, and must write a file before
 * asking for it. Failures are expected as a null result or a failed request, with an error logged
 * for data folder files only.
 */
using Engine;
using Engine.Media;
using Engine.Net;

namespace Quenlit.Tests.Loading;

public class AssetManagerTests
{
    /// <summary>
    /// Call it after the fixture has been made, as the tests here do.
    /// </summary>
    static AssetManager NewManager() => new(new LoadManager());

    [Fact]
    public void The_callback_form_hands_over_the_template_before_it_returns()
    {
        using var f = new LoadFixture();
        f.Content("Resources/Effect/Boom.json", """{ "name": "Boom" }""");
        var mgr = NewManager();
        SceneObject? got = null;
        var calls = 0;
        mgr.LoadFromResourceAsync<SceneObject>(eAssetType.Effect, "Boom", t => { got = t; calls++; });
        // No frame has been stepped, so a count of one means that the callback ran inside the
        // call.
        Assert.Equal(1, calls);
        Assert.Equal("Boom", got?.Name);
        Assert.True(mgr.IsExsitInResources<SceneObject>(eAssetType.Effect, "Boom"));
        // Both forms hand out the same template object, so a change made to it by one caller is
        // seen by the others.
        Assert.Same(got, mgr.LoadFromResource(eAssetType.Effect, "Boom"));
    }

    /// <summary>
    /// For "a.b.Tip" the resources are searched for UI/Tip, while the data folder is asked for
    /// UI/a.b.Tip with nothing cut off.
    /// </summary>
    [Fact]
    public void A_dotted_name_loads_from_the_text_after_its_last_dot_in_resources_but_keeps_its_dots_in_the_data_folder()
    {
        using var f = new LoadFixture();
        f.Content("Resources/UI/Tip.json", """{ "name": "TipPanel" }""");
        f.Data("UI/a.b.Tip", "local tip");
        var mgr = NewManager();
        Assert.Equal("TipPanel", (mgr.LoadFromResource(eAssetType.UI, "a.b.Tip") as SceneObject)?.Name);

        FileRequest? local = null;
        // UI files are read as bundles, which this platform lacks; the path it asked for shows in the failure.
        mgr.LoadFromSD(eAssetType.UI, "a.b.Tip", r => local = r, null);
        f.StepUntil(() => local is not null);
        Assert.Equal(f.DataPath("UI/a.b.Tip"), local!.Path);
    }

    /// <summary>
    /// Each row names something its own kind's folder lacks. The Click row has a file of that name
    /// under Other, and must not find it.
    /// </summary>
    public static TheoryData<eAssetType, string> Missing => new()
    {
        { eAssetType.UI, "Nothing" },
        { eAssetType.Texture, "Icon/None" },
        { eAssetType.Audio, "Click" },
        { eAssetType.Text, "a.b.None" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_resource_gives_none_and_logs_nothing(eAssetType type, string name)
    {
        using var f = new LoadFixture();
        f.Content("Resources/Other/Click.wav", LoadFixture.Wav(8000, 1, 2)); // same name, other kind's folder
        var mgr = NewManager();
        Assert.Null(mgr.LoadFromResource(type, name));
        Assert.False(mgr.IsExsitInResources<SceneObject>(type, name));
        // Starts as a text so that null afterwards can only come from the callback, which must run
        // for a missing resource too.
        object? got = "not called";
        mgr.LoadFromResourceAsync<object>(type, name, t => got = t);
        Assert.Null(got);
        Assert.Empty(f.Complaints());
    }

    /// <summary>
    /// The file is there, but it decodes to a texture. Asking for it as a scene object counts as
    /// not found and is not logged as an error.
    /// </summary>
    [Fact]
    public void A_resource_of_another_type_than_asked_for_gives_none()
    {
        using var f = new LoadFixture();
        f.Content("Resources/Texture/Icon.png", LoadFixture.Png(2, 2));
        var mgr = NewManager();
        Assert.False(mgr.IsExsitInResources<SceneObject>(eAssetType.Texture, "Icon"));
        Assert.True(mgr.IsExsitInResources<Texture>(eAssetType.Texture, "Icon"));
        Assert.Empty(f.Complaints());
    }

    [Fact]
    public void Sprites_sounds_and_texts_load_from_the_resources_by_kind()
    {
        using var f = new LoadFixture();
        f.Content("Resources/Texture/Icon/Hero/h1.png", LoadFixture.Png(4, 3));
        f.Content("Resources/Audio/Click.wav", LoadFixture.Wav(22050, 0, 16384, -16384));
        f.Content("Resources/Text/Note.txt", "note");
        var mgr = NewManager();

        var texture = Assert.IsType<Texture>(mgr.LoadFromResource(eAssetType.Texture, "Icon/Hero/h1"));
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        var clip = Assert.IsType<SoundClip>(mgr.LoadFromResource(eAssetType.Audio, "Click"));
        Assert.Equal(22050, clip.SampleRate);
        // Samples of 16 bits are scaled to the range from -1 to 1 by dividing by 32768, so 16384
        // becomes 0.5 and -16384 becomes -0.5.
        Assert.Equal([0f, 0.5f, -0.5f], clip.Samples);
        string? text = null;
        mgr.LoadFromResourceAsync<string>(eAssetType.Text, "Note", t => text = t);
        Assert.Equal("note", text);
    }

    [Fact]
    public void The_callback_form_without_a_callback_does_nothing()
    {
        using var f = new LoadFixture();
        f.Content("Resources/Prefab/Broken.json", """{ "name": 5 }""");
        // A load would throw on the broken file; without a callback nothing is loaded.
        NewManager().LoadFromResourceAsync<SceneObject>(eAssetType.Prefab, "Broken", null);
        Assert.Empty(f.Complaints());
    }

    /// <summary>
    /// Builds a zip archive in memory from pairs of entry name and text.
    /// </summary>
    static byte[] BundleBytes(params (string Entry, string Text)[] files)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // the bytes are taken. Bytes taken earlier would not be a readable zip.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (entry, text) in files)
            {
                // The writer is disposed at the end of each round, because an archive in create
                // mode allows only one open entry at a time.
                using var w = new StreamWriter(zip.CreateEntry(entry).Open());
                w.Write(text);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Both names must lead to the one file maps.ab, so the extension is added only where it is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("maps")]
    [InlineData("maps.ab")]
    public void A_bundle_from_the_data_folder_reaches_the_callback_and_reads_its_files(string name)
    {
        using var f = new LoadFixture();
        f.Data("AssetBundle/maps.ab", BundleBytes(("Prefab/Map.json", """{ "name": "Map" }"""), ("Text/legend.txt", "here be dragons")));
        var mgr = NewManager();
        var calls = 0;
        ContentBundle? bundle = null;
        mgr.LoadAssetBundleFromSD(name, b => { bundle = b; calls++; }, null);
        f.StepUntil(() => calls > 0);
        // Three more frames give a second callback the chance to show up, which the count below
        // would catch.
        f.Step(3);

        Assert.Equal(1, calls);
        Assert.NotNull(bundle);
        try
        {
            // Entries are asked for without their extension: Prefab/Map finds Prefab/Map.json, and
            // Text/legend below finds Text/legend.txt.
            Assert.Equal("Map", bundle.LoadTemplate("Prefab/Map")!.Name);
            Assert.Equal("here be dragons", bundle.LoadText("Text/legend"));
            Assert.Empty(f.Logged(LogLevel.Error));
        }
        finally { bundle.Unload(); }
    }

    /// <summary>
    /// One case is three bytes that are no archive, the other a real archive whose entry name
    /// climbs out of its folder. Both must end the same way: a null bundle, one error that names
    /// the file, and nothing written outside.
    /// </summary>
    [Theory]
    [InlineData("not a zip")]
    [InlineData("escaping entry")]
    public void A_bad_bundle_is_refused_through_the_callback_naming_the_file(string what)
    {
        using var f = new LoadFixture();
        f.Data("AssetBundle/maps.ab", what == "not a zip" ? [1, 2, 3] : BundleBytes(("../../outside.txt", "x")));
        var mgr = NewManager();
        var calls = 0;
        ContentBundle? bundle = null;
        mgr.LoadAssetBundleFromSD("maps", b => { bundle = b; calls++; }, null);
        f.StepUntil(() => calls > 0);

        Assert.Null(bundle);
        var error = Assert.Single(f.Logged(LogLevel.Error));
        Assert.StartsWith("LoadFromSD() => LoadError!", error);
        Assert.Contains(f.DataPath("AssetBundle/maps.ab"), error);
        Assert.False(File.Exists(f.DataPath("outside.txt")));
    }

    /// <summary>
    /// This path has no callback and needs no frames. A missing file gives null and one logged
    /// error instead of an exception.
    /// </summary>
    [Fact]
    public void LoadABFrom_reads_a_bundle_at_once_and_gives_none_for_a_missing_file()
    {
        using var f = new LoadFixture();
        f.Data("AssetBundle/maps.ab", BundleBytes(("Text/legend.txt", "here be dragons")));
        var bundle = IOHelper.LoadABFrom(f.DataPath("AssetBundle/maps.ab"));
        Assert.NotNull(bundle);
        Assert.Equal("here be dragons", bundle.LoadText("Text/legend"));
        bundle.Unload();

        Assert.Null(IOHelper.LoadABFrom(f.DataPath("AssetBundle/gone.ab")));
        Assert.Contains("gone.ab", Assert.Single(f.Logged(LogLevel.Error)));
    }

    [Fact]
    public void A_missing_local_file_is_logged_and_the_caller_is_called_back_with_the_failure()
    {
        using var f = new LoadFixture();
        var mgr = NewManager();
        var heard = new List<string>();
        FileRequest? failed = null;
        mgr.LoadTxtFromSD("gone.txt", t => heard.Add(t ?? "<none>"), null);
        mgr.LoadFromSD(eAssetType.Text, "gone.txt", r => failed = r, null);
        f.StepUntil(() => heard.Count > 0 && failed is not null);

        Assert.Equal(["<none>"], heard);
        Assert.True(failed!.Failed);
        var errors = f.Logged(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        // Both calls asked for the same path, so the two log lines carry the same error text, one
        // for each caller.
        Assert.All(errors, e => Assert.Equal("LoadFromSD() => LoadError!" + failed.Error, e));
        Assert.Contains(f.DataPath("Text/gone.txt"), failed.Error);
    }

    [Fact]
    public void Two_loads_of_one_file_are_served_by_one_read_in_the_order_they_were_asked()
    {
        using var f = new LoadFixture();
        // The text begins with a byte order mark, which must be gone from what the callbacks hear.
        f.Data("Text/Note.txt", "\uFEFFhello");
        var mgr = NewManager();
        var heard = new List<string>();
        mgr.LoadTxtFromSD("Note.txt", t => heard.Add("1:" + t), null);
        mgr.LoadTxtFromSD("Note.txt", t => heard.Add("2:" + t), null);
        // Checked before any frame runs, while the request is still waiting: the second call
        // joined the first one's request instead of adding its own.
        Assert.Single(LocalLoadHelper.inst.listLocalRequest);
        f.StepUntil(() => heard.Count == 2);
        Assert.Equal(["1:hello", "2:hello"], heard);
    }

    [Fact]
    public void Pictures_and_sounds_decode_from_the_data_folder()
    {
        using var f = new LoadFixture();
        f.Data("Texture/pic.png", LoadFixture.Png(5, 4));
        f.Data("Audio/beep.wav", LoadFixture.Wav(8000, 100, -100));
        var mgr = NewManager();
        Texture? texture = null;
        SoundClip? clip = null;
        var progress = new List<float>();
        mgr.LoadTextureFromSD("pic.png", t => texture = t, progress.Add);
        mgr.LoadAudioFromSD("beep.wav", c => clip = c, null);
        f.StepUntil(() => texture is not null && clip is not null);

        Assert.Equal((5, 4), (texture!.Width, texture.Height));
        // The expected red and green are the pixel's own x and y, 3 and 2 out of 255, so a picture
        // decoded upside down or mirrored would fail.
        Assert.Equal(new Color(3 / 255f, 2 / 255f, 5 / 255f, 1f), texture.GetPixel(3, 2));
        // Two samples in one channel make two frames.
        Assert.Equal(2, clip!.Frames);
        Assert.NotEmpty(progress);
    }

    /// <summary>
    /// One name climbs out with a parent step and the other is an absolute path. The refusal comes
    /// inside the call: the callback gets null at once and no request is queued.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void A_name_that_leaves_its_folder_is_refused_logged_and_called_back(string name)
    {
        using var f = new LoadFixture();
        var mgr = NewManager();
        var calls = 0;
        mgr.LoadTxtFromSD(name, t => { Assert.Null(t); calls++; }, null);
        Assert.Equal(1, calls);
        Assert.Empty(LocalLoadHelper.inst.listLocalRequest);
        Assert.StartsWith("LoadFromSD() => LoadError!", Assert.Single(f.Logged(LogLevel.Error)));
    }

    [Fact]
    public void After_dispose_resources_still_load_and_local_loads_are_refused()
    {
        using var f = new LoadFixture();
        f.Content("Resources/UI/Panel.json", """{ "name": "Panel" }""");
        f.Data("Text/a.txt", "a");
        var mgr = NewManager();
        Assert.True(mgr.IsInited());
        Assert.False(mgr.CanSkip());
        // Disposing closes only the data folder side. Resources can still be loaded afterwards, as
        // the next check shows.
        mgr.Dispose();

        Assert.NotNull(mgr.LoadFromResource(eAssetType.UI, "Panel"));
        var calls = 0;
        mgr.LoadTxtFromSD("a.txt", t => { Assert.Null(t); calls++; }, null);
        // The file exists, so a load that had been queued after all would finish in these frames
        // and call back a second time.
        f.Step(5);
        Assert.Equal(1, calls);
        Assert.Empty(LocalLoadHelper.inst.listLocalRequest);
    }
}
