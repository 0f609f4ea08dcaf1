/*
 * Scrolls a text by moving its rectangle's anchored X a step each frame. Setup wires the text up
 * once, Measure stores the two widths, and Reset picks the start position from them, so Measure
 * has to run before Reset. A size change of the text repeats both and restarts the scroll.
 */
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>A marquee: a text wider than its window scrolls left through it and starts again from the right; a text that fits stays put.</summary>
public class RevolvingTMPTextCom : Behaviour
{
    public UIRect? outterMask;
    public UIRect? innerTxt;
    /// <summary>
    /// Canvas units per frame, not per second, so the pace follows the frame rate.
    /// </summary>
    public float speed = 0.5f;
    public float rightOversizePx;
    public float leftOversizePx;
    public UIRect? innerRect;
    public UISizeFitter? sizeFitter;
    public float innerWidth;
    public float outterWidth;

    bool _ready;

    protected override void OnWake() => Setup();

    protected override void OnEnabled()
    {
        if (!Setup()) return;
        Measure();
        Reset();
    }

    // Templates set the fields before the object wakes; code may set them later, so the first frame tries again.
    bool Setup()
    {
        if (_ready) return true;
        if (innerTxt is null) return false;
        // Set once innerTxt is known, so later calls return early and the size callback is added a
        // single time.
        _ready = true;
        outterMask ??= UIRect.Of(Owner);
        innerRect = innerTxt;
        var textObj = innerTxt.Owner;
        sizeFitter = textObj.GetBehaviour<UISizeFitter>() ?? textObj.AddBehaviour<UISizeFitter>();
        sizeFitter.HorizontalFit = FitMode.PreferredSize;
        var watch = textObj.GetBehaviour<RectChangeEventCom>() ?? textObj.AddBehaviour<RectChangeEventCom>();
        watch.AddCallback(_ =>
        {
            Measure();
            Reset();
        });
        return true;
    }

    void Measure()
    {
        if (innerRect is null || outterMask is null) return;
        // The fitter sets the width during layout; without this rebuild the width read next could
        // belong to the previous text.
        UILayout.RebuildNow(innerRect.Owner);
        innerWidth = innerRect.Width;
        outterWidth = outterMask.Width;
    }

    void Reset()
    {
        if (innerRect is null) return;
        var p = innerRect.AnchoredPosition;
        // With widths 300 and 200 and no oversize, X starts at 200 + 50 = 250.
        if (innerWidth > outterWidth) innerRect.AnchoredPosition = p with { X = outterWidth + leftOversizePx + (innerWidth - outterWidth) * 0.5f };
        else if (p.X != 0) innerRect.AnchoredPosition = p with { X = 0 };
    }

    protected override void OnFirstFrame()
    {
        if (!_ready && Setup())
        {
            Measure();
            Reset();
        }
    }

    protected override void OnFrame()
    {
        if (!_ready || innerRect is null) return;
        if (innerWidth <= outterWidth)
        {
            Reset();
            return;
        }
        var p = innerRect.AnchoredPosition;
        innerRect.AnchoredPosition = p with { X = p.X - speed };
        // With the same widths the pass ends below -50 - 200 = -250; rightOversizePx lengthens it.
        if (innerRect.AnchoredPosition.X < -(innerWidth - outterWidth) * 0.5f - rightOversizePx - outterWidth) Reset();
    }
}
