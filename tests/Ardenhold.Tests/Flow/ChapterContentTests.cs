/*
 * Checks the shipped chapter scenes from several sides. The committed files are compared with what
 * the generator makes of the tables, and the generator is fed faulty tables in a temporary folder.
 * Each chapter's scene is then loaded into a battle fixture and searched for what the flow relies
 * on, and the soldiers in the generated waves are added up to compare chapters. The chapter ids
 * come from the generator's own reading of the table, so a new row becomes a test case by itself.
 */
using System.Numerics;
using ChapterGen;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The shipped chapter scenes: generated from the tables, and each one a battlefield the flow can fight on.</summary>
public sealed class ChapterContentTests
{
    [Fact]
    public void The_committed_chapter_scenes_are_what_the_generator_writes_now()
    {
        // Maps each scene's path, relative to the content folder and written with forward slashes,
        // to the text it should hold. The texts are compared exactly, so a difference in white
        // space alone makes a file stale.
        var fresh = Generator.Generate(Repo.Content);
        var faults = new List<string>();
        foreach (var (rel, text) in fresh)
        {
            var path = Path.Combine(Repo.Content, rel);
            if (!File.Exists(path)) faults.Add("missing " + rel);
            else if (File.ReadAllText(path) != text) faults.Add("stale " + rel);
        }
        // The loop above goes from the generated scenes to the disk; this one goes back, and so
        // finds a scene file left behind after its chapter row was removed.
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Content, "Scenes"), Generator.ScenePrefix + "*.json"))
            if (!fresh.ContainsKey("Scenes/" + Path.GetFileName(file))) faults.Add("not generated " + Path.GetFileName(file));
        Assert.True(faults.Count == 0, "run `dotnet run --project tools/ChapterGen` and commit the result:\n" + string.Join("\n", faults));
        // If a chapter vanished from the tables and its file with it, both loops would still
        // agree. The fixed count catches that, and has to be changed whenever a scene is added or
        // removed.
        Assert.Equal(22, fresh.Count);
    }

    [Fact]
    public void A_chapter_row_without_units_or_with_a_path_for_a_scene_stops_the_generator_naming_the_line()
    {
        var content = Path.Combine(Path.GetTempPath(), "ah-chaptergen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        try
        {
            File.WriteAllText(Path.Combine(content, Generator.CivilTable), "//Id\tName\tDescribe\tChapterIds\tNextCivilId\tCivilType\n1\tA\tD\t0,1\t1\t0\n");
            const string head = "//Id\tOrderId\tSceneName\tChapterName\tInfo\tReward\tInitFood\tEnemyPowerPlus\tRequireUnitIds\tEnvBuildingTypeId\tCastleName\tTowerName\n";
            File.WriteAllText(Path.Combine(content, Generator.ChapterTable), head + "0\t0\tChapter_0\tA\tI\t1_1\t50\t1\t\t0\tcastle_0\ttower_0\n");
            Assert.Equal("tables/ChapterData.tsv, line 2: chapter 0 lists no RequireUnitIds; its waves would send nothing",
                Assert.Throws<ChapterGenException>(() => Generator.ReadChapters(content)).Message);
            // This row lists unit 1, so the check for missing units cannot be what stops it; the
            // path in the scene name must.
            File.WriteAllText(Path.Combine(content, Generator.ChapterTable), head + "1\t1\tChapter_../S1\tA\tI\t1_1\t50\t1\t1\t0\tcastle_0\ttower_0\n");
            Assert.Contains("line 2: the scene name \"Chapter_../S1\"", Assert.Throws<ChapterGenException>(() => Generator.ReadChapters(content)).Message);
        }
        finally { Directory.Delete(content, true); }
    }

    public static TheoryData<int> Chapters()
    {
        var data = new TheoryData<int>();
        foreach (var c in Generator.ReadChapters(Repo.Content)) data.Add(c.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Every_chapter_scene_loads_and_holds_a_battlefield_the_flow_can_fight_on(int chapterId)
    {
        using var fx = new BattleFixture(content: Repo.Content);
        var chapter = PlayerModel.Loaded.GetChapterById(chapterId)!;
        var scene = fx.Runtime.Scenes.Load(chapter.GetSceneName(), additive: true);
        fx.Runtime.Step(0.02f);
        // Inactive objects are searched too, so a second chapter runtime hidden in the scene would
        // also fail the test.
        var runtimes = scene.Roots.SelectMany(r => r.GetBehavioursInChildren<ChapterCom>(true)).ToList();
        var com = Assert.Single(runtimes);

        // Castles are among the buildings, so they get their models; every building is listed, none inert.
        var all = scene.Roots.SelectMany(r => r.GetBehavioursInChildren<BuildingCom>(true)).ToList();
        // Both sides are sorted by object name because their order does not matter: a building
        // missing from the list, or listed twice, makes them differ.
        Assert.Equal(all.OrderBy(b => b.Owner.Name), com.allBuildings.OrderBy(b => b.Owner.Name));
        Assert.Contains(com.selfCastle, com.allBuildings);
        Assert.NotEmpty(com.enemyCastles);
        Assert.All(com.enemyCastles, c => Assert.Contains(c, com.allBuildings));
        Assert.DoesNotContain(all, b => b is UnitFactoryBuildingCom || b.GetType().Name is "TriggerBuildingCom" or "SummonBuildingCom");
        Assert.NotNull(scene.Roots.SelectMany(r => r.GetBehavioursInChildren<CameraRootCom>(true)).Single().coinReceivePos);
        Assert.Single(scene.Roots.SelectMany(r => r.GetBehavioursInChildren<CloudAreaCom>(true)));
        Assert.Empty(scene.Roots.SelectMany(r => r.GetBehavioursInChildren<Camera>(true)));
        Assert.NotNull(com.target);

        // Waves send units the fighting chapter has, and every castle has some.
        var units = chapter.GetAllChapterRequireUnitIds();
        foreach (var castle in com.enemyCastles)
        {
            Assert.NotNull(castle.waves);
            Assert.NotEmpty(castle.waves!.waves);
            foreach (var w in castle.waves.waves)
            {
                // The two lists run in parallel: the entry at one index names the unit, the entry
                // at the same index in count says how many come. An order is a position in the
                // chapter's unit list, so with three units it may be 0, 1 or 2.
                Assert.Equal(w.enemyChapterOrders.Count, w.count.Count);
                Assert.All(w.enemyChapterOrders, o => Assert.InRange(o, 0, units.Count - 1));
                Assert.All(w.count, n => Assert.True(n > 0));
                Assert.True(w.startTime > 0);
            }
        }
        // What the player summons here is paid in what the battle produces: food, from the castle.
        foreach (var unit in PlayerModel.Loaded.GetAllUnitModelsByChapterRequire(chapter))
            Assert.Equal(eBattleResType.Food, unit.GetBattleResType());

        // Spawn points and buildings stand on walkable ground.
        var nav = NavigationWorld.Of(fx.Runtime);
        // Drops any mesh the navigation world already held, so the sampling below cannot answer
        // from it.
        nav.Mesh = null;
        foreach (var b in all)
            Assert.True(nav.SamplePosition(b.Transform.Position, 0.5f, out _, NavigationMesh.AllAreas), $"{b.Owner.Name} of {chapter.GetSceneName()} is off the walkable ground");

        // The tutorial's battle has needs of its own: at least three enemy castles, no first-time
        // intro, and timelines and a camera mask that are looked up by object name, so renaming
        // one of them in the scene breaks the lookup.
        var isTutorialBattle = chapterId == GameCtrlStartTutorialState.EnemyChapterId;
        if (isTutorialBattle)
        {
            Assert.True(com.enemyCastles.Count >= 3);
            Assert.Null(com.firstTimePlayDirector);
            foreach (var name in new[] { "TutorialTimeline", "TutorialTimeline2", "TutorialTimeline3" })
                Assert.NotNull(scene.Find(name)?.GetBehaviour<Timeline>());
            Assert.NotNull(scene.Find("CameraRoot/" + GameCtrl.CameraPointName + "/MainCameraMask"));
        }
    }

    [Fact]
    public void Chapters_send_more_soldiers_along_each_age_and_from_age_to_age()
    {
        var chapters = Generator.ReadChapters(Repo.Content).Where(c => c.CivilType == 0).ToList();
        // Adds up the counts of each wave of each castle: two castles that each send one wave of 2
        // and 3 soldiers make 10.
        int Soldiers(Chapter c) => Enumerable.Range(0, Layouts.For(c).CastleCount)
            .Sum(i => Waves.For(c, i, Layouts.For(c).CastleCount).Sum(w => w.Counts.Sum()));
        foreach (var age in chapters.GroupBy(c => c.CivilId))
        {
            var inAge = age.OrderBy(c => c.Order).ToList();
            // Starts at 1 because each chapter is measured against the one before it. The
            // comparison is strict, so an equal number fails as well.
            for (var i = 1; i < inAge.Count; i++)
                Assert.True(Soldiers(inAge[i]) > Soldiers(inAge[i - 1]), $"chapter {inAge[i].Id} sends no more than chapter {inAge[i - 1].Id}");
        }
        // The first chapters are not sorted by age: they are compared in the order in which
        // ReadChapters returns them.
        var firsts = chapters.Where(c => c.Order == 0).ToList();
        for (var i = 1; i < firsts.Count; i++)
            Assert.True(Soldiers(firsts[i]) > Soldiers(firsts[i - 1]), $"the age of chapter {firsts[i].Id} starts no harder than the one before");
    }
}
