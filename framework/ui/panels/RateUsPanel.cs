using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>The rating panel's parts: found by path when its object wakes; the star and face lists come from the template.</summary>
public class RateUsPanelCom : Behaviour
{
    public UIButton? DisableRateBtn;
    public UIImage? BgImgAndroid;
    public UIButton? CloseBtnAndroid;
    public UILabel? TitleTxtAndroid;
    public UILabel? MessageTextTxtAndroid;
    public SceneObject? StarsAndroid;
    public UIButton? RateBtnAndroid;
    public UIButton? FeedbackBtnAndroid;
    public SceneObject? AndroidTrans;
    public SceneObject? IosTrans;
    public UIButton? RateBtnIos;
    public UIButton? CloseBtnIos;
    public List<UIImage> StarImgGroupAndroid = [];
    public List<UIButton> StarBtnGroupAndroid = [];
    public List<UIImage> RateFaceAndroid = [];

    protected override void OnWake()
    {
        DisableRateBtn = Owner.Find("Android/DisableRateBtn")?.GetBehaviour<UIButton>();
        BgImgAndroid = Owner.Find("Android/Bg")?.GetBehaviour<UIImage>();
        CloseBtnAndroid = Owner.Find("Android/CloseBtn")?.GetBehaviour<UIButton>();
        TitleTxtAndroid = Owner.Find("Android/Title")?.GetBehaviour<UILabel>();
        MessageTextTxtAndroid = Owner.Find("Android/MessageText")?.GetBehaviour<UILabel>();
        StarsAndroid = Owner.Find("Android/Stars");
        RateBtnAndroid = Owner.Find("Android/RateBtn")?.GetBehaviour<UIButton>();
        FeedbackBtnAndroid = Owner.Find("Android/FeedbackBtn")?.GetBehaviour<UIButton>();
        AndroidTrans = Owner.Find("Android");
        IosTrans = Owner.Find("Ios");
        RateBtnIos = Owner.Find("Ios/RateBtn")?.GetBehaviour<UIButton>();
        CloseBtnIos = Owner.Find("Ios/CloseBtn")?.GetBehaviour<UIButton>();
    }
}

/// <summary>
/// Five stars: five lead to the platform's review, fewer to a feedback mail. Until a star is
/// chosen a dead rate button shakes the star row.
/// </summary>
public class RateUsPanel : UIObject
{
    public RateUsPanelCom? m_panel;
    /// <summary>Where the star row stood when the panel opened: its anchored position (z 0) on a rectangle, else its world position.</summary>
    public Vector3 starOriginPos;
    readonly List<Action> _starHandlers = [];

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<RateUsPanelCom>()
            ?? throw new InvalidOperationException("RateUsPanel: the template \"UI/RateUsPanel\" has no Quenlit.RateUsPanelCom.");
        Wire(true);
        m_panel.AndroidTrans?.SetActive(true);
        m_panel.IosTrans?.SetActive(false);
        if (m_panel.StarsAndroid is { } stars) starOriginPos = StarPos(stars);
        Mgr.UiMgr?.AddMask(this);
    }

    // A template with fewer than five star buttons gets no button wired at all.
    void Wire(bool on)
    {
        var p = m_panel!;
        if (p.StarBtnGroupAndroid.Count < 5) return;
        if (on && _starHandlers.Count == 0)
            for (var i = 0; i < 5; i++)
            {
                var k = i;
                _starHandlers.Add(() => OnSelect(k));
            }
        for (var i = 0; i < 5; i++) Hook(p.StarBtnGroupAndroid[i], _starHandlers[i], on);
        Hook(p.RateBtnAndroid, OnClickRateBtnAndroid, on);
        Hook(p.RateBtnIos, OnClickRateBtnIos, on);
        Hook(p.FeedbackBtnAndroid, OnClickFeedbackBtnAndroid, on);
        Hook(p.DisableRateBtn, OnClickDisableRate, on);
        Hook(p.CloseBtnAndroid, OnClickCloseBtn, on);
        Hook(p.CloseBtnIos, OnClickCloseBtn, on);
    }

    static void Hook(UIButton? b, Action a, bool on)
    {
        if (b is null) return;
        if (on) b.Clicked += a;
        else b.Clicked -= a;
    }

    /// <summary>Shows the choice of k + 1 stars (k from 0 to 4).</summary>
    public void OnSelect(int k)
    {
        var p = m_panel!;
        p.RateBtnAndroid?.Owner.SetActive(k == 4);
        p.FeedbackBtnAndroid?.Owner.SetActive(k != 4);
        p.DisableRateBtn?.Owner.SetActive(false);
        for (var i = 0; i < p.RateFaceAndroid.Count; i++) p.RateFaceAndroid[i].Owner.SetActive(i == k);
        for (var i = 0; i < p.StarImgGroupAndroid.Count; i++) p.StarImgGroupAndroid[i].Owner.SetActive(i <= k);
    }

    public void OnClickStar0() => OnSelect(0);
    public void OnClickStar1() => OnSelect(1);
    public void OnClickStar2() => OnSelect(2);
    public void OnClickStar3() => OnSelect(3);
    public void OnClickStar4() => OnSelect(4);

    public void OnClickRateBtnAndroid() => JumpToMarket();
    public void OnClickRateBtnIos() => JumpToMarket();

    void JumpToMarket()
    {
        InAppReviewUtil.OpenReview();
        ClosePanel();
        DataStatic.PlayerRecord?.RatingPopupSuccess();
    }

    /// <summary>The mail address for one to four stars; the subject is escaped so a name with spaces or symbols stays one field.</summary>
    public static string FeedbackAddress(string email, string productName, string version) =>
        string.Format("mailto:{0}?subject={1}", email, Uri.EscapeDataString(productName + "_" + version));

    public void OnClickFeedbackBtnAndroid()
    {
        var email = Mgr.RemoteMgr?.GetStringValueByPlatform(nameof(eRC_KEY.EMAIL)) ?? ProductSettings.Current.SupportEmail;
        var rt = Runtime.Current;
        rt.App.OpenAddress(FeedbackAddress(email, rt.Options.ApplicationName, rt.App.Version));
        ClosePanel();
        DataStatic.PlayerRecord?.RatingPopupSuccess();
    }

    public void OnClickDisableRate()
    {
        if (m_panel?.StarsAndroid is not { } stars) return;
        // The window draws a rectangle where it is anchored, so that is what shakes.
        if (stars.GetBehaviour<UIRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(starOriginPos.X, starOriginPos.Y);
            Tween.KillTweensOf(rect);
            rect.PunchAnchoredPosition(new Vector3(5, 5, 5), 0.5f, 10, 1);
            return;
        }
        stars.Transform.Position = starOriginPos;
        Tween.KillTweensOf(stars.Transform);
        stars.Transform.PunchPosition(new Vector3(5, 5, 5), 0.5f, 10, 1);
    }

    static Vector3 StarPos(SceneObject stars) =>
        stars.GetBehaviour<UIRect>() is { } rect ? new Vector3(rect.AnchoredPosition, 0) : stars.Transform.Position;

    public void OnClickCloseBtn() => ClosePanel();

    public void ClosePanel() => Mgr.UiMgr?.Close<RateUsPanel>(true);

    public override void Close()
    {
        Mgr.UiMgr?.CloseMask(this);
        if (m_panel is not null) Wire(false);
        base.Close();
    }
}
