/*
 * Checks how the UI manager opens, layers, masks, closes and disposes panels, and how it hands out
 * the back key. The panel classes at the top record the callbacks they get, and each subclass
 * changes one trait, such as a fixed layer, system status or a mask. A test opens panels through
 * Open, drives frames or presses through UIFixture, and compares the recorded counts with what the
 * manager reports. xUnit creates the test class anew for each test, so every test starts with its
 * own manager and no open panels.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

public class PanelA : UIObject
{
    public int Inits, Shows, Hides, Closes, BeforeCloses;
    public List<int> Escs = [];
    /// <summary>
    /// Starts as true, so a false value proves that Init ran and did not find the panel.
    /// </summary>
    public bool FoundSelfInInit = true;
    public override void Init() { Inits++; FoundSelfInInit = Mgr.UiMgr.Get<PanelA>() is not null; }
    public override void Show() { Shows++; base.Show(); }
    public override void Hide() => Hides++;
    public override void OnBeforeClose() => BeforeCloses++;
    public override void OnEsc(int count) { Escs.Add(count); base.OnEsc(count); }
    public override void Close() { Closes++; base.Close(); }
}
public class PanelB : PanelA { }
public class PanelC : PanelA { }
public class PanelD : PanelA { }
public class FixedPanel : PanelA { public override int GetCurrentSortLayer() => 9000; }
/// <summary>
/// The flag is set during Init, so the manager can only learn of it once the panel has been
/// initialised.
/// </summary>
public class SystemPanel : PanelA { public override void Init() { base.Init(); isSystemUI = true; } }
public class SlidePanel : PanelA { }
public class MaskedPanel : PanelA
{
    /// <summary>
    /// The mask is asked for in Init and given back in Close before the base class closes the
    /// panel, so each AddMask is paired with one CloseMask.
    /// </summary>
    public override void Init() { base.Init(); Mgr.UiMgr.AddMask(this); }
    public override void Close() { Mgr.UiMgr.CloseMask(this); base.Close(); }
}
public class MaskedPanel2 : MaskedPanel { }
/// <summary>Counts presses without closing, so consecutive presses reach the same panel.</summary>
public class CountingPanel : PanelA { public override void OnEsc(int count) => Escs.Add(count); }

public sealed class UIManagerTests : IDisposable
{
    static readonly UIConfigData Slide = new([eUIEffect.TweenVerticalFromBottomIn, eUIEffect.TweenScaleIn],
        [eUIEffect.TweenVecticalToBottomOut, eUIEffect.TweenScaleOut], false, typeof(SlidePanel));

    /// <summary>
    /// Only SlidePanel gets tweens. The null returned for the other classes means they open and
    /// close without animation.
    /// </summary>
    readonly UIFixture _ui = new(p => p.GetType() == typeof(SlidePanel) ? Slide : null);

    public void Dispose() => _ui.Dispose();

    UIManager M => _ui.Manager;

    T Open<T>() where T : UIObject, new()
    {
        // The callback has to run inside Open itself: no frame is stepped before the check, so a
        // late callback would fail here.
        T? got = null;
        M.Open<T>(p => got = p);
        Assert.NotNull(got);
        return got;
    }

    static int CanvasOrder(UIObject p) => p.m_go.GetBehaviour<UICanvas>()!.SortOrder;

    [Fact]
    public void TheRootIsBuiltFromTheTemplateWithItsUICameraAndSurvivesSceneChanges()
    {
        Assert.True(M.IsInited());
        Assert.False(M.CanSkip());
        Assert.Equal("UIRoot", M.GetUIRoot()!.Name);
        Assert.Equal("UICamera", M.GetUICam()!.Owner.Name);
        Assert.Same(_ui.Engine.Runtime.Scenes.Kept, M.GetRoot()!.Scene);
    }

    [Fact]
    public void CounterLayersStepByTwoAboveTheOpenOnesWhileFixedLayersKeepTheirs()
    {
        var a = Open<PanelA>();
        var b = Open<PanelB>();
        var f = Open<FixedPanel>();
        var c = Open<PanelC>();
        // The fixed 9000 is left out of the count: PanelC opens after it and still gets 6, two
        // above PanelB's 4.
        Assert.Equal([2, 4, 9000, 6], new[] { a, b, f, c }.Select(p => p.GetCurrentSortLayer()));
        Assert.Equal([2, 4, 9000, 6], new[] { a, b, f, c }.Select(CanvasOrder));
        Assert.True(a.m_go.GetBehaviour<UICanvas>()!.OverrideSorting);
        Assert.NotNull(a.m_go.GetBehaviour<UIGraphicRaycaster>());

        // A closed panel gives its layer back: the next one goes just above those still open.
        M.Close<PanelC>();
        var d = Open<PanelD>();
        Assert.Equal(6, d.GetCurrentSortLayer());
        Assert.Equal<UIObject>([a, b, f, d], M.GetAllUIs());
        M.Close<PanelA>();
        M.Close<PanelB>();
        M.Close<PanelD>();
        // Only FixedPanel is open by now, and since its layer does not count, numbering starts
        // again at 2.
        Assert.Equal(2, Open<PanelC>().GetCurrentSortLayer());
    }

    [Fact]
    public void OpeningAnOpenPanelShowsTheSameOneWithoutInitOrTween()
    {
        var first = Open<SlidePanel>();
        var rect = first.m_go.GetBehaviour<UIRect>()!;
        var opens = first.GetOpenAnims().Count;
        // Twenty frames at 1/60 s are a third of a second, enough for the slide to come to rest at
        // zero. The position checked at the end shows that the second Open left it there.
        _ui.Step(frames: 20);
        var second = Open<SlidePanel>();

        Assert.Same(first, second);
        Assert.Equal(1, first.Inits);
        Assert.Equal(1, first.Shows);
        Assert.Equal(2, first.GetCurrentSortLayer());
        Assert.Equal(opens, first.GetOpenAnims().Count);
        Assert.Single(M.GetAllUIs());
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void InitRunsBeforeThePanelIsListedAndThePanelIsOnlyForItsExactClass()
    {
        var a = Open<PanelA>();
        Assert.False(a.FoundSelfInInit);
        Assert.Same(a, M.Get<PanelA>());
        Assert.Null(M.Get<PanelB>());
        // Closing a class with no open panel changes nothing, even though PanelB derives from the
        // open PanelA.
        M.Close<PanelB>();
        Assert.Same(a, M.Get<PanelA>());
    }

    [Fact]
    public void APanelWithoutCloseTweensIsDestroyedWithinTheCallOnceWithItsWholeTree()
    {
        var a = Open<PanelA>();
        var ran = 0;
        // The check inside the callback pins the order: the object must still be alive when
        // onBeforeDestroy runs, so handlers can read it.
        a.onBeforeDestroy = () => { ran++; Assert.False(a.m_go.IsDestroyed); };
        var button = a.m_go.Find("Button")!;
        M.Close<PanelA>();
        _ui.Step();
        Assert.Equal(1, ran);
        Assert.Equal(1, a.BeforeCloses);
        Assert.True(a.m_go.IsDestroyed);
        Assert.True(button.IsDestroyed);
        Assert.Null(M.Get<PanelA>());
    }

    [Fact]
    public void ATweenedPanelStaysForItsCloseDelayWithDeadButtonsEvenWithGamePaused()
    {
        var p = Open<SlidePanel>();
        var button = p.m_go.Find("Button")!.GetBehaviour<UIButton>()!;
        // With game time stopped the close still has to finish, so its delay must run on unscaled
        // time. Clock.TimeScale is static, hence the finally block that restores it for later
        // tests.
        Clock.TimeScale = 0;
        try
        {
            M.Close<SlidePanel>();
            Assert.False(button.Interactable);
            // Fifteen frames are 0.25 s and the panel is still listed; five more make 0.33 s and
            // it is gone. The close delay must lie between the two.
            _ui.Step(frames: 15);
            Assert.Same(p, M.Get<SlidePanel>());
            Assert.False(p.m_go.IsDestroyed);
            _ui.Step(frames: 5);
            Assert.Null(M.Get<SlidePanel>());
            Assert.True(p.m_go.IsDestroyed);
        }
        finally { Clock.TimeScale = 1; }
    }

    [Fact]
    public void AClosingPanelIsNotClosedTwiceAndReopeningItGivesAWorkingPanel()
    {
        var p = Open<SlidePanel>();
        var destroyed = 0;
        p.onBeforeDestroy = () => destroyed++;
        M.Close<SlidePanel>();
        // The panel is already on its way out, so neither a second Close nor CloseSelf may run
        // OnBeforeClose again.
        M.Close<SlidePanel>();
        p.CloseSelf();
        Assert.Equal(1, p.BeforeCloses);

        // Opening during the close delay destroys the old panel at once and builds a new one. No
        // frame has passed when destroyed is already 1.
        var again = Open<SlidePanel>();
        Assert.NotSame(p, again);
        Assert.Equal(1, destroyed);
        Assert.True(again.m_go.Find("Button")!.GetBehaviour<UIButton>()!.Interactable);
        Assert.Equal<UIObject>([again], M.GetAllUIs());

        // The old close's timer must not take the new panel with it.
        _ui.Step(frames: 30);
        Assert.True(p.m_go.IsDestroyed);
        Assert.Same(again, M.Get<SlidePanel>());
        Assert.False(again.m_go.IsDestroyed);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void ASystemPanelIsOnlyHiddenByAPlainCloseAndGoneAfterCloseSelf()
    {
        var s = Open<SystemPanel>();
        M.Close<SystemPanel>();
        Assert.Equal(1, s.Hides);
        Assert.Same(s, M.Get<SystemPanel>());
        // ClearAll treats a system panel like a plain Close does: it hides it a second time and
        // keeps it listed. Closes ends at 1, so only CloseSelf reached the panel's Close.
        M.ClearAll();
        Assert.Equal(2, s.Hides);
        Assert.Same(s, M.Get<SystemPanel>());

        s.CloseSelf();
        Assert.Null(M.Get<SystemPanel>());
        Assert.Equal(1, s.Closes);
    }

    [Fact]
    public void TheMaskSitsOneBelowTheTopMaskedPanelAndGoesWithTheLast()
    {
        var lower = Open<MaskedPanel>();
        Open<PanelA>();
        var upper = Open<MaskedPanel2>();
        var mask = M.GetUIRoot()!.Find("Mask")!;
        // Steps of two leave a free layer below each panel. With panels at 2, 4 and 6 the mask
        // goes to 5, and after the upper masked panel closes the same object moves down to 1,
        // below the lower one. The sibling index follows the same rule.
        Assert.Equal(CanvasOrder(upper) - 1, mask.GetBehaviour<UICanvas>()!.SortOrder);
        Assert.Equal(upper.m_go.SiblingIndex - 1, mask.SiblingIndex);
        Assert.Same(mask, M.GetRoot()!.Find("UIRoot/Mask"));

        M.Close<MaskedPanel2>();
        Assert.Equal(CanvasOrder(lower) - 1, mask.GetBehaviour<UICanvas>()!.SortOrder);
        Assert.False(mask.IsDestroyed);

        M.Close<MaskedPanel>();
        _ui.Step();
        // PanelA is still open here, so the mask's life depends on masked panels alone.
        Assert.True(mask.IsDestroyed);
        Assert.Null(M.GetUIRoot()!.Find("Mask"));
    }

    [Fact]
    public void TheDimDarkensByTheMaskColourWithTheShippedDimPictureInTheContent()
    {
        // The UI kit's dim picture is itself 70 % black: drawn under the mask's colour it would dim only about half.
        var to = Path.Combine(_ui.Engine.Runtime.Options.ContentFolder, "Resources", "Texture", "UI");
        // The picture must be in the content folder before the panel opens, because MaskedPanel
        // asks for its mask during Init.
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(FrameworkPanelFixture.ShippedResources, "Texture", "UI", "dim.png"), Path.Combine(to, "dim.png"));
        Open<MaskedPanel>();
        _ui.Step(frames: 30);

        var img = M.GetUIRoot()!.Find("Mask/BG")!.GetBehaviour<UIImage>()!;
        // The darkness on screen is the colour's alpha times the picture's. Two alphas of 0.7
        // would give 0.49, so one of them has to be 1 for the product to reach 0.7. Without a
        // sprite the picture counts as 1.
        var picture = img.Sprite is { } s ? s.Texture.GetPixel(s.Width / 2, s.Height / 2).A : 1f;
        Assert.Equal(0.7f, img.Color.A * picture, 2);
    }

    [Fact]
    public void TheMaskSwallowsTouchesOnWhatLiesUnderIt()
    {
        var a = Open<PanelA>();
        var clicks = 0;
        a.m_go.Find("Button")!.GetBehaviour<UIButton>()!.Clicked += () => clicks++;
        var driver = new UIDriver(_ui.Engine.Runtime);
        driver.Click(a.m_go.Find("Button")!);
        Assert.Equal(1, clicks);

        var masked = Open<MaskedPanel>();
        // The masked panel's own button lies at the same spot and would take the click itself, so
        // it is switched off. The first click above proves that PanelA's button does react when
        // nothing covers it.
        masked.m_go.Find("Button")!.SetActive(false);
        driver.ClickAt(UIFixture.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void BackKeyPressesCountOnTheSamePanelWithinASecond()
    {
        var p = Open<CountingPanel>();
        _ui.PressBack();
        _ui.PressBack();
        // Seventy frames are about 1.17 s, past the one-second window, so the third press counts
        // as 1 again.
        _ui.Step(frames: 70);
        _ui.PressBack();
        Assert.Equal([1, 2, 1], p.Escs);

        var a = Open<PanelA>();
        _ui.PressBack();
        Assert.Equal([1], a.Escs);
        Assert.Null(M.Get<PanelA>());
        // PanelA took the previous press and closed. This press follows within a few frames, yet
        // CountingPanel records 1, because a press on another panel in between also restarts the
        // count.
        _ui.PressBack();
        Assert.Equal([1, 2, 1, 1], p.Escs);
    }

    [Fact]
    public void TheBackKeyPassesOverSystemPanelsAndDoesNothingWithNoneEligible()
    {
        var a = Open<PanelA>();
        var s = Open<SystemPanel>();
        _ui.PressBack();
        // SystemPanel was opened last and lies on top, yet the press goes to PanelA below it.
        Assert.Empty(s.Escs);
        Assert.Equal([1], a.Escs);
        Assert.Null(M.Get<PanelA>());
        _ui.PressBack();
        Assert.Same(s, M.Get<SystemPanel>());
    }

    [Fact]
    public void AMissingTemplateFailsTheOpenAndRegistersNothing()
    {
        var called = false;
        // UnknownPanel has no template in the content folder. The exception names the path that
        // was tried, and the failed open leaves neither a callback nor a list entry behind.
        var e = Assert.Throws<InvalidOperationException>(() => M.Open<UnknownPanel>(_ => called = true));
        Assert.Contains("UI/UnknownPanel", e.Message);
        Assert.False(called);
        Assert.Empty(M.GetAllUIs());
    }

    [Fact]
    public void RayTestsHitOnlyLivePanelGraphics()
    {
        var a = Open<PanelA>();
        var button = a.m_go.Find("Button")!;
        var driver = new UIDriver(_ui.Engine.Runtime);
        _ui.Step();
        var on = Pointer(driver.ScreenCenter(button));
        // The corner lies inside the full-screen panel but outside its button. The panel's own
        // rectangle has no graphic, so it does not count as a hit.
        var off = Pointer(new Vector2(10, 10));
        Assert.True(a.TestUIRayCast(on));
        Assert.True(M.TestAllUIRayCast(on));
        Assert.False(M.TestAllUIRayCast(off));

        a.m_go.GetBehaviour<UIGraphicRaycaster>()!.Destroy();
        _ui.Step();
        // Wrapped around the object after its raycaster is gone, this panel finds nothing to test
        // with and has to answer false. The last check asks the same of a panel whose object is
        // destroyed.
        var bare = new PanelA { m_go = a.m_go };
        Assert.False(bare.TestUIRayCast(on));
        a.m_go.DestroyImmediate();
        Assert.False(a.TestUIRayCast(on));
    }

    static PointerData Pointer(Vector2 at)
    {
        var e = new PointerData();
        // Reflection can set the property even where its setter is not public, and nameof makes a
        // rename fail at compile time.
        typeof(PointerData).GetProperty(nameof(PointerData.Position))!.SetValue(e, at);
        return e;
    }

    /// <summary>
    /// The result is 1 only for a screen wider in proportion than the design's 1080/1920 = 0.5625.
    /// 1200/1600 is 0.75 and gives 1, 1080/2400 is 0.45 and gives 0, and equal proportions give 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0)]
    [InlineData(1200, 1600, 1)]
    [InlineData(1080, 1920, 0)]
    public void TheScalerMatchesTheWidthUnlessTheScreenIsWider(int w, int h, int match) =>
        Assert.Equal(match, UIManager.GetScreenMatch(w, h, 1080, 1920));

    [Fact]
    public void DisposeClosesEveryPanelSystemOnesToo()
    {
        var a = Open<PanelA>();
        var s = Open<SystemPanel>();
        // Unlike ClearAll, this closes system panels for good. The fixture disposes the same
        // manager again after the test, so a second Dispose must be harmless.
        M.Dispose();
        Assert.Empty(M.GetAllUIs());
        Assert.Equal(1, a.Closes);
        Assert.Equal(1, s.Closes);
    }

    [Fact]
    public void WorkFromOtherThreadsRunsOnTheMainThreadInOrder()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        // The loop variable is copied to v because the lambdas would otherwise share one i and all
        // report its final value. Join guarantees that all three are queued before the single
        // frame that runs them.
        var t = new Thread(() => { for (var i = 0; i < 3; i++) { var v = i; M.RunOnMainThread(() => seen.Add((v, Environment.CurrentManagedThreadId))); } });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        _ui.Step();
        Assert.Equal([0, 1, 2], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
    }
}

public class UnknownPanel : UIObject { }
