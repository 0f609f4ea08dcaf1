using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The framework's toast and loading panels, opened headless from their shipped templates, and the full-screen background fit.</summary>
public class FrameworkPanelTests
{
    static float Y(SceneObject row) => UIRect.Of(row).AnchoredPosition.Y;

    [Theory]
    [InlineData(Language.En, "Gold collected")]
    [InlineData(Language.Ja, "ゴールドを集めました")]
    public void Two_toasts_drop_in_and_fly_out_on_their_own_schedules_and_the_panel_closes_after_the_last(Language lang, string text)
    {
        using var fx = new FrameworkPanelFixture("TipPanel");
        fx.Strings.ChangeLang(lang);

        TipPanel.Show(fx.Strings.GetStr("Tip"));
        var panel = fx.Manager.Get<TipPanel>();
        Assert.NotNull(panel);
        Assert.Single(TipPanel.roots);
        var first = TipPanel.roots[0];
        Assert.Equal(1500, Y(first), 1);
        fx.Run(0.2f);
        TipPanel.Show(fx.Strings.GetStr("Tip"), 1f);
        // The open panel takes the second toast: one panel, two rows, the hidden template row untouched.
        Assert.Same(panel, fx.Manager.Get<TipPanel>());
        Assert.Equal(2, TipPanel.roots.Count);
        var second = TipPanel.roots[1];
        Assert.NotSame(first, second);
        Assert.False(panel.m_panel!.InfoRoot!.ActiveSelf);
        foreach (var row in new[] { first, second })
            Assert.Equal(text, row.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text);

        fx.Run(1.0f); // 1.2 s: both have dropped in and faded in
        Assert.Equal(500, Y(first), 1);
        Assert.Equal(500, Y(second), 1);
        Assert.Equal(TipPanel.BgAlpha, first.Find("BG")!.GetBehaviour<UIImage>()!.Color.A, 2);
        Assert.Equal(1f, first.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Color.A, 2);

        fx.Run(0.4f); // 1.6 s: the second (1 s from 0.2 s) is flying out, the first (3 s) still shows
        Assert.DoesNotContain(second, TipPanel.roots);
        Assert.True(Y(second) > 500);
        Assert.Equal(500, Y(first), 1);

        fx.Run(1.0f); // 2.6 s: the second is gone, the panel stays for the first
        Assert.Equal(0f, second.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Color.A, 2);
        Assert.NotNull(fx.Manager.Get<TipPanel>());

        fx.Run(0.6f); // 3.2 s: the first is on its way out
        Assert.Empty(TipPanel.roots);
        Assert.NotNull(fx.Manager.Get<TipPanel>());
        fx.Run(0.5f);
        Assert.Null(fx.Manager.Get<TipPanel>());
        Assert.Equal([], fx.L10n.Errors);

        // A toast after the close opens the panel afresh.
        TipPanel.Show("again");
        Assert.NotNull(fx.Manager.Get<TipPanel>());
        Assert.Single(TipPanel.roots);
    }

    [Theory]
    [InlineData(Language.En, "Loading")]
    [InlineData(Language.Ja, "読み込み中")]
    public void The_loading_text_cycles_one_to_three_dots_every_half_second(Language lang, string word)
    {
        using var fx = new FrameworkPanelFixture("LoadingPanel");
        fx.Strings.ChangeLang(lang);
        fx.Manager.Open<LoadingPanel>();
        var txt = fx.Manager.Get<LoadingPanel>()!.m_panel!.LoadingTxt!;
        var seen = new List<string> { txt.Text };
        for (var i = 0; i < 4; i++)
        {
            fx.Run(0.3f);
            // Not yet half a second since the last change.
            Assert.Equal(seen[^1], txt.Text);
            fx.Run(0.25f);
            seen.Add(txt.Text);
        }
        Assert.Equal([word + ".", word + "..", word + "...", word + ".", word + ".."], seen);
    }

    [Fact]
    public void The_slider_glides_to_each_progress_in_about_a_second_and_the_panel_closes_once_full()
    {
        using var fx = new FrameworkPanelFixture("LoadingPanel");
        fx.Manager.Open<LoadingPanel>();
        var panel = fx.Manager.Get<LoadingPanel>()!;
        var slider = panel.m_panel!.LoadingSliderSld!;
        var fill = slider.fill!;
        var closes = 0;
        panel.onBeforeDestroy += () => closes++;

        panel.SetLoadingProgress(0.5f);
        Assert.Equal(0.5f, panel.GetProgress());
        fx.Run(0.5f);
        Assert.InRange(slider.value, 0.2f, 0.3f);
        Assert.Equal(slider.value, fill.FillAmount);
        fx.Run(0.55f);
        Assert.Equal(0.5f, slider.value, 3);
        fx.Run(0.5f);
        // It holds at the progress set, without creeping past it.
        Assert.Equal(0.5f, slider.value, 3);
        Assert.False(panel.isFinish);

        panel.SetLoadingProgress(1f);
        fx.Run(0.5f);
        Assert.InRange(slider.value, 0.7f, 0.8f);
        Assert.NotNull(fx.Manager.Get<LoadingPanel>());
        fx.Run(0.6f);
        Assert.True(panel.isFinish);
        Assert.Null(fx.Manager.Get<LoadingPanel>());
        fx.Run(0.5f);
        Assert.Equal(1, closes);
        Assert.Equal([], fx.L10n.Errors);
    }

