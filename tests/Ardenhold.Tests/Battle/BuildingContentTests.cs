/*
 * Puts the shipped tables, meshes and prefabs on a BattleFixture and checks that the game code can
 * work with them. Chapters and building sites are listed from the content itself, so an added one
 * is tested without a change here. Buildings go into the chapter's allBuildings before SetModel is
 * called, because SetModel is what gives them their mesh and hit points. From there the tests tap,
 * hit, capture or staff them and look at materials, markers and recorded events.
 */
using System.Numerics;
using Engine;
using Quenlit;
using UnitGen;

namespace Ardenhold.Tests;

/// <summary>The shipped building meshes, markers, death effect, path line and clouds, on the small battlefield.</summary>
public class BuildingContentTests
{
    /// <summary>
    /// Read from the shipped table, so the theory runs once for every chapter row.
    /// </summary>
    public static TheoryData<int> Chapters =>
        [.. PlayerModelFixture.ShippedTables().m_ChapterData.Select(c => c.Id)];

    /// <summary>
    /// Makes a building with an empty mesh root and enters it in allBuildings, so that a later
    /// SetModel loads its mesh. It starts with 1 hit point, a placeholder for what the chapter
    /// sets.
    /// </summary>
    static T Building<T>(BattleFixture f, string name, Vector3 at, eForce side) where T : BuildingCom, new()
    {
        var b = f.AddBuilding<T>(name, at, side, 1);
        var mesh = new SceneObject(name + "Mesh");
        mesh.SetParent(b.Owner, false);
        b.meshRoot = mesh.Transform;
        f.Chapter.allBuildings.Add(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void EveryChaptersBuildingsGetAMeshThatShowsTheirSideAndFlashesWhenHit(int chapterId)
    {
        using var f = new BattleFixture(content: Repo.Content);
        var chapter = PlayerModel.Loaded.GetChapterById(chapterId)!;
        var tower = Building<TowerCom>(f, "Tower", new Vector3(5, 0, 0), eForce.Enemy);
        var farm = Building<ResFactoryCom>(f, "Farm", new Vector3(-5, 0, 0), eForce.Self);
        farm.maxFarmerNum = 3;
        var barn = Building<ResBarnCom>(f, "Barn", new Vector3(-5, 0, 8), eForce.Middle);
        var wall = Building<WallCom>(f, "Wall", new Vector3(5, 0, 8), eForce.Enemy);
        // The same chapter is given twice because SetModel takes one for the look of the player's
        // side and one for the battle being fought; here both sides are to show this chapter's
        // meshes.
        f.Chapter.SetModel(chapter, chapter, PlayerModel.Loaded.GetCivilizationById(1)!);
        f.Step(0.02f);

        foreach (var (b, mat) in new (BuildingCom, Material)[] { (tower, f.EnemyMat), (farm, f.SelfMat), (barn, f.MiddleMat), (wall, f.EnemyMat) })
        {
            var mesh = Assert.Single(b.meshRoot!.Owner.Children);
            // Exactly one body, sitting on the mesh object itself, means the side's colour and the
            // hit flash both act on what was loaded.
            var body = Assert.Single(b.bodys!);
            Assert.Same(mesh, body.Owner);
            Assert.Same(mat, body.zhenyingRenderer!.Material);
            Assert.True(b.maxHP > 0, $"{b.Owner.Name} has no hit points");
        }
        Assert.Equal(Buildings.FarmWorkers, farm.farmers.Count);
        Assert.NotNull(farm.GetResWorker()?.farmerRoot);
        // The worker figures come with the mesh but stay hidden until somebody staffs the farm.
        Assert.All(farm.farmers, x => Assert.False(x.ActiveSelf));

        // A capture turns the flag; a hit flashes the mesh.
        barn.lastAtkForce = eForce.Self;
        // Dead reads lastAtkForce to decide the outcome. A neutral barn felled by the player
        // changes sides instead of dying, so its material must change too.
        barn.Dead(false);
        Assert.Same(f.SelfMat, barn.bodys![0].zhenyingRenderer!.Material);
        // With 100 hit points, a hit of 1 flashes the wall and cannot bring it down.
        wall.SetMaxHP(100);
        wall.SetHP(100);
        wall.BeHit(1, f.OwnCastle);
        f.Step(0.05f);
        // Looked at 0.05 s into the flash, before the saturation is back at its resting value of
        // 1.
        Assert.NotEqual(1f, wall.bodys![0].renderers[0].Material!.GetFloat(Material.Saturation));
    }

    [Fact]
    public void TheMarkersLoadUnderTheTargetAndADestroyedBuildingShowsTheDeathEffect()
    {
        using var f = new BattleFixture(content: Repo.Content);
        var chapterGo = new SceneObject("Chapter2");
        var chapter = chapterGo.AddBehaviour<ChapterCom>();
        chapter.target = new SceneObject("Target");
        chapter.selfCastle = f.OwnCastle;
        chapter.enemyCastles.Add(f.EnemyCastle);
        chapter.gameStart = true;
        // This chapter is wired by hand and never goes through Init, so its listeners are attached
        // here. They sit in a static dispatcher, and DisposeEvts at the end takes them off again
        // so they do not reach into later tests.
        chapter.InitEvts();
        f.Run(0.1f);
        Assert.Same(chapter.target, chapter.selectRed!.Parent);
        Assert.Same(chapter.target, chapter.selectGreen!.Parent);
        // The markers are loaded but hidden through their parent until something is selected.
        Assert.False(chapter.target.ActiveSelf);

        f.EnemyCastle.OnClick();
        Assert.True(chapter.target.ActiveSelf);
        Assert.True(chapter.selectRed.ActiveSelf);

        f.EnemyCastle.Dead(false);
        f.Step(0.02f);
        // The effect is looked for among the scene's roots, since it must outlive the building and
        // cannot hang below it.
        Assert.Contains(f.Runtime.Scenes.ActiveScene!.Roots, r => r.Name == BuildingCom.BuildingDeadEff && r.ActiveSelf);
        chapter.DisposeEvts();
    }

    [Fact]
    public void ThePathLineAndTheCloudAreaWorkFromTheirTemplates()
    {
        using var f = new BattleFixture(content: Repo.Content);
        var path = SceneObject.Copy(f.Runtime.Resources.LoadTemplate("Prefab/Battle/AttackPath")!).GetBehaviour<PathCtrl>()!;
        var clouds = SceneObject.Copy(f.Runtime.Resources.LoadTemplate("Prefab/Battle/CloudArea")!).GetBehaviour<CloudAreaCom>()!;
        f.Step(0.02f);
        Assert.Same(path, PathCtrl.inst);
        // The line exists from the start but stays switched off until a path is drawn.
        Assert.False(path.attackPath!.Enabled);
        path.DrawPathFromPoints(Vector3.Zero, new Vector3(0, 0, 10), null);
        Assert.Equal(21, path.attackPath.Points.Count);
        Assert.True(path.attackPath.Enabled);

        f.Run(12f);
        // A range is enough here, as the exact number of clouds after 12 s is not part of what is
        // promised.
        Assert.InRange(clouds.createdClouds.Count, 2, 4);
        Assert.All(clouds.createdClouds, c => Assert.NotEmpty(c.Children));
    }

    /// <summary>
    /// The file name without its extension is also the template name used to load the site. Ordinal
    /// sorting keeps the order of the cases the same on every machine.
    /// </summary>
    public static TheoryData<string> Sites =>
        [.. Directory.GetFiles(Path.Combine(Repo.Content, "Resources", Buildings.Folder, "Site"), "*.json").Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileNameWithoutExtension(p))];

    [Theory]
    [MemberData(nameof(Sites))]
    public void EveryBuildingSiteLoadsItsMeshUnderItsRootAndATapOnItSelectsItUnlessItIsTheOwnCastle(string site)
    {
        using var f = new BattleFixture(content: Repo.Content);
        // Taps reach buildings through this behaviour; without it the pushed pointer event would
        // select nothing.
        new SceneObject("Input").AddBehaviour<InputCtrl>();
        // Placed at x = 12, away from the fixture's castles, with the camera later set at the same
        // x, so the tap meets this site and no other building.
        var go = SceneObject.Copy(f.Runtime.Resources.LoadTemplate($"{Buildings.Folder}/Site/{site}")!, new Vector3(12, 0, 0), Quaternion.Identity);
        var b = go.GetBehaviour<BuildingCom>()!;
        f.Chapter.allBuildings.Add(b);
        var chapter = PlayerModel.Loaded.GetChapterById(4)!;
        f.Chapter.SetModel(chapter, chapter, PlayerModel.Loaded.GetCivilizationById(1)!);
        // Registered after SetModel, when the building already has its mesh and hit points.
        BattleCtrl.AddUnit(b);
        var camGo = new SceneObject("Camera");
        camGo.Transform.Position = new Vector3(12, 1, -30);
        camGo.AddBehaviour<Camera>();
        f.Step(0.02f);

        var mesh = Assert.Single(b.meshRoot!.Owner.Children);
        Assert.Single(b.bodys!);
        if (b is TowerCom tower)
        {
            Assert.Equal(3, tower.soldierPos.Count);
            var platform = mesh.Find("Platform")!.Transform;
            // The platform is centred on its position, so its top lies half its height above:
            // centred at 2 and 1 high, it would put the soldiers at 2.5.
            Assert.All(tower.soldierPos, p => Assert.Equal(platform.Position.Y + platform.LossyScale.Y / 2, p.Position.Y, 3));
        }
        if (b is EnemyCastleCom castle) Assert.NotNull(castle.waves);

        f.Runtime.Input.Push(InputEvent.PointerDown(new Vector2(540, 960), new Vector2(540, 960)));
        f.Step(0.02f);
        // The player's own castle ignores the tap, as it is no target for the player's units.
        if (b is CastleCom) Assert.NotSame(b, f.Chapter.currentSelectBuilding);
        else Assert.Same(b, f.Chapter.currentSelectBuilding);
    }

    [Fact]
    public void ShippedUnitsSentToShippedSitesClimbTheTowerAndWorkTheFarmWhileTheEnemyCastleSendsItsWave()
    {
        using var f = new BattleFixture(content: Repo.Content);
        SceneObject Site(string name, Vector3 at) =>
            SceneObject.Copy(f.Runtime.Resources.LoadTemplate($"{Buildings.Folder}/Site/{name}")!, at, Quaternion.Identity);
        var tower = Site("Tower", new Vector3(8, 0, -6)).GetBehaviour<TowerCom>()!;
        tower.force = eForce.Middle;
        var farm = Site("Farm", new Vector3(-8, 0, -6)).GetBehaviour<ResFactoryCom>()!;
        f.Chapter.allBuildings.AddRange([tower, farm]);
        var chapter = PlayerModel.Loaded.GetChapterById(0)!;
        f.Chapter.SetModel(chapter, chapter, PlayerModel.Loaded.GetCivilizationById(1)!);
        // Comes after SetModel, so the buildings enter the battle with their meshes and hit points
        // in place.
        f.Chapter.InitBuildings(true);
        var waves = f.EnemyCastle.Owner.AddBehaviour<WavesCom>();
        // Late enough that it meets none of the player's soldiers on their way.
        var wave = new Wave { startTime = 40, enemyChapterOrders = [0], count = [2] };
        waves.waves = [wave];
        f.EnemyCastle.waves = waves;
        // The wave names its units by their place in the chapter's order, so the castle needs a
        // chapter to look them up in.
        f.EnemyCastle.enemyChapterModel = chapter;
        var created = f.Record(EvtNames.OnCreateUnit);
        var food = f.Record(ResFactoryCom.OnAddResEvent);
        f.Step(0.02f);

        // Selecting comes before creating: a new soldier heads for the building that is selected
        // at the time.
        tower.OnClick();
        var archer = f.Create<SoldierCom>(f.Runtime.Resources.LoadTemplate("Prefab/Unit/unit_2")!, f.OwnCastle.Transform.Position, eForce.Self, 2);
        // The archer walks the whole way from the castle; being listed in soldiers shows it was
        // accepted as well as arrived.
        Assert.True(f.RunUntil(() => tower.soldiers.Contains(archer), 15f), "the archer never climbed the tower");
        Assert.Equal(eForce.Self, tower.force);
        Assert.Equal(Buildings.TowerTop, archer.Transform.Position.Y, 3);

        farm.OnClick();
        var worker = f.Create<SoldierCom>(f.Runtime.Resources.LoadTemplate("Prefab/Unit/unit_1")!, f.OwnCastle.Transform.Position, eForce.Self, 1);
        Assert.True(f.RunUntil(() => farm.currentFarmerCount == 1, 15f), "the soldier never reached the farm");
        Assert.Equal(eForce.Self, farm.force);
        // The soldier is used up on entering, and one of the farm's own figures takes its place.
        Assert.True(worker.isDead);
        Assert.True(farm.farmers[0].ActiveSelf);
        f.Run(3f);
        // Slot 2 of the event is the transform of the producer, which tells the farm's food from
        // the castle's.
        Assert.Contains(food, a => ReferenceEquals(a[2], farm.Transform));

        // The wave's two units come from the enemy castle once its time is up.
        Assert.DoesNotContain(created, a => a[0] is MoveUnitCom { force: eForce.Enemy });
        // 45 s is more than the wave's start time of 40, so the wait covers it however little has
        // passed. The count of 2 is the one given in the wave.
        Assert.True(f.RunUntil(() => created.Count(a => a[0] is MoveUnitCom { force: eForce.Enemy }) == 2, 45f));
        Assert.True(wave.HasCreated());
    }
}
