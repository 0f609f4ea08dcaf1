/*
 * Checks how UIPanelTweenCtrl turns a panel's list of effects into tweens, with PushTweenInHandler
 * for opening and PopTweenOutHandler for closing. Building a tween puts the panel at its start
 * values at once; movement begins with Play and advances as the fixture steps frames. The tests
 * cover start values, slide distance, pausing and killing, and the copies UIConfigData takes of
 * its effect lists.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

public sealed class PanelTweenTests : IDisposable
{
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Relies on the callback having run by the time Open returns.
    /// </summary>
    SceneObject Panel()
    {
        SceneObject? go = null;
        _ui.Manager.Open("PanelA", o => go = o);
        return go!;
    }

    /// <summary>
    /// Holds the effects, whether the panel opens, and the expected start values, one word per
    /// tween, with W and H for the canvas size. Effects of the wrong direction give no tween, and
    /// of two vertical slides the first one listed wins, so the second row expects a single
    /// pos(0,H).
    /// </summary>
    public static TheoryData<eUIEffect[], bool, string> Cases => new()
    {
        { [eUIEffect.TweenVerticalFromBottomIn, eUIEffect.TweenScaleIn], true, "pos(0,-H) scale(0.5)" },
        { [eUIEffect.TweenVerticalFromTopIn, eUIEffect.TweenVerticalFromBottomIn], true, "pos(0,H)" },
        { [eUIEffect.TweenAlphaIn, eUIEffect.TweenHorizontalIn], true, "alpha(0) pos(W,0)" },
        { [eUIEffect.TweenScaleOut, eUIEffect.TweenAlphaOut], true, "" },
        { [eUIEffect.TweenVecticalToTopOut, eUIEffect.TweenVecticalToBottomOut], false, "pos(0,0)" },
        { [eUIEffect.TweenHorizontalOut, eUIEffect.TweenScaleOut], false, "pos(0,0) scale(1)" },
        { [eUIEffect.TweenScaleIn], false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEffectMakesOneTweenInItsOrderAndSetsItsStartAtOnce(eUIEffect[] effects, bool opening, string starts)
    {
        var go = Panel();
        var rect = go.GetBehaviour<UIRect>()!;
        // An unusual scale shows that a start of 1 was really set by the tween and was not just
        // the default.
        rect.Scale = new Vector2(3, 3);
        var size = go.Parent!.GetBehaviourInParents<UICanvas>()!.RootCanvas.CanvasSize;
        var list = opening ? UIPanelTweenCtrl.PushTweenInHandler(go, [.. effects], 0.3f) : UIPanelTweenCtrl.PopTweenOutHandler(go, [.. effects], 0.3f);

        // Splitting an empty string gives one element, so that case is handled apart. "pos(0,-H)
        // scale(0.5)" splits into 2.
        var expected = starts.Length == 0 ? 0 : starts.Split(' ').Length;
        Assert.Equal(expected, list.Count);
        Assert.All(list, t => Assert.Equal(0.3f, t.Duration));
        foreach (var part in starts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A fade in starts invisible at 0, and a fade out would start fully visible at 1.
            if (part.StartsWith("alpha")) Assert.Equal(opening ? 0f : 1f, go.GetBehaviour<UICanvasGroup>()!.Alpha);
            if (part.StartsWith("scale")) Assert.Equal(new Vector2(part.Contains("0.5") ? 0.5f : 1f), rect.Scale);
            if (part.StartsWith("pos"))
            {
                var want = part switch
                {
                    "pos(0,-H)" => new Vector2(0, -size.Y),
                    "pos(0,H)" => new Vector2(0, size.Y),
                    "pos(W,0)" => new Vector2(size.X, 0),
                    _ => Vector2.Zero,
                };
                Assert.Equal(want, rect.AnchoredPosition);
            }
        }
    }

    [Fact]
    public void AbsentOrEmptyEffectListsGiveNoTweens()
    {
        var go = Panel();
        Assert.Empty(UIPanelTweenCtrl.PushTweenInHandler(go, null, 0.3f));
        Assert.Empty(UIPanelTweenCtrl.PopTweenOutHandler(go, [], 0.3f));
    }

    [Fact]
    public void TheSlideRunsTheCanvasHeightWhateverTheWindowSize()
    {
        var go = Panel();
        var root = go.Parent!.GetBehaviourInParents<UICanvas>()!.RootCanvas;
        // A window half the design width and taller than the design aspect: the canvas is 1080 x 2400 units.
        root.ScreenSizeOverride = new Vector2(540, 1200);
        var rect = go.GetBehaviour<UIRect>()!;

        var close = UIPanelTweenCtrl.PopTweenOutHandler(go, [eUIEffect.TweenVecticalToBottomOut], 0.3f);
        close.Single().Play();
        _ui.Step(frames: 20);
        // The slide ends one canvas height below, 2400 units, and not the window's 1200.
        Assert.Equal(new Vector2(0, -2400), rect.AnchoredPosition);

        var open = UIPanelTweenCtrl.PushTweenInHandler(go, [eUIEffect.TweenVerticalFromTopIn], 0.3f);
        // Building the opening tween moves the panel from -2400 to 2400 before Play is called.
        Assert.Equal(new Vector2(0, 2400), rect.AnchoredPosition);
        open.Single().Play();
        _ui.Step(frames: 20);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void PanelTweensRunInTheirTimeWhileTheGameIsPaused()
    {
        var go = Panel();
        var rect = go.GetBehaviour<UIRect>()!;
        var t = (PanelTween)UIPanelTweenCtrl.PushTweenInHandler(go, [eUIEffect.TweenScaleIn], 0.3f).Single();
        // The time scale is static and outlives this test, so the finally block must set it back
        // or later tests would run paused.
        Clock.TimeScale = 0;
        try
        {
            t.Play();
            _ui.Step(frames: 9);
            // Nine frames in, the scale lies between its start of 0.5 and its end of 1; ten more
            // frames finish the tween.
            Assert.InRange(rect.Scale.X, 0.55f, 0.99f);
            Assert.False(t.Done);
            _ui.Step(frames: 10);
            Assert.True(t.Done);
            Assert.Equal(Vector2.One, rect.Scale);
        }
        finally { Clock.TimeScale = 1; }
    }

    [Fact]
    public void AKilledTweenStopsWhereItStands()
    {
        var go = Panel();
        var rect = go.GetBehaviour<UIRect>()!;
        var t = UIPanelTweenCtrl.PushTweenInHandler(go, [eUIEffect.TweenScaleIn], 0.3f).Single();
        t.Play();
        _ui.Step(frames: 6);
        var midway = rect.Scale;
        t.Kill();
        _ui.Step(frames: 20);
        Assert.Equal(midway, rect.Scale);
        // Shows that the tween was killed before its end, since a finished one would stand still
        // anyway.
        Assert.NotEqual(Vector2.One, midway);
    }

    /// <summary>
    /// Kill comes before Play here, so Play has no effect and the panel keeps the start scale of
    /// 0.5 set when the tween was built.
    /// </summary>
    [Fact]
    public void AKilledTweenDoesNotMoveThePanel()
    {
        var go = Panel();
        var rect = go.GetBehaviour<UIRect>()!;
        var t = UIPanelTweenCtrl.PushTweenInHandler(go, [eUIEffect.TweenScaleIn], 0.3f).Single();
        t.Kill();
        t.Play();
        Assert.Equal(new Vector2(0.5f), rect.Scale);
    }

    /// <summary>
    /// The caller's list grows after the record is made, and the record must not change with it. A
    /// null list is stored as an empty one.
    /// </summary>
    [Fact]
    public void TheConfigRecordKeepsItsOwnCopies()
    {
        List<eUIEffect> ins = [eUIEffect.TweenAlphaIn];
        var data = new UIConfigData(ins, null, true, typeof(UIObject));
        ins.Add(eUIEffect.TweenScaleIn);
        Assert.Equal([eUIEffect.TweenAlphaIn], data.m_inEffects);
        Assert.Empty(data.m_outEffects);
    }
}
