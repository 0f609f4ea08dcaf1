using Engine;
using Quenlit;

namespace Ardenhold;

// The chapter's flow: the menu view, the first-time intro and the way into the battle.
public partial class ChapterCom
{
    /// <summary>The chapter's intro, played the first time its battle starts; none for most chapters.</summary>
    public Timeline? firstTimePlayDirector;

    Action<Timeline>? _onIntroStopped;

    /// <summary>Dresses the battlefield; with <paramref name="start"/> also opens the battle screen and starts the battle.</summary>
    public void Init(ChapterModel selfChapter, ChapterModel enemyChapter, CivilizationModel civilization, bool start)
    {
        SetModel(selfChapter, enemyChapter, civilization);
        if (!start) return;
        var intro = firstTimePlayDirector;
        if (!intro.Alive() || PlayerModel.Loaded.HasPlayedChapterTimeline(enemyChapter.GetId()))
        {
            StartAction(selfChapter);
            return;
        }
        intro!.Owner.SetActive(true);
        _onIntroStopped = _ =>
        {
            intro.Stopped -= _onIntroStopped;
            if (this.Gone()) return;
            PlayerModel.Loaded.AddPlayedChapterTimeline(enemyChapter.GetId());
            StartAction(selfChapter);
        };
        intro.Stopped += _onIntroStopped;
        intro.Play();
    }

    void StartAction(ChapterModel selfChapter)
    {
        InitUI(selfChapter, StartBattle);
        if (firstTimePlayDirector.Alive()) firstTimePlayDirector!.Owner.SetActive(false);
    }

    /// <summary>Takes the chapters and civilization; every building without a model gets its mesh and hit points and waits idle.</summary>
    public void SetModel(ChapterModel selfChapter, ChapterModel enemyChapter, CivilizationModel civilization)
    {
        _selfModel = selfChapter;
        _enemyModel = enemyChapter;
        _civilizationModel = civilization;
        foreach (var b in allBuildings)
        {
            if (b is null || b.buildingModel is not null) continue;
            var model = BuildingFactory.GetBuildingModelByType(b.GetBuildingType());
            if (model is null)
            {
                Log.Error($"ChapterCom: no building model for {b.GetBuildingType()} ({b.Owner.Name})");
                continue;
            }
            b.SetBuildingModel(model, selfChapter, enemyChapter);
            // Idle until the battle wakes it.
            b.Enabled = false;
        }
        if (firstTimePlayDirector.Alive() && !PlayerModel.Loaded.HasPlayedChapterTimeline(enemyChapter.GetId()))
            firstTimePlayDirector!.Owner.SetActive(true);
    }

    /// <summary>Opens the battle screen; once it is ready the starting food is set (not added) and the action runs.</summary>
    public void InitUI(ChapterModel chapter, Action? action)
    {
        BattleScreens.Open(chapter, screen =>
        {
            if (this.Gone()) return;
            battlePanel = screen;
            screen?.SetCurrentChapter(chapter);
            screen?.RefreshRes(allRes);
            SetRes(eBattleResType.Food, chapter.GetInitFood());
            action?.Invoke();
        });
    }

    // On the first frame; an intro already started by then keeps playing.
    void HideIntro()
    {
        if (firstTimePlayDirector.Alive() && !firstTimePlayDirector!.IsPlaying) firstTimePlayDirector.Owner.SetActive(false);
    }
}
