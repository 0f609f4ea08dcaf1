using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// A bar of scrolling texture: its width and its texture rectangle follow the fill (so the pattern
/// is cut, not squeezed), and its pattern scrolls every frame. Unless set from outside it fills
/// itself up to <see cref="MaxAmount"/>.
/// </summary>
public class AnimatedProgressbar : Behaviour
{
    public bool isNeedSelfInit;
    public bool isSet;
    public float MaxAmount = 1f;
    public float Addspeed;
    public float UVspeed;
    public float CurFillAmount;
    public UIRawImage? m_barUI;
    public float m_initUvRectWidth;
    public bool m_isInit;

    public float FillAmount
    {
        get => CurFillAmount;
        set
        {
            InitBar();
            Show(value);
        }
    }

    protected override void OnWake()
    {
        if (isNeedSelfInit) InitBar();
    }

    public void Init(float current, float max, bool set, float addSpeed, float uvSpeed)
    {
        CurFillAmount = current;
        MaxAmount = max;
        isSet = set;
        Addspeed = addSpeed;
        UVspeed = uvSpeed;
        InitBar();
    }

    internal void InitBar()
    {
        if (m_isInit || m_barUI is null) return;
        m_isInit = true;
        m_initUvRectWidth = m_barUI.UvRect.Width;
        Show(CurFillAmount);
        if (!isSet) StartRoutine(Fill());
    }

    IEnumerator Fill()
    {
        while (CurFillAmount < MaxAmount)
        {
            Show(CurFillAmount + Addspeed);
            yield return null;
        }
    }

    void Show(float value)
    {
        CurFillAmount = Math.Clamp(value, 0f, 1f);
        if (m_barUI is null) return;
        var rect = m_barUI.Rect;
        rect.Scale = new Vector2(CurFillAmount, rect.Scale.Y);
        var uv = m_barUI.UvRect;
        m_barUI.UvRect = uv with { Width = m_initUvRectWidth * CurFillAmount };
    }

    protected override void OnFrame()
    {
        if (m_barUI is null || !m_isInit) return;
        var uv = m_barUI.UvRect;
        m_barUI.UvRect = uv with { X = uv.X - UVspeed };
    }
}

/// <summary>Sets up an <see cref="AnimatedProgressbar"/> from its own values when it wakes.</summary>
public class AnimatedProgressExample : Behaviour
{
    public AnimatedProgressbar? m_progressbarUI;
    public bool isSet;
    public float MaxAmount = 1f;
    public float Addspeed;
    public float UVspeed;
    public float CurFillAmount;

    protected override void OnWake() =>
        m_progressbarUI?.Init(CurFillAmount, MaxAmount, isSet, Addspeed, UVspeed);
}
