/*
 * Opens the debug panel over three known ad unit ids and compares its rows with a fixed list.
 * Fixture supplies the ids as remote values, and Open then registers a test ad network and a
 * started ad manager before it opens the panel. Rows and Row reduce the live scene to title and
 * button pairs, which the tests match against Expected, order included. The network is returned as
 * well, so that a test can see whether its debugger was opened.
 */
using Engine;
using Engine.UI;
using Sdk.Ads;

namespace Quenlit.Tests.UI;

/// <summary>The framework's debug panel, opened headless from its shipped template: its rows, their buttons and a rebuild.</summary>
public class DebugPanelTests
{
    /// <summary>
    /// These ids override the compiled-in defaults and come back in the last three titles of
    /// Expected.
    /// </summary>
    static readonly Dictionary<eRC_KEY, string> Units = new()
    {
        [eRC_KEY.AND_BNR_ID] = "bnr-7",
        [eRC_KEY.AND_RV_ID] = "rv-7",
        [eRC_KEY.AND_INT_ID] = "int-7",
    };

    static FrameworkPanelFixture Fixture() => new(new FrameworkPanelFixture.Setup(Remote: Units), "DebugPanel");

    static (DebugPanel Panel, TestAdNetwork Sdk) Open(FrameworkPanelFixture fx)
    {
        var sdk = new TestAdNetwork(new TestAdNetworkOptions(), () => 0);
        ServiceClients.Ads = sdk;
        var ads = new GameADManager(Config.GetADConfig());
        Mgr.AdMgr = ads;
        ads.Init();
        fx.Manager.Open<DebugPanel>();
        fx.Runtime.Step(1f / 60f);
        return (fx.Manager.Get<DebugPanel>()!, sdk);
    }

    // The rows on screen: active copies under the row template's parent.
    static List<SceneObject> Rows(DebugPanel p) =>
        [.. p.m_go.Find("Root")!.Children.Where(c => c.ActiveSelf && !c.IsDestroyed)];

    /// <summary>
    /// A hidden button gives null rather than its label, which tells a plain information row from
    /// one that can be tapped: the banner row reads ("Banner Unit:bnr-7", null).
    /// </summary>
    static (string Title, string? Button) Row(SceneObject row)
    {
        var item = row.GetBehaviour<DebugPanelItemCom>()!;
        return (item.titleTxt!.Text, item.btn!.Owner.ActiveSelf ? item.btnTxt!.Text : null);
    }

    static readonly (string, string?)[] Expected =
    [
        ("OpenLogVIew", "Open"),
        ("Cloud Save", "Save"),
        ("Cloud LoadMoney", "Load"),
        (DebugPanel.MediationDebuggerTitle, "show"),
        ("Banner Unit:bnr-7", null),
        ("Video Unit:rv-7", null),
        ("Inter Unit:int-7", null),
    ];

    [Theory]
    [InlineData(Language.En)]
    [InlineData(Language.Ja)] // the developer's rows stay in English
    public void It_lists_the_tools_and_the_ad_units_in_use_in_order_above_a_dim(Language lang)
    {
        using var fx = Fixture();
        fx.Strings.ChangeLang(lang);
        var (p, _) = Open(fx);
        Assert.NotNull(p.m_panel!.CloseBtn);
        Assert.NotNull(p.m_panel.Item);
        // The template itself stays inactive, so Rows does not count it as an extra row.
        Assert.False(p.m_panel.Item.Owner.ActiveSelf);
        Assert.Equal(Expected, Rows(p).Select(Row));
        Assert.Equal(Rows(p), p.items.Select(i => i.Owner));
        // Looked up while the panel is open, since the check after the close needs the object
        // itself.
        var mask = fx.Manager.GetUIRoot()!.Find("Mask")!;
        // One below the panel's own layer, so the dim is drawn under the panel.
        Assert.Equal(DebugPanel.SortLayer - 1, mask.GetBehaviour<UICanvas>()!.SortOrder);

        fx.Tap(p, "CloseBtn");
        Assert.Null(fx.Manager.Get<DebugPanel>());
        fx.Run(0.1f);
        Assert.True(mask.IsDestroyed);
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void Refreshing_again_replaces_the_rows_instead_of_adding_to_them()
    {
        using var fx = Fixture();
        var (p, _) = Open(fx);
        var first = Rows(p);
        // Rebuilt twice on top of the opening build: rows that piled up would number 21 instead of
        // 7.
        p.RefreshDebugs();
        p.RefreshDebugs();
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(7, p.items.Count);
        Assert.Equal(Expected, Rows(p).Select(Row));
        Assert.All(first, r => Assert.True(r.IsDestroyed));
        // The rebuilt rows work: the log viewer row still answers.
        fx.Tap(Rows(p)[0].Find("Btn")!);
        Assert.Equal("showing Logview", Row(Rows(p)[0]).Title);
    }

    [Fact]
    public void The_row_buttons_call_back_with_their_row()
    {
        using var fx = Fixture();
        var (p, sdk) = Open(fx);
        var rows = Rows(p);

        // Cloud save and load do nothing.
        fx.Tap(rows[1].Find("Btn")!);
        fx.Tap(rows[2].Find("Btn")!);
        Assert.Equal(Expected, Rows(p).Select(Row));

        Assert.False(sdk.DebuggerOpen);
        fx.Tap(rows[3].Find("Btn")!);
        Assert.True(sdk.DebuggerOpen);

        fx.Tap(rows[0].Find("Btn")!);
        // The tap rewrites the row's own title, so the comparison with Expected has to come before
        // it.
        Assert.Equal("showing Logview", Row(rows[0]).Title);

        // A row of the game's own: the callback receives that very row.
        var seen = new List<DebugPanelItemCom>();
        var mine = p.AddFunction("Give coins", "Give", seen.Add)!;
        // Without a callback the row shows no button, hence the null below.
        var note = p.AddFunction("Build 42")!;
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(("Give coins", "Give"), Row(mine.Owner));
        Assert.Equal(("Build 42", (string?)null), Row(note.Owner));
        fx.Tap(mine.btn!.Owner);
        fx.Tap(mine.btn.Owner);
        Assert.Equal([mine, mine], seen);
        // The seven built-in rows plus the two added here.
        Assert.Equal(9, Rows(p).Count);
        Assert.Equal([], fx.L10n.Errors);
    }
}
