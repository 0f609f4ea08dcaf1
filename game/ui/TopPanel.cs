/*
 * Shows the player's coins and gems and sends copies of an icon flying into a counter when a
 * change event asks for it. Init finds the parts, hides the pattern icon and fills the counters
 * before it subscribes to the coin and gem events; Close unsubscribes. Both events end in
 * OnChange, which rewrites the texts first and starts the flight second, so the numbers are
 * already final while icons are in the air. The flights run on unscaled time, so a slowed or
 * paused game does not hold them up.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The top bar's parts, found when its object wakes.</summary>
public class TopPanelCom : Behaviour
{
    public SceneObject? CoinRootLygp;
    public SceneObject? GemRootLygp;
    public UILabel? TitleTxt;
    public UIImage? CoinIconImg;
    public UILabel? CoinNumTxt;
    public UIImage? GemIconImg;
    public UILabel? GemNumTxt;
    public UIImage? IconImg;
    public UIButton? SettingsBtn;

    protected override void OnWake()
    {
        // A path that the template lacks leaves its field null, which the panel checks before use.
        // The flying icon lies under FloatLayer, outside Root.
        CoinRootLygp = Owner.Find("Root/CoinRoot");
        GemRootLygp = Owner.Find("Root/GemRoot");
        TitleTxt = Owner.Find("Root/TitleTxt")?.GetBehaviour<UILabel>();
        CoinIconImg = Owner.Find("Root/CoinRoot/CoinIcon")?.GetBehaviour<UIImage>();
        CoinNumTxt = Owner.Find("Root/CoinRoot/CoinNumTxt")?.GetBehaviour<UILabel>();
        GemIconImg = Owner.Find("Root/GemRoot/GemIcon")?.GetBehaviour<UIImage>();
        GemNumTxt = Owner.Find("Root/GemRoot/GemNumTxt")?.GetBehaviour<UILabel>();
        IconImg = Owner.Find("FloatLayer/Icon")?.GetBehaviour<UIImage>();
        SettingsBtn = Owner.Find("Root/SettingsBtn")?.GetBehaviour<UIButton>();
    }
}

/// <summary>
/// The top bar, at the bars' layer over the menu and the battle: the player's coins (short form) and
/// gems, a flight of twenty coin or gem icons into the counter whenever either grows, and the
/// settings button. It never takes the back key.
/// </summary>
public class TopPanel : UIObject
{
    public const float AnimSec = 0.75f;
    public const int IconNum = 20;
    public const float AnimGap = 0.05f;
    const float BurstRadius = 300f;

    public TopPanelCom m_panel = null!;

    public override int GetCurrentSortLayer() => UIManager.BarLayer;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<TopPanelCom>()
            ?? throw new InvalidOperationException("TopPanel: the template \"UI/TopPanel\" has no Ardenhold.TopPanelCom.");
        // The flying icon is only the pattern of the copies.
        m_panel.IconImg?.Owner.SetActive(false);
        RefreshData();
        InitEvts();
    }

    public override void Close()
    {
        // The handlers come off before the panel goes, or the dispatcher would go on calling a
        // closed panel.
        DisposeEvts();
        base.Close();
    }

    public void InitEvts()
    {
        EvtDispatcher.AddListener(PlayerModel.OnCoinChangeEvt, OnCoinChange);
        EvtDispatcher.AddListener(PlayerModel.OnGemChangeEvt, OnGemChange);
        if (m_panel.SettingsBtn is { } b) b.Clicked += OnClickSettings;
    }

    public void DisposeEvts()
    {
        EvtDispatcher.RemoveListener(PlayerModel.OnCoinChangeEvt, OnCoinChange);
        EvtDispatcher.RemoveListener(PlayerModel.OnGemChangeEvt, OnGemChange);
        if (m_panel.SettingsBtn is { } b) b.Clicked -= OnClickSettings;
    }

    public void RefreshData()
    {
        var player = PlayerModel.Loaded;
        if (m_panel.CoinNumTxt is { } coins) coins.Text = StringUtils.GetNumStr(player.GetCoin());
        if (m_panel.GemNumTxt is { } gems) gems.Text = player.GetGem().ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickSettings() => Mgr.UiMgr?.Open<SettingsPanel>(null, true);

    public void OnCoinChange(object[] args) => OnChange(args, m_panel.CoinIconImg);

    public void OnGemChange(object[] args) => OnChange(args, m_panel.GemIconImg);

    void OnChange(object[] args, UIImage? target)
    {
        RefreshData();
        // A flight needs a second argument that is exactly true; a shorter array or another value
        // only updates the numbers.
        if (target is null || args.Length < 2 || args[1] is not true) return;
        PlayAnim(target, FlightStart());
    }

    // The flights start from the middle of the screen.
    Vector3 FlightStart()
    {
        // Taken from the panel's own rect, so it is the screen's middle as long as that rect fills
        // the screen.
        var root = UIRect.Of(m_go);
        return UIConvert.LocalToWorld(root, root.Rect.Center);
    }

    /// <summary>Twenty icons burst out from the start (a world point) and fly into the target, one every <see cref="AnimGap"/> s.</summary>
    public void PlayAnim(UIImage target, Vector3 start)
    {
        // The delays run from 0 to 19 * 0.05 = 0.95 s.
        for (var i = 0; i < IconNum; i++) CreateOneIconAndFlyTo(start, target, i * AnimGap);
    }

    public void CreateOneIconAndFlyTo(Vector3 start, UIImage target, float delay)
    {
        if (m_panel.IconImg is not { } template || template.Owner.Parent is not { } layer) return;
        var copy = SceneObject.Copy(template.Owner, layer);
        copy.SetActive(true);
        var image = copy.GetBehaviour<UIImage>()!;
        // One pattern serves both counters, since the copy takes the picture of the icon it flies
        // to.
        image.Sprite = target.Sprite;
        var rect = UIRect.Of(copy);
        // Moves the anchored position by the gap between where the copy is and where it should be,
        // which works whatever its anchors are.
        if (rect.ParentRect is { } parent && UIConvert.WorldToLocal(parent, start, out var local))
            rect.AnchoredPosition += local - rect.LocalPosition;
        var scale = rect.Scale;
        rect.Scale = scale * 2;
        rect.Rotation = Runtime.Current.Random.Range(-180f, 180f);
        // Dropping Z from a point in the unit sphere leaves a point in the unit disc, so the burst
        // ends at most 300 units from the start.
        var burst = rect.AnchoredPosition + ToXY(RandomUtils.InsideUnitSphere()) * BurstRadius;
        var targetRect = UIRect.Of(target.Owner);
        // The delay is split 0.3 before the burst and 0.7 before the path, so arrivals stay 0.05 s
        // apart: the first icon lands after 0.375 + 0.75 = 1.125 s, the last after 0.285 + 0.375 +
        // 0.665 + 0.75 = 2.075 s.
        rect.AnchoredPositionTo(burst, AnimSec / 2).SetDelay(0.3f * delay).SetUnscaled(true).OnComplete(() =>
        {
            // Both ends are measured when the burst is over, so a counter that moved in the
            // meantime is still hit.
            var from = UIConvert.LocalToWorld(rect, Vector2.Zero);
            var to = UIConvert.LocalToWorld(targetRect, Vector2.Zero);
            rect.PathTo(OrvelExtension.GetRandomBezierPath(from, to, 0.3f), AnimSec, PathKind.Linear, 10)
                .SetDelay(0.7f * delay).SetUnscaled(true).SetEase(Ease.Linear).OnComplete(() =>
                {
                    // The copy is destroyed before the check, so it goes even when the counter no
                    // longer exists.
                    copy.Destroy();
                    if (targetRect.IsDestroyed) return;
                    // Icons land every 0.05 s but the pulse lasts 0.2 s, so the previous pulse is
                    // usually still running and would pull against the new one.
                    Tween.KillTweensOf(targetRect);
                    targetRect.Scale = new Vector2(1.2f);
                    targetRect.ScaleTo(Vector2.One, 0.2f).SetUnscaled(true);
                });
            rect.RotateTo(0f, 0.6f).SetUnscaled(true);
            rect.ScaleTo(scale, 0.5f).SetUnscaled(true);
        });
    }

    static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);
}
