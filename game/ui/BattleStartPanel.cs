/*
 * Shows which civilization and chapter the player has reached and starts the normal battle from a
 * button. Init finds the parts, hooks the events, then has InitDatas read the player's progress
 * into civilModel and chapterIndex. Those two fields are a snapshot: a language change redraws the
 * texts from them without asking the player model again. Close undoes the hooks before the base
 * class closes the panel.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The battle start screen's parts.</summary>
public class BattleStartPanelCom : Behaviour
{
    public UIButton? StartBtn;
    public UILabel? BattleTxt;
    public UILabel? ChapterIdTxt;
    public UILabel? CivilTxt;

    protected override void OnWake()
    {
        StartBtn = Owner.Find("Root/StartBtn")?.GetBehaviour<UIButton>();
        BattleTxt = Owner.Find("Root/StartBtn/BattleTxt")?.GetBehaviour<UILabel>();
        ChapterIdTxt = Owner.Find("Root/ChapterIdTxt")?.GetBehaviour<UILabel>();
        CivilTxt = Owner.Find("Root/CivilTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>
/// The Battle tab: names the current age and chapter ("2-3") and starts the next normal battle.
/// The back key passes it by.
/// </summary>
public class BattleStartPanel : UIObject
{
    public BattleStartPanelCom m_panel = null!;
    public CivilizationModel? civilModel;
    public int chapterIndex;

    Action<object[]>? _onChangeLanguage;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<BattleStartPanelCom>()
            ?? throw new InvalidOperationException("BattleStartPanel: the template \"UI/BattleStartPanel\" has no Ardenhold.BattleStartPanelCom.");
        InitEvts();
        InitDatas();
    }

    public override void Close()
    {
        DisposeEvts();
        base.Close();
    }

    public void InitEvts()
    {
        if (m_panel.StartBtn is { } b) b.Clicked += OnClickStart;
        // Kept in a field so that DisposeEvts removes the same delegate that was added here, and
        // skips the removal if this never ran.
        _onChangeLanguage ??= OnChangeLanguage;
        EvtDispatcher.AddListener(Events.ChangeLanguage, _onChangeLanguage);
    }

    public void DisposeEvts()
    {
        // m_panel is null until Init has found the component, hence the null check on a field
        // declared non-null.
        if (m_panel?.StartBtn is { } b) b.Clicked -= OnClickStart;
        if (_onChangeLanguage is not null) EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onChangeLanguage);
    }

    public void InitDatas()
    {
        civilModel = PlayerModel.Loaded.GetNormalModeCivilization();
        if (civilModel is null)
        {
            Log.Error("BattleStartPanel: the player has no normal civilization to show");
            // With civilModel null the labels keep the template's text, and OnChangeLanguage does
            // nothing.
            chapterIndex = -1;
            return;
        }
        var chapter = civilModel.GetFightingChapterId();
        chapterIndex = civilModel.GetChapterIndexByChapterId(chapter);
        // An unknown chapter is only logged; the label is still written, and index -1 shows as
        // chapter 0.
        if (chapterIndex < 0)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "civil {0} not contain chapter:{1}", civilModel.GetId(), chapter));
        SetCivilTxt(civilModel, chapterIndex);
    }

    public void OnChangeLanguage(object[] args)
    {
        if (civilModel is not null) SetCivilTxt(civilModel, chapterIndex);
    }

    public void SetCivilTxt(CivilizationModel civilization, int index)
    {
        if (m_go.Gone()) return;
        if (m_panel.CivilTxt is { } name) name.Text = civilization.GetName();
        // Both numbers are stored from zero and shown from one: id 1 with index 2 gives "2-3".
        if (m_panel.ChapterIdTxt is { } id)
            id.Text = (civilization.GetId() + 1).ToString(CultureInfo.InvariantCulture) + "-" + (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickStart() => MenuFlow.StartNormalChapter();
}
