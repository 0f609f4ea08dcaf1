/*
 * Moves the player on to the next civilization, and holds the card and list row that display one.
 * CivilizationEvoPanel fills its card in Init, then hooks both its button and the app's quit
 * event; both end in Evolve, which the _evolved flag lets take effect once per panel. The button
 * also closes the panel and returns to the menu, passing on the callback from
 * SetGoBackToMenuCallback, which therefore has to be set before the tap.
 */
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The evolution screen's parts, found when its object wakes.</summary>
public class CivilizationEvoPanelCom : Behaviour
{
    public UIButton? GoToNextCivilBtn;
    public UpgradePanelCivilizationItemCom? CivilItem;
    public UIImage? CivilizationRootImg;
    public UIImage? BtnBGImg;
    public UIImage? CivilNextIconImg;
    public UILabel? CivilNameTxt;
    public UILabel? GoTxt;

    protected override void OnWake()
    {
        GoToNextCivilBtn = Owner.Find("CivilizationRoot/GoToNextCivilBtn")?.GetBehaviour<UIButton>();
        CivilItem = Owner.Find("CivilizationRoot/CivilizationNextRoot")?.GetBehaviour<UpgradePanelCivilizationItemCom>();
        CivilizationRootImg = Owner.Find("CivilizationRoot")?.GetBehaviour<UIImage>();
        BtnBGImg = Owner.Find("CivilizationRoot/BtnBG")?.GetBehaviour<UIImage>();
        CivilNextIconImg = Owner.Find("CivilizationRoot/CivilizationNextRoot/CivilNextIcon")?.GetBehaviour<UIImage>();
        CivilNameTxt = Owner.Find("CivilizationRoot/CivilizationNextRoot/CivilNameTxt")?.GetBehaviour<UILabel>();
        GoTxt = Owner.Find("CivilizationRoot/GoToNextCivilBtn/GoTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>A civilization's card: its medallion and name.</summary>
public class UpgradePanelCivilizationItemCom : Behaviour
{
    public UIImage? iconImg;
    public UILabel? titleTxt;
    public CivilizationModel? civilization;

    /// <summary>
    /// A null civilization is stored, but the icon and title stay as they were. The icon is set
    /// from a callback, separately from the name.
    /// </summary>
    public void SetData(CivilizationModel? civ)
    {
        civilization = civ;
        if (civ is null) return;
        civ.GetIcon(icon => UIIcons.Show(iconImg, icon));
        if (titleTxt is not null) titleTxt.Text = civ.GetName();
    }
}

/// <summary>A row of a civilization list: name, story, and a start button once the civilization is won.</summary>
public class CivilizationPanelItemCom : Behaviour
{
    public UIImage? civilIcon;
    public UILabel? titleTxt;
    public UILabel? descriptionTxt;
    public UIButton? startBtn;
    public CivilizationModel? civilModel;
    public Action<CivilizationModel>? onClickCallback;

    protected override void OnFirstFrame()
    {
        // Hooked once here rather than in SetCivilItem, so a row can be given new data repeatedly
        // without one tap firing twice. OnClickBtn reads the model and callback at the tap, so the
        // latest ones count.
        if (startBtn is not null) startBtn.Clicked += OnClickBtn;
    }

    protected override void OnDestroyed()
    {
        if (startBtn is not null) startBtn.Clicked -= OnClickBtn;
    }

    public void OnClickBtn()
    {
        if (civilModel is not null) onClickCallback?.Invoke(civilModel);
    }

    public void SetCivilItem(CivilizationModel civ, Action<CivilizationModel>? cb)
    {
        civilModel = civ;
        onClickCallback = cb;
        if (titleTxt is not null) titleTxt.Text = civ.GetName();
        if (descriptionTxt is not null) descriptionTxt.Text = civ.GetDescribe();
        // The row's button object is hidden, not just disabled, until the civilization is passed.
        startBtn?.Owner.SetActive(civ.IsPassed());
    }
}

/// <summary>
/// Shown once every chapter of the age is won: the next civilization, and a button that completes
/// this one (coins start again at 100) and goes back to the menu. The screen offers no other way
/// out, so quitting while it is open evolves as the button would.
/// </summary>
public class CivilizationEvoPanel : UIObject
{
    public CivilizationEvoPanelCom m_panel = null!;
    public Action? _onFinishGoBackToMenuCb;

    Action? _onAppQuit;
    bool _evolved;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<CivilizationEvoPanelCom>()
            ?? throw new InvalidOperationException("CivilizationEvoPanel: the template \"UI/CivilizationEvoPanel\" has no Ardenhold.CivilizationEvoPanelCom.");
        InitEvolutionData();
        InitEvts();
    }

    /// <summary>
    /// Read while the current civilization is still uncompleted, since PassCurrentCivil runs only
    /// later, from Evolve.
    /// </summary>
    public void InitEvolutionData() => m_panel.CivilItem?.SetData(PlayerModel.Loaded.GetNextCivilization());

    public void InitEvts()
    {
        if (m_panel.GoToNextCivilBtn is { } go) go.Clicked += OnClickGoToNextCivil;
        SupportBehavior.AddAppQuitListener(_onAppQuit ??= Evolve);
    }

    public void SetGoBackToMenuCallback(Action? cb) => _onFinishGoBackToMenuCb = cb;

    public void OnClickGoToNextCivil()
    {
        // A further tap stops here, so the panel is not closed twice and the menu is not asked for
        // twice.
        if (_evolved) return;
        Evolve();
        CloseSelf();
        // Comes after Evolve, so anything the menu reads from the player already reflects the
        // completed civilization.
        MenuFlow.BackToMenu(_onFinishGoBackToMenuCb);
    }

    void Evolve()
    {
        if (_evolved) return;
        // Set before the call, so a tap and a quit together, or a call back into Evolve, cannot
        // complete two civilizations in a row.
        _evolved = true;
        PlayerModel.Loaded.PassCurrentCivil();
    }

    public override void Close()
    {
        if (m_panel?.GoToNextCivilBtn is { } go) go.Clicked -= OnClickGoToNextCivil;
        // Once closed, the panel no longer evolves the player on quit; closing by itself does not
        // call Evolve.
        if (_onAppQuit is not null) SupportBehavior.RemoveAppQuitListener(_onAppQuit);
        base.Close();
    }
}
