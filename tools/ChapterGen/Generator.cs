using System.Globalization;
using Newtonsoft.Json.Linq;
using UnitGen;
using static UnitGen.Json;

namespace ChapterGen;

public sealed class ChapterGenException(string message) : Exception(message);

/// <summary>One row of the chapter table with what the scene is built from.</summary>
public sealed record Chapter(int Id, int Order, string Scene, float Power, int[] UnitIds, int Env, int CivilId, int CivilType, int Line)
{
    /// <summary>How hard the chapter is among all: 0 for the tutorial and the first chapter, up along the ages.</summary>
    public int Tier { get; init; }
}

/// <summary>
/// Writes a scene for every chapter of the chapter table: the camera rig, the ground, the buildings
/// of its layout (copies of the building sites) with the enemy castles' waves, the chapter runtime, the clouds, the walkable areas
/// and, for the first chapter of an age, an intro. Owns the scene files named by the table: a
/// "Chapter_" scene no row names is removed.
/// </summary>
public static class Generator
{
    public const string ChapterTable = "tables/ChapterData.tsv";
    public const string CivilTable = "tables/CivilizationData.tsv";
    public const string ScenePrefix = "Chapter_";

    static string[][] Rows(string content, string table, int columns, out int[] lines)
    {
        var path = Path.Combine(content, table);
        if (!File.Exists(path)) throw new ChapterGenException($"{table}: the table does not exist");
        var all = File.ReadAllText(path).Replace("\r\n", "\n").Split('\n');
        var rows = new List<string[]>();
        var at = new List<int>();
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].Length == 0 || all[i].StartsWith("//", StringComparison.Ordinal)) continue;
            var c = all[i].Split('\t');
            if (c.Length < columns) throw new ChapterGenException($"{table}, line {i + 1}: {c.Length} columns, expected {columns}");
            rows.Add(c);
            at.Add(i + 1);
        }
        lines = [.. at];
        return [.. rows];
    }

    static int Int(string text, string table, int line, string field) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ChapterGenException($"{table}, line {line}: {field} \"{text}\" is not a whole number");

    static int[] Ints(string text, string table, int line, string field) =>
        text.Length == 0 ? [] : [.. text.Split(',').Select(t => Int(t.Trim(), table, line, field))];

    public static List<Chapter> ReadChapters(string content)
    {
        var civs = Rows(content, CivilTable, 6, out var civLines);
        var civOf = new Dictionary<int, (int Civ, int Type)>();
        for (var i = 0; i < civs.Length; i++)
        {
            var civ = Int(civs[i][0], CivilTable, civLines[i], "Id");
            var type = Int(civs[i][5], CivilTable, civLines[i], "CivilType");
            foreach (var id in Ints(civs[i][3], CivilTable, civLines[i], "ChapterIds")) civOf[id] = (civ, type);
        }
        var rows = Rows(content, ChapterTable, 12, out var lines);
        var chapters = new List<Chapter>();
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var line = lines[i];
            var id = Int(r[0], ChapterTable, line, "Id");
            if (!float.TryParse(r[7], NumberStyles.Float, CultureInfo.InvariantCulture, out var power))
                throw new ChapterGenException($"{ChapterTable}, line {line}: EnemyPowerPlus \"{r[7]}\" is not a number");
            var units = Ints(r[8], ChapterTable, line, "RequireUnitIds");
            if (units.Length == 0) throw new ChapterGenException($"{ChapterTable}, line {line}: chapter {id} lists no RequireUnitIds; its waves would send nothing");
            if (!civOf.TryGetValue(id, out var civ))
                throw new ChapterGenException($"{ChapterTable}, line {line}: no civilization of {CivilTable} lists chapter {id}");
            var scene = r[2];
            if (!scene.StartsWith(ScenePrefix, StringComparison.Ordinal) || scene.IndexOfAny(['/', '\\', '.']) >= 0)
                throw new ChapterGenException($"{ChapterTable}, line {line}: the scene name \"{scene}\" must start with \"{ScenePrefix}\" and hold no path");
            chapters.Add(new Chapter(id, Int(r[1], ChapterTable, line, "OrderId"), scene, power, units,
                Int(r[9], ChapterTable, line, "EnvBuildingTypeId"), civ.Civ, civ.Type, line));
        }
        // Tiers: a normal chapter's place in its age plus two for every age before it (an age starts
        // again with two units and no food levels, so its first chapter sends about what the middle
        // of the age before sent), the events from their place in their age on.
        var normalAges = chapters.Where(c => c.CivilType == 0).Select(c => c.CivilId).Distinct().ToList();
        for (var i = 0; i < chapters.Count; i++)
        {
            var c = chapters[i];
            var tier = c.CivilType switch
            {
                0 => c.Order + normalAges.IndexOf(c.CivilId),
                1 => 2 + c.Order + (c.CivilId == chapters.Where(x => x.CivilType == 1).Min(x => x.CivilId) ? 0 : 4),
                _ => 0,
            };
            chapters[i] = c with { Tier = tier };
        }
        return chapters;
    }

    /// <summary>Every scene, by its path under content, with its text.</summary>
    public static SortedDictionary<string, string> Generate(string content)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var clouds = ReadTemplate(content, "Prefab/Battle/CloudArea");
        var sites = Enum.GetValues<Kind>().ToDictionary(k => k, k => ReadTemplate(content, "Prefab/Building/Site/" + SceneBuilder.SiteOf(k)));
        foreach (var chapter in ReadChapters(content))
        {
            var path = "Scenes/" + chapter.Scene + ".json";
            if (files.ContainsKey(path))
                throw new ChapterGenException($"{ChapterTable}, line {chapter.Line}: the scene \"{chapter.Scene}\" is named by another chapter too");
            files[path] = Json.Write(SceneBuilder.Build(chapter, clouds, sites));
        }
        return files;
    }

    static JObject ReadTemplate(string content, string path)
    {
        var file = Path.Combine(content, "Resources", path + ".json");
        if (!File.Exists(file)) throw new ChapterGenException($"Resources/{path}.json: the template the scenes hold a copy of does not exist");
        return JObject.Parse(File.ReadAllText(file));
    }

    /// <summary>Writes the scenes and removes chapter scenes no row names; returns what changed.</summary>
    public static List<string> Write(string content, SortedDictionary<string, string> files)
    {
        var changed = new List<string>();
        var scenes = Path.Combine(content, "Scenes");
        Directory.CreateDirectory(scenes);
        foreach (var file in Directory.GetFiles(scenes, ScenePrefix + "*.json"))
        {
            var rel = "Scenes/" + Path.GetFileName(file);
            if (files.ContainsKey(rel)) continue;
            File.Delete(file);
            changed.Add("removed " + rel);
        }
        foreach (var (rel, text) in files)
            if (UnitGen.Generator.WriteIfChanged(Path.Combine(content, rel), text)) changed.Add(rel);
        return changed;
    }
}
