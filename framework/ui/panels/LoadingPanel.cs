using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// A progress slider: its value, 0 to 1, is shown as the fill of its fill image. A sliced fill
/// image is made as wide as the value instead, so its rounded ends are not stretched or cut.
/// </summary>
public class UISlider : Behaviour
{
    public UIImage? fill;
    float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (fill is null) return;
            fill.FillAmount = _value;
            if (fill.DrawMode == ImageDrawMode.Sliced)
            {
                var rect = UIRect.Of(fill.Owner);
                rect.AnchorMax = new Vector2(_value, rect.AnchorMax.Y);
            }
        }
    }

    protected override void OnWake()
    {
        fill ??= Owner.Find("Fill")?.GetBehaviour<UIImage>();
        value = _value;
    }
}

/// <summary>The loading panel's parts, found when its object wakes.</summary>
public class LoadingPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UIImage? iconImg;
    public UILabel? LoadingTxt;
    public UILabel? TipTxt;
    public UILabel? CnTxt;
    public UISlider? LoadingSliderSld;

    protected override void OnWake()
    {
        BGImg = Owner.Find("BG")?.GetBehaviour<UIImage>();
        iconImg = Owner.Find("Root/icon")?.GetBehaviour<UIImage>();
        LoadingTxt = Owner.Find("Root/LoadingTxt")?.GetBehaviour<UILabel>();
        TipTxt = Owner.Find("Root/TipTxt")?.GetBehaviour<UILabel>();
        CnTxt = Owner.Find("Root/CnTxt")?.GetBehaviour<UILabel>();
        LoadingSliderSld = Owner.Find("Root/Slider")?.GetBehaviour<UISlider>();
    }
}

/// <summary>The parts of a waiting overlay; whoever needs the overlay shows and hides it.</summary>
public class WaitingPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UIImage? LoadingImg;
    public UILabel? InfoTxt;

    protected override void OnWake()
    {
        BGImg = Owner.Find("BGImg")?.GetBehaviour<UIImage>();
        LoadingImg = Owner.Find("Root/Middle/WaitGo/LoadingImg")?.GetBehaviour<UIImage>();
        InfoTxt = Owner.Find("Root/Middle/WaitGo/Info/InfoTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>
/// A loading screen whose slider glides towards the progress its owner sets (about one second per
/// change) and whose localized text cycles one to three dots; it closes itself once full.
/// </summary>
public class LoadingPanel : UIObject
{
    public const string LoadingKey = "Common_Loading";

    public LoadingPanelCom? m_panel;
    public float currentProgress;
    public float changeProgressSpeed;
    public float fillAmont;
    public bool isFinish;
    public float lastStepSecCheckTime;
    public float oneStepCheckGap = 0.5f;
    public int loadIndex;
    public string loadEre = "";

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<LoadingPanelCom>()
            ?? throw new InvalidOperationException("LoadingPanel: the template \"UI/LoadingPanel\" has no Quenlit.LoadingPanelCom.");
        SupportBehavior.AddUpdateListener(OnUpdate);
        lastStepSecCheckTime = Clock.Time;
        if (m_panel.BGImg is { } bg && Mgr.UiMgr is { } mgr && UIRect.Of(m_go).Canvas?.RootCanvas is { } root)
        {
            var s = CoverScale(root.ScreenSize, new Vector2(mgr.GetDesignWidth(), mgr.GetDesignHeight()));
            UIRect.Of(bg.Owner).Scale = new Vector2(s, s);
        }
        ChangeLoadingTxt();
    }

    /// <summary>The uniform scale that keeps a design-sized background over a screen taller than the design.</summary>
    public static float CoverScale(Vector2 screen, Vector2 design) =>
        screen.X > 0 && design.Y > 0 ? screen.Y / design.Y * (design.X / screen.X) : 1f;

    public void SetLoadingProgress(float value)
    {
        currentProgress = value;
        changeProgressSpeed = value - (m_panel?.LoadingSliderSld?.value ?? 0f);
    }

    public float GetProgress() => currentProgress;

    void OnUpdate()
    {
        if (Clock.Time - lastStepSecCheckTime > oneStepCheckGap)
        {
            lastStepSecCheckTime = Clock.Time;
            ChangeLoadingTxt();
        }
        if (m_panel?.LoadingSliderSld is not { } slider) return;
        if (!isFinish && slider.value >= 1f)
        {
            isFinish = true;
            Mgr.UiMgr?.Close<LoadingPanel>(true, false);
            return;
        }
        if (slider.value < currentProgress)
            slider.value = Math.Min(currentProgress, slider.value + changeProgressSpeed * Clock.DeltaTime);
    }

    void ChangeLoadingTxt()
    {
        loadIndex = loadIndex % 3 + 1;
        loadEre = new string('.', loadIndex);
        if (m_panel?.LoadingTxt is { } txt) txt.Text = (Mgr.LocalizationMgr?.GetStr(LoadingKey) ?? LoadingKey) + loadEre;
    }

    public override void Close()
    {
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        base.Close();
    }
}
