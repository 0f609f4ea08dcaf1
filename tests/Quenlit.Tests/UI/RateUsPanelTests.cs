/*
 * Opens the rating panel headless and follows a player's choices through it: tapping stars, then
 * rating, sending feedback or closing. Open first loads a player record into the static
 * DataStatic, where the tests later read whether the rating was recorded. Mail addresses the panel
 * opens are collected in the fixture's Opened list. The tests use the Android half of the
 * template, and the first one checks that the Ios half is hidden.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The framework's rating panel, opened headless from its shipped template and driven through its buttons.</summary>
public class RateUsPanelTests
{
    static RateUsPanel Open(FrameworkPanelFixture fx)
    {
        // The record is static and would carry over from an earlier test, so it is loaded afresh
        // from this fixture's save before the panel opens.
        DataStatic.PlayerRecord = DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(fx.L10n.Save.Load<PlayerRecordInfo>());
        fx.Manager.Open<RateUsPanel>();
        fx.Runtime.Step(1f / 60f);
        return fx.Manager.Get<RateUsPanel>()!;
    }

    /// <summary>
    /// Looks at the whole chain of parents, so an object inside a hidden group counts as hidden.
    /// </summary>
    static bool Shown(RateUsPanel p, string path) => p.m_go.Find(path)!.ActiveInHierarchy;

    [Theory]
    [InlineData(Language.En, "Rate us", "Enjoying the game? Tap a star to rate it!", "Feedback")]
    [InlineData(Language.Ja, "評価する", "ゲームを楽しんでいますか？星をタップして評価してください！", "ご意見")]
    public void Its_texts_follow_the_language(Language lang, string title, string message, string feedback)
    {
        using var fx = new FrameworkPanelFixture("RateUsPanel");
        fx.Strings.ChangeLang(lang);
        var p = Open(fx);
        Assert.Equal(title, p.m_panel!.TitleTxtAndroid!.Text);
        Assert.Equal(message, p.m_panel.MessageTextTxtAndroid!.Text);
        Assert.Equal(title, p.m_go.Find("Android/DisableRateBtn/Text")!.GetBehaviour<UILabel>()!.Text);
        Assert.True(Shown(p, "Android"));
        Assert.False(Shown(p, "Ios"));
        // The hidden buttons take the language when they show.
        fx.Tap(p, "Android/Stars/Star1");
        Assert.Equal(feedback, p.m_go.Find("Android/FeedbackBtn/Text")!.GetBehaviour<UILabel>()!.Text);
        fx.Tap(p, "Android/Stars/Star4");
        Assert.Equal(title, p.m_go.Find("Android/RateBtn/Text")!.GetBehaviour<UILabel>()!.Text);
    }

    /// <summary>
    /// Taps use star indexes from 0, while lit is a count: tapping Star3 lights 4 stars. The last
    /// tap decides, and rating is offered at 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 1, false)]
    [InlineData(new[] { 3 }, 4, false)]
    [InlineData(new[] { 4 }, 5, true)]
    [InlineData(new[] { 3, 4 }, 5, true)]   // four, then five: the rate button takes the feedback button's place
    [InlineData(new[] { 4, 1 }, 2, false)]  // five, then two: back to feedback
    public void Tapping_stars_lights_them_and_offers_rating_only_for_five(int[] taps, int lit, bool rate)
    {
        using var fx = new FrameworkPanelFixture("RateUsPanel");
        var p = Open(fx);
        Assert.True(Shown(p, "Android/DisableRateBtn"));
        foreach (var k in taps) fx.Tap(p, $"Android/Stars/Star{k}");
        // With lit at 4 this expects on, on, on, on, off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < lit), Enumerable.Range(0, 5).Select(i => Shown(p, $"Android/Stars/Star{i}/On")));
        // One face shows at a time, the one for the last lit star: with lit at 4 it is Face3.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == lit - 1), Enumerable.Range(0, 5).Select(i => Shown(p, $"Android/Faces/Face{i}")));
        Assert.Equal(rate, Shown(p, "Android/RateBtn"));
        Assert.Equal(!rate, Shown(p, "Android/FeedbackBtn"));
        // The disabled rate button shows until the first star is tapped, and then one of the two
        // buttons above replaces it.
        Assert.False(Shown(p, "Android/DisableRateBtn"));
    }

    [Fact]
    public void Five_stars_then_rate_closes_and_records_the_rating_without_a_mail()
    {
        using var fx = new FrameworkPanelFixture("RateUsPanel");
        var p = Open(fx);
        fx.Tap(p, "Android/Stars/Star4");
        fx.Tap(p, "Android/RateBtn");
        Assert.Null(fx.Manager.Get<RateUsPanel>());
        Assert.True(DataStatic.PlayerRecord!.Info.hasRateUsOrRefuseThrice);
        // Five stars open no mail, though the rating is recorded just as with feedback.
        Assert.Empty(fx.Opened);
    }

    [Fact]
    public void Fewer_stars_then_feedback_opens_one_mail_with_an_escaped_subject_and_records_the_rating()
    {
        using var fx = new FrameworkPanelFixture("RateUsPanel");
        var p = Open(fx);
        fx.Tap(p, "Android/Stars/Star2");
        fx.Tap(p, "Android/FeedbackBtn");
        Assert.Null(fx.Manager.Get<RateUsPanel>());
        Assert.True(DataStatic.PlayerRecord!.Info.hasRateUsOrRefuseThrice);
        var mail = Assert.Single(fx.Opened);
        Assert.Equal("mailto", mail.Scheme);
        // The expected address comes from the panel's own helper, so this checks which values are
        // passed in; the escaping is checked against literal text in the next test.
        var expected = RateUsPanel.FeedbackAddress(ProductSettings.Current.SupportEmail, fx.Runtime.Options.ApplicationName, fx.Runtime.App.Version);
        Assert.Equal(new Uri(expected), mail);
    }

    /// <summary>
    /// The name and version are escaped and joined by an underscore. In the last row "?", "=" and
    /// "@" become %3F, %3D and %40, so "cc" stays part of the subject and does not start a field of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("a@b.example", "Castle", "1.2", "mailto:a@b.example?subject=Castle_1.2")]
    [InlineData("a@b.example", "My Game & Co", "1.0", "mailto:a@b.example?subject=My%20Game%20%26%20Co_1.0")]
    [InlineData("a@b.example", "X", "1?cc=evil@x", "mailto:a@b.example?subject=X_1%3Fcc%3Devil%40x")]
    public void The_feedback_subject_stays_one_field(string email, string product, string version, string expected) =>
        Assert.Equal(expected, RateUsPanel.FeedbackAddress(email, product, version));

    [Fact]
    public void Close_buttons_close_without_recording_and_the_dead_rate_button_shakes_the_stars_back_into_place()
    {
        using var fx = new FrameworkPanelFixture("RateUsPanel");
        var p = Open(fx);
        var stars = p.m_panel!.StarsAndroid!.GetBehaviour<UIRect>()!;
        // CanvasCenter is where the row is drawn, so it shows the shake; both places are taken
        // while the panel is at rest.
        var origin = stars.CanvasCenter;
        var star = p.m_go.Find("Android/Stars/Star2")!.GetBehaviour<UIRect>()!;
        var starOrigin = star.CanvasCenter;
        fx.Tap(p, "Android/DisableRateBtn");
        fx.Run(0.1f);
        // Drawn off its place along the punch, the stars with it, and never further than the punch.
        var off = stars.CanvasCenter - origin;
        Assert.True(off.Length() > 0.5f, $"the row is drawn {off} off");
        // The punch is diagonal, so both offsets agree, here to 3 decimals.
        Assert.Equal(off.X, off.Y, 3);
        // The punch reaches 5 units; the extra 0.001 allows for rounding.
        Assert.InRange(MathF.Abs(off.X), 0f, 5.001f);
        Assert.Equal(off, star.CanvasCenter - starOrigin);

        // A tap mid-shake starts again from the remembered place, so the row never drifts.
        fx.Tap(p, "Android/DisableRateBtn");
        fx.Run(0.2f);
        // 0.2 s after the second tap the row is still moving; 0.5 s later it must be back exactly
        // where it started.
        Assert.NotEqual(origin, stars.CanvasCenter);
        fx.Run(0.5f);
        Assert.Equal(origin, stars.CanvasCenter);
        Assert.Equal(starOrigin, star.CanvasCenter);
        Assert.NotNull(fx.Manager.Get<RateUsPanel>());

        fx.Tap(p, "Android/CloseBtn");
        Assert.Null(fx.Manager.Get<RateUsPanel>());
        // Closing leaves the flag unset, unlike rating or sending feedback.
        Assert.False(DataStatic.PlayerRecord!.Info.hasRateUsOrRefuseThrice);
        Assert.Empty(fx.Opened);
        Assert.Equal([], fx.L10n.Errors);
    }
}
