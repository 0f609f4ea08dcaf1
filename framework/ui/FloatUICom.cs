using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>A UI element that follows a world object on the screen; by default it goes when its target goes.</summary>
public class FloatUICom : Behaviour
{
    public Vector3 offset;
    public Vector3 realPos;
    public Vector3 cameraPos;
    public Transform? targetTrans;
    public Vector3 lastPos;
    public bool destroyWhenTargetDestroyed = true;

    protected override void OnLateFrame() => LateStep();

    /// <summary>Places the element over its target (or where the target last was).</summary>
    public virtual void LateStep()
    {
        if (targetTrans is not null && !targetTrans.Owner.IsDestroyed)
        {
            realPos = targetTrans.Position + offset;
            lastPos = realPos;
        }
        else if (destroyWhenTargetDestroyed) Owner.Destroy();

        var main = Camera.Main;
        if (main is null)
        {
            Log.Error("FloatUICom => MainCamera is null!");
            return;
        }
        cameraPos = main.WorldToScreenPoint(lastPos);
        var screen = new Vector2(cameraPos.X, cameraPos.Y);
        if (Owner.GetBehaviour<UIRect>() is { Canvas: { } canvas } rect)
        {
            // On a canvas: put the element's centre on the screen point.
            var target = canvas.ScreenToCanvas(screen);
            if (rect.ParentRect is { } parent && parent.TryToLocalPoint(target, out var to) && parent.TryToLocalPoint(rect.CanvasCenter, out var from))
                rect.AnchoredPosition += to - from;
            return;
        }
        var uiCam = Mgr.UiMgr?.GetUICam() ?? FindCamera("UICamera");
        if (uiCam is null) return;
        Owner.Transform.Position = uiCam.ScreenToWorldPoint(cameraPos);
        Owner.Transform.LocalPosition = Owner.Transform.LocalPosition with { Z = 0 };
    }

    static Camera? FindCamera(string name)
    {
        foreach (var cam in Runtime.Current.Scenes.FindBehaviours<Camera>())
            if (cam.Owner.Name == name) return cam;
        return null;
    }

    /// <summary>Follows the target with the offset and places the element at once.</summary>
    public virtual void SetTarget(Transform? target, Vector3 offset)
    {
        targetTrans = target;
        this.offset = offset;
        LateStep();
    }
}

/// <summary>A money amount that rises from where its target was and then removes itself.</summary>
public class MoneyFloatCom : FloatUICom
{
    const float RiseSeconds = 2f;

    public UILabel? moneyTxt;

    protected override void OnFirstFrame() => destroyWhenTargetDestroyed = false;

    public void SetTarget(Transform? target, string money)
    {
        destroyWhenTargetDestroyed = false;
        SetTarget(target, new Vector3(0, 1, 0));
        if (moneyTxt is null)
        {
            Owner.Destroy();
            return;
        }
        moneyTxt.Text = "+$" + money;
        var rect = moneyTxt.Owner.GetBehaviour<UIRect>() ?? UIRect.Of(moneyTxt.Owner);
        rect.AnchoredPositionTo(new Vector2(0, 100), RiseSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!Owner.IsDestroyed) Owner.Destroy();
        });
    }
}
