/*
 * Mirrors the state of a TestAdNetwork as UI objects. Refresh compares the network's ScreenVersion
 * with the last one drawn and, when they differ, has Rebuild discard the tree and build a new one
 * from the visible banners, the ad showing and the debugger flag. Between rebuilds only the
 * countdown text changes. Presses go the other way: the close buttons call straight into the
 * network, and the overlay follows when a later Refresh sees a new version. The object fields
 * belong to the current build, and Clear drops them together.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.Ads;

namespace Quenlit;

/// <summary>
/// Draws the test ad network's screens with the UI: a full-screen ad ("TEST AD", its format,
/// unit and countdown) on a dim that takes every press, banner strips, and the mediation
/// debugger panel. Built only while something is on screen, kept across scene switches.
/// </summary>
public sealed class TestAdOverlay : IDisposable
{
    public const int SortOrder = 32000;
    const float BannerHeight = 150f;

    readonly TestAdNetwork _sdk;
    /// <summary>
    /// Starts at -1 so that a network whose version begins at 0 is still drawn by the first
    /// Refresh.
    /// </summary>
    int _shownVersion = -1;
    int _shownSeconds = -1;
    SceneObject? _root;
    UILabel? _countdown;
    UIButton? _close;

    public TestAdOverlay(TestAdNetwork sdk) => _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    /// <summary>The overlay's root object while it is on screen.</summary>
    public SceneObject? Root => _root.Alive() ? _root : null;

    /// <summary>The button that closes the ad on screen.</summary>
    public UIButton? CloseButton => _close.Alive() ? _close : null;

    public UILabel? Countdown => _countdown.Alive() ? _countdown : null;

    /// <summary>Called every frame: rebuilt only when the network's screen changed, the countdown text once a second.</summary>
    public void Refresh()
    {
        // The version is not recorded on this path, so a change made meanwhile is drawn once a
        // runtime exists.
        if (!Runtime.HasCurrent) return;
        var version = _sdk.ScreenVersion;
        var ad = _sdk.Showing;
        // A root destroyed from outside is rebuilt at the same version. A null root means there
        // was nothing to show and forces no rebuild.
        if (version != _shownVersion || (_root is not null && _root.IsDestroyed))
        {
            _shownVersion = version;
            Rebuild(ad);
        }
        if (ad is null || _countdown.Gone()) return;
        var left = ad.SecondsLeft(_sdk.Now);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        _countdown!.Text = CountdownText(ad, left);
    }

    /// <summary>
    /// With 3 seconds left a rewarded ad reads "Reward in 3" and any other format "Close in 3"; at
    /// 0 they read "Reward granted" and "You may close the ad". Only the text depends on the time:
    /// the Close button is not disabled here.
    /// </summary>
    internal static string CountdownText(ShownAd ad, int left) => left > 0
        ? (ad.Format == AdFormat.Rewarded ? "Reward in " : "Close in ") + left
        : ad.Format == AdFormat.Rewarded ? "Reward granted" : "You may close the ad";

    void Rebuild(ShownAd? ad)
    {
        // Runs before the early return below, so that the old tree also goes when nothing is left
        // to show.
        Clear();
        var banners = _sdk.VisibleBanners;
        if (ad is null && banners.Count == 0 && !_sdk.DebuggerOpen) return;

        var root = _root = new SceneObject("TestAdOverlay");
        Runtime.Current.Scenes.KeepAcrossScenes(root);
        root.AddBehaviour<UIRect>();
        var canvas = root.AddBehaviour<UICanvas>();
        canvas.SortOrder = SortOrder;
        canvas.OverrideSorting = true;

        foreach (var b in banners)
        {
            var top = b.Position == BannerPosition.TopCenter;
            var strip = UIRect.CreateNode(root, "Banner " + b.UnitId, new(0, top ? 1 : 0), new(1, top ? 1 : 0), Vector2.Zero, new(0, BannerHeight), new(0.5f, top ? 1 : 0));
            strip.AddBehaviour<UIImage>().Color = new Color(0.95f, 0.8f, 0.2f);
            Text(strip, "TEST BANNER  " + b.UnitId, 44, new Color(0.1f, 0.1f, 0.1f));
        }

        if (ad is not null)
        {
            // The new label starts empty. Without this reset, an ad opening at the same second the
            // last one showed, say 5 and 5, would match in Refresh and its label would stay blank.
            _shownSeconds = -1;
            var dim = UIRect.CreateNode(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            // A dim without a hole covers the whole screen and catches every press.
            var d = dim.AddBehaviour<UIDim>();
            d.Hole = DimHole.None;
            d.Color = new Color(0, 0, 0, 0.92f);
            var title = UIRect.CreateNode(dim, "Title", new(0, 0.5f), new(1, 0.5f), new(0, 360), new(0, 200));
            Text(title, "TEST AD", 140, Color.White, bold: true);
            var format = UIRect.CreateNode(dim, "Format", new(0, 0.5f), new(1, 0.5f), new(0, 160), new(0, 90));
            Text(format, ad.Format.ToString(), 70, new Color(0.9f, 0.85f, 0.5f));
            var unit = UIRect.CreateNode(dim, "Unit", new(0, 0.5f), new(1, 0.5f), new(0, 60), new(0, 70));
            Text(unit, "Unit " + ad.UnitId, 48, new Color(0.8f, 0.8f, 0.8f));
            var count = UIRect.CreateNode(dim, "Countdown", new(0, 0.5f), new(1, 0.5f), new(0, -120), new(0, 90));
            // Refresh fills in the text right after Rebuild returns, in the same call.
            _countdown = Text(count, "", 64, Color.White);
            _close = Button(dim, "Close", new(0, -400), "Close", _sdk.CloseAd);
        }
        else if (_sdk.DebuggerOpen)
        {
            // Reached only with no ad showing: an open debugger is not drawn while an ad is up.
            var panel = UIRect.CreateNode(root, "Debugger", new(0.05f, 0.2f), new(0.95f, 0.8f), Vector2.Zero, Vector2.Zero);
            panel.AddBehaviour<UIImage>().Color = new Color(0.12f, 0.14f, 0.2f, 0.97f);
            var head = UIRect.CreateNode(panel, "Head", new(0, 1), new(1, 1), new(0, -70), new(-60, 100));
            Text(head, "Mediation debugger", 60, Color.White, bold: true);
            var body = UIRect.CreateNode(panel, "Lines", Vector2.Zero, Vector2.One, new(0, -20), new(-80, -340));
            // The text is read once per build, so the panel shows new figures only after the
            // screen version changes.
            var lines = Text(body, _sdk.DebuggerText(), 38, new Color(0.85f, 0.9f, 1f));
            lines.Horizontal = Engine.Text.HorizontalAlign.Left;
            lines.Vertical = Engine.Text.VerticalAlign.Top;
            lines.Wrap = true;
            // Button places itself from its parent's centre, so this node of zero size, 110 above
            // the middle of the panel's bottom edge, serves as that centre.
            var close = UIRect.CreateNode(panel, "CloseAnchor", new(0.5f, 0), new(0.5f, 0), new(0, 110), Vector2.Zero);
            Button(close, "Close", Vector2.Zero, "Close", _sdk.HideMediationDebugger);
        }
    }

    static UIButton Button(SceneObject parent, string name, Vector2 pos, string text, Action onClick)
    {
        var o = UIRect.CreateNode(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, new(420, 140));
        o.AddBehaviour<UIImage>().Color = new Color(0.25f, 0.6f, 0.3f);
        var button = o.AddBehaviour<UIButton>();
        button.Clicked += onClick;
        var label = Text(o, text, 60, Color.White, bold: true);
        label.PointerTarget = false;
        return button;
    }

    static UILabel Text(SceneObject parent, string text, float size, Color color, bool bold = false)
    {
        // The label stretches over its whole parent, so callers set its place and size through the
        // parent node.
        var o = UIRect.CreateNode(parent, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var l = o.AddBehaviour<UILabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        // Labels take no presses, so a press on a button's caption reaches the button under it.
        l.PointerTarget = false;
        l.Horizontal = Engine.Text.HorizontalAlign.Center;
        l.Vertical = Engine.Text.VerticalAlign.Middle;
        return l;
    }


    void Clear()
    {
        if (_root.Alive()) _root!.Destroy();
        _root = null;
        _countdown = null;
        _close = null;
    }

    public void Dispose()
    {
        // Without a current runtime the objects are not destroyed, only the root reference is let
        // go.
        if (Runtime.HasCurrent) Clear();
        _root = null;
    }
}
