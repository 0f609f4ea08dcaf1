/*
 * Pairs a resource type with an amount, and reads such a pair from a chapter's reward text.
 * ChapterRewardModel parses its text once, in the constructor, and answers later questions from
 * the ResModel it built there. Icons are fetched through PlayerModel.GetIcon, with one static
 * cache for all rewards.
 */
using System.Globalization;
using System.Numerics;

namespace Ardenhold;

/// <summary>An amount of one reward resource.</summary>
public class ResModel
{
    public static readonly Dictionary<string, object?> IconDic = [];

    /// <summary>Icon names by <see cref="eResType"/> value.</summary>
    public static readonly string[] ResIconNames = ["", "ic_coin", "ic_gem", "ic_common_chest", "ic_rare_chest", "ic_epic_chest"];

    public eResType resType;
    public BigInteger num;

    public eResType GetResType() => resType;

    public bool IsChest() => resType is eResType.CommonChest or eResType.RareChest or eResType.EpicChest;

    public void LoadIcon(Action<object?>? cb)
    {
        // The enum value is the index into ResIconNames, so a new reward type needs its name at
        // the matching position.
        var i = (int)resType;
        if (i < 0 || i >= ResIconNames.Length)
            throw new InvalidOperationException($"The reward type {i} has no icon.");
        PlayerModel.GetIcon(cb, "Icon/Res/" + ResIconNames[i], IconDic);
    }
}

/// <summary>A chapter's reward, from its data text "type_amount" (1_500 is 500 coins).</summary>
public class ChapterRewardModel
{
    readonly string _sourceStr;
    readonly ResModel _resModel;

    public ChapterRewardModel(string source)
    {
        _sourceStr = source;
        // Only the first underscore splits: "1_500" gives cut 1, type 1 and amount 500, while
        // "1_5_0" fails in int.Parse. The type number is not checked against the enum here.
        var cut = source.IndexOf('_');
        if (cut < 0) throw new FormatException($"The chapter reward \"{source}\" is not of the form type_amount.");
        _resModel = new ResModel
        {
            resType = (eResType)int.Parse(source[..cut], NumberStyles.Integer, CultureInfo.InvariantCulture),
            num = int.Parse(source[(cut + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture),
        };
    }

    public string GetSourceStr() => _sourceStr;
    public ResModel GetResModel() => _resModel;
    public eResType GetItemType() => _resModel.resType;
    public bool IsChest() => _resModel.IsChest();
    public void LoadChestIcon(Action<object?>? cb) => _resModel.LoadIcon(cb);
}
