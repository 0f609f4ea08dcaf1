using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// Keeps a background over the whole screen, notch strips included, although the UI root (and so
/// its parents) follow the safe area. Fits again when the insets change.
/// </summary>
public class SafeAreaBackGroundFitCom : Behaviour
{
    Vector4 _applied = new(float.NaN);

    protected override void OnWake() => Fit();

    protected override void OnLateFrame()
    {
        if (Owner.Scene?.Runtime is { } rt && SafeArea.Of(rt).Insets != _applied) Fit();
    }

    /// <summary>Fits the object now through the UI root's safe-area helper; does nothing before the UI manager has its root.</summary>
    public void Fit()
    {
        if (Mgr.UiMgr?.GetUIRoot()?.GetBehaviour<SafeAreaFit>() is not { } helper) return;
        if (Owner.Scene?.Runtime is { } rt) _applied = SafeArea.Of(rt).Insets;
        helper.FitOutside(UIRect.Of(Owner));
    }
}
