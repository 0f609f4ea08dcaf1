using System.Numerics;
using Engine;
using Quenlit;
using UnitGen;

namespace Ardenhold.Tests;

/// <summary>The shipped building meshes, markers, death effect, path line and clouds, on the small battlefield.</summary>
public class BuildingContentTests
{
    public static TheoryData<int> Chapters =>
        [.. PlayerModelFixture.ShippedTables().m_ChapterData.Select(c => c.Id)];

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
        f.Chapter.SetModel(chapter, chapter, PlayerModel.Loaded.GetCivilizationById(1)!);
        f.Step(0.02f);

        foreach (var (b, mat) in new (BuildingCom, Material)[] { (tower, f.EnemyMat), (farm, f.SelfMat), (barn, f.MiddleMat), (wall, f.EnemyMat) })
        {
            var mesh = Assert.Single(b.meshRoot!.Owner.Children);
            var body = Assert.Single(b.bodys!);
            Assert.Same(mesh, body.Owner);
            Assert.Same(mat, body.zhenyingRenderer!.Material);
            Assert.True(b.maxHP > 0, $"{b.Owner.Name} has no hit points");
        }
        Assert.Equal(Buildings.FarmWorkers, farm.farmers.Count);
        Assert.NotNull(farm.GetResWorker()?.farmerRoot);
        Assert.All(farm.farmers, x => Assert.False(x.ActiveSelf));

        // A capture turns the flag; a hit flashes the mesh.
        barn.lastAtkForce = eForce.Self;
        barn.Dead(false);
        Assert.Same(f.SelfMat, barn.bodys![0].zhenyingRenderer!.Material);
        wall.SetMaxHP(100);
        wall.SetHP(100);
        wall.BeHit(1, f.OwnCastle);
        f.Step(0.05f);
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
        chapter.InitEvts();
        f.Run(0.1f);
        Assert.Same(chapter.target, chapter.selectRed!.Parent);
        Assert.Same(chapter.target, chapter.selectGreen!.Parent);
        Assert.False(chapter.target.ActiveSelf);

        f.EnemyCastle.OnClick();
        Assert.True(chapter.target.ActiveSelf);
        Assert.True(chapter.selectRed.ActiveSelf);

        f.EnemyCastle.Dead(false);
        f.Step(0.02f);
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
        Assert.False(path.attackPath!.Enabled);
        path.DrawPathFromPoints(Vector3.Zero, new Vector3(0, 0, 10), null);
        Assert.Equal(21, path.attackPath.Points.Count);
        Assert.True(path.attackPath.Enabled);

        f.Run(12f);
        Assert.InRange(clouds.createdClouds.Count, 2, 4);
        Assert.All(clouds.createdClouds, c => Assert.NotEmpty(c.Children));
    }

    public static TheoryData<string> Sites =>
        [.. Directory.GetFiles(Path.Combine(Repo.Content, "Resources", Buildings.Folder, "Site"), "*.json").Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileNameWithoutExtension(p))];

    [Theory]
    [MemberData(nameof(Sites))]
    public void EveryBuildingSiteLoadsItsMeshUnderItsRootAndATapOnItSelectsItUnlessItIsTheOwnCastle(string site)
    {
        using var f = new BattleFixture(content: Repo.Content);
        new SceneObject("Input").AddBehaviour<InputCtrl>();
        var go = SceneObject.Copy(f.Runtime.Resources.LoadTemplate($"{Buildings.Folder}/Site/{site}")!, new Vector3(12, 0, 0), Quaternion.Identity);
        var b = go.GetBehaviour<BuildingCom>()!;
        f.Chapter.allBuildings.Add(b);
        var chapter = PlayerModel.Loaded.GetChapterById(4)!;
        f.Chapter.SetModel(chapter, chapter, PlayerModel.Loaded.GetCivilizationById(1)!);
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
            Assert.All(tower.soldierPos, p => Assert.Equal(platform.Position.Y + platform.LossyScale.Y / 2, p.Position.Y, 3));
        }
        if (b is EnemyCastleCom castle) Assert.NotNull(castle.waves);

        f.Runtime.Input.Push(InputEvent.PointerDown(new Vector2(540, 960), new Vector2(540, 960)));
        f.Step(0.02f);
        if (b is CastleCom) Assert.NotSame(b, f.Chapter.currentSelectBuilding);
        else Assert.Same(b, f.Chapter.currentSelectBuilding);
    }
}