    // The shipped bar's fill is sliced: it grows from the left (6 units in from the bar's ends) rather than being cut, so its rounded ends keep their shape.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.9f)]
    public void A_sliced_slider_fill_is_as_wide_as_the_value(float value)
    {
        using var fx = new FrameworkPanelFixture("LoadingPanel");
        fx.Manager.Open<LoadingPanel>();
        var slider = fx.Manager.Get<LoadingPanel>()!.m_panel!.LoadingSliderSld!;
        var fill = slider.fill!;
        Assert.Equal(ImageDrawMode.Sliced, fill.DrawMode);
        slider.value = value;
        fx.Runtime.Step(1f / 60f);
        var bar = UIRect.Of(slider.Owner);
        var r = UIRect.Of(fill.Owner);
        static float Left(UIRect x) => Vector2.Transform(new Vector2(x.Rect.X, x.Rect.Y), x.ToCanvas).X;
        Assert.Equal(Left(bar) + 6, Left(r), 2);
        Assert.Equal(bar.Rect.Width * value - 12, r.Rect.Width, 2);
        Assert.Equal(value, fill.FillAmount);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 1.21875f)] // a taller phone: grown to cover the height
    [InlineData(1440, 2560, 1f)]       // the design's shape at another size
    [InlineData(0, 1920, 1f)]          // no screen yet
    public void The_loading_background_scales_to_cover_taller_screens(float w, float h, float expected) =>
        Assert.Equal(expected, LoadingPanel.CoverScale(new Vector2(w, h), new Vector2(1080, 1920)), 4);

    static (Vector2 Min, Vector2 Max) OnScreen(SceneObject o)
    {
        var rect = UIRect.Of(o);
        var r = rect.Rect;
        var a = UIConvert.LocalToScreen(rect, new Vector2(r.X, r.Y));
        var b = UIConvert.LocalToScreen(rect, new Vector2(r.XMax, r.YMax));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void A_fitted_background_and_the_dim_cover_the_whole_screen_while_the_root_keeps_to_the_safe_area()
    {
        using var fx = new FrameworkPanelFixture("LoadingPanel");
        SafeArea.Of(fx.Runtime).Insets = new Vector4(0, 120, 0, 60);
        fx.Run(1f / 60f);
        fx.Manager.Open<LoadingPanel>();
        var panel = fx.Manager.Get<LoadingPanel>()!;
        var bg = panel.m_panel!.BGImg!.Owner;
        var fitted = panel.m_go.CreateGameObject("Backdrop");
        fitted.AddBehaviour<UIRect>();
        fitted.AddBehaviour<SafeAreaBackGroundFitCom>();
        fx.Manager.AddMask(panel);
        fx.Run(2f / 60f);

        var root = OnScreen(fx.Manager.GetUIRoot()!);
        Assert.Equal(120, root.Min.Y, 1);
        Assert.Equal(1920 - 60, root.Max.Y, 1);
        foreach (var o in new[] { fitted, fx.Manager.GetUIRoot()!.Find("Mask/BG")! })
        {
            var (min, max) = OnScreen(o);
            Assert.Equal(0, min.X, 1);
            Assert.Equal(0, min.Y, 1);
            Assert.Equal(1080, max.X, 1);
            Assert.Equal(1920, max.Y, 1);
        }

        // A change of the insets (a turned phone) fits them again.
        SafeArea.Of(fx.Runtime).Insets = new Vector4(90, 0, 90, 0);
        fx.Run(2f / 60f);
        var again = OnScreen(fitted);
        Assert.Equal(0, again.Min.X, 1);
        Assert.Equal(1080, again.Max.X, 1);
        Assert.NotNull(bg);
    }

    [Theory]
    [InlineData(Language.En, "Waiting")]
    [InlineData(Language.Ja, "待機中")]
    public void The_waiting_overlay_finds_its_parts_and_shows_the_localized_text(Language lang, string text)
    {
        using var fx = new FrameworkPanelFixture("WaitingPanel");
        fx.Strings.ChangeLang(lang);
        SceneObject? overlay = null;
        fx.Manager.Open("WaitingPanel", o => overlay = o);
        fx.Runtime.Step(1f / 60f);
        var view = overlay!.GetBehaviour<WaitingPanelCom>()!;
        Assert.NotNull(view.BGImg);
        Assert.NotNull(view.LoadingImg);
        Assert.Equal(text, view.InfoTxt!.Text);
        // It swallows the taps under it while it shows.
        Assert.NotNull(new UIDriver(fx.Runtime).HitAt(new Vector2(100, 100)));
    }
}
