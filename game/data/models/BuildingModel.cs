using System.Globalization;
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>The static settings of one building kind of the battlefield.</summary>
public class BuildingModel : BaseInfoModel
{
    internal BuildingData Row => data as BuildingData ?? throw new InvalidOperationException($"{nameof(BuildingModel)} has no {nameof(BuildingData)} row.");

    public BigInteger GetHp() => BigInteger.TryParse(Row.HP, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"BuildingData {Row.Id}: HP \"{Row.HP}\" is not a whole number.");

    public int GetBuildingType() => Row.BuildingType;
}

public static class BuildingFactory
{
    public static BuildingModel? GetBuildingModelByType(eBuildingType type) => PlayerModel.Loaded.GetBuildingByBuildingType(type);

    /// <summary>The template name of a building kind in a chapter: towers and castles by the chapter's names, the rest by variant.</summary>
    public static string GetBuildingMeshName(ChapterModel chapter, eBuildingType type) => type switch
    {
        eBuildingType.Tower => "Building/" + chapter.GetTowerName(),
        eBuildingType.Castle => "Building/" + chapter.GetCastleName(),
        _ => "Building/" + type.ToString().ToLowerInvariant() + "_" + PlayerModel.Dec(chapter.GetEnvBuildingTypeId()),
    };

    /// <summary>Loads the building's template and hands a copy of it, placed in the scene, to <paramref name="cb"/>; a missing template is logged and calls nothing.</summary>
    public static void GetBuildingMeshByModel(ChapterModel chapter, eBuildingType type, Action<SceneObject>? cb)
    {
        var name = GetBuildingMeshName(chapter, type);
        GameServices.LoadFromResource(eAssetType.Prefab, name, loaded =>
        {
            if (cb is null) return;
            // A missing look leaves the building bare rather than stopping the chapter's set-up.
            if (loaded is not SceneObject template)
            {
                Log.Error($"The building template \"{PathUtils.GetResourceResourcePath(eAssetType.Prefab, name)}\" does not exist; the building shows no mesh.");
                return;
            }
            cb(SceneObject.Copy(template));
        });
    }
}
