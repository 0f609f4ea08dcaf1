using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>Moves and colours a switch's parts, at once or over the switch time.</summary>
static class SwitchLook
{
    public const float Seconds = 0.3f;

    public static void Apply(SceneObject? knob, Vector3 pos, UIImage? bg, Color color, float seconds)
    {
        if (bg is { IsDestroyed: false })
        {
            Tween.KillTweensOf(bg);
            if (seconds <= 0) bg.Color = color;
            else bg.ColorTo(color, seconds);
        }
        if (knob is not { IsDestroyed: false }) return;
        if (knob.GetBehaviour<UIRect>() is { } rect)
        {
            Tween.KillTweensOf(rect);
            var to = new Vector2(pos.X, pos.Y);
            if (seconds <= 0) rect.AnchoredPosition = to;
            else rect.AnchoredPositionTo(to, seconds);
        }
        else
        {
            Tween.KillTweensOf(knob.Transform);
            if (seconds <= 0) knob.Transform.LocalPosition = pos;
            else knob.Transform.MoveLocalTo(pos, seconds);
        }
    }
}

/// <summary>What both switches share: the looks of on and off, and a button whose click flips the state.</summary>
public abstract class SwitchCom : Behaviour
{
    public UIImage? bgImg;
    public Color disable = new(0.6f, 0.6f, 0.6f);
    public Color enable = Color.White;
    public Vector3 disableVec;
    public Vector3 enableVec;
    public bool isEnable = true;
    public UIButton? btn;

    bool _hooked;

    protected override void OnFirstFrame()
    {
        if (btn is null || _hooked) return;
        btn.Clicked += Toggle;
        _hooked = true;
    }

    protected override void OnDestroyed()
    {
        if (_hooked && btn is not null) btn.Clicked -= Toggle;
        _hooked = false;
    }

    public void Toggle()
    {
        isEnable = !isEnable;
        ShowToggled();
    }

    /// <summary>Shows the state after a click.</summary>
    protected abstract void ShowToggled();

    /// <summary>Slides the knob and colours the background for the state.</summary>
    protected void ApplyLook(SceneObject? knob, float seconds) =>
        SwitchLook.Apply(knob, isEnable ? enableVec : disableVec, bgImg, isEnable ? enable : disable, seconds);
}

/// <summary>An on/off switch: its button's click flips it, the knob slides and the background changes colour.</summary>
public class UIToggleCom : SwitchCom
{
    public SceneObject? button;

    /// <summary>Told the new state after each refresh.</summary>
    public Action<bool>? toggleCallback;

    protected override void ShowToggled() => Refresh(false);

    public void SetEnable(bool flag, bool immediate)
    {
        isEnable = flag;
        Refresh(immediate);
    }

    public void Refresh(bool immediate)
    {
        ApplyLook(button, immediate ? 0 : SwitchLook.Seconds);
        toggleCallback?.Invoke(isEnable);
    }
}

/// <summary>The settings panels' switch: like <see cref="UIToggleCom"/>, and shows one list of objects when on and another when off. Its owner keeps the state of record.</summary>
public class ConfigPanelToggle : SwitchCom
{
    public SceneObject? circleImg;
    public List<SceneObject> enableGos = [];
    public List<SceneObject> disableGos = [];

    protected override void OnWake() => InitComponent();

    /// <summary>A step of its own for a derived switch, run when the object wakes.</summary>
    public virtual void InitComponent() { }

    protected override void ShowToggled() => Refresh();

    public void SetEnable(bool flag)
    {
        isEnable = flag;
        Refresh();
    }

    public void Refresh()
    {
        ApplyLook(circleImg, SwitchLook.Seconds);
        foreach (var o in enableGos) if (o is { IsDestroyed: false }) o.SetActive(isEnable);
        foreach (var o in disableGos) if (o is { IsDestroyed: false }) o.SetActive(!isEnable);
    }
}

/// <summary>Plays the click sound after its button's click.</summary>
public class AudioButton : Behaviour
{
    public const string ClickSound = "click";

    UIButton? _btn;

    protected override void OnFirstFrame()
    {
        _btn = Owner.GetBehaviour<UIButton>();
        if (_btn is not null) _btn.Clicked += Play;
    }

    protected override void OnDestroyed()
    {
        if (_btn is not null) _btn.Clicked -= Play;
        _btn = null;
    }

    static void Play() => Mgr.AudioMgr?.PlaySound(ClickSound, true);
}
