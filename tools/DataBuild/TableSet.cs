/*
 * Turns a content folder's tab-separated tables into one protobuf data file and a JSON status file
 * holding its hash. Build drives it: Read fills a DataSources through the nested Reader and runs
 * Check, then Serialize and StatusJson make the bytes that WriteAtomically puts on disk. Reader
 * and Read share one error list, so problems are gathered rather than stopping at the first, and
 * Read throws them together as a TableErrorsException. Check depends on the tables being loaded by
 * the same Reader, because that Reader maps each row object back to its file and line.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Ardenhold;
using Newtonsoft.Json;
using ProtoBuf;
using Quenlit;

namespace DataBuild;

/// <summary>Every problem found in the tables, each naming the file, the line and the column.</summary>
public sealed class TableErrorsException(IReadOnlyList<string> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    /// <summary>
    /// The same entries that are joined into the message, kept separate so that a caller can print
    /// and count them one by one.
    /// </summary>
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// The nine tables: read from tab-separated files with each row's own reader, checked, and written
/// as the static data file.
/// </summary>
public static class TableSet
{
    public const string TablesFolder = "tables";
    public static readonly string DataFile = Path.Combine("StreamingAssets", "Protos", "DataSources.bytes");
    public static readonly string StatusFile = Path.Combine("StreamingAssets", "Emf", "emfile.json");

    /// <summary>Reads and checks every table under <paramref name="tablesFolder"/>.</summary>
    public static DataSources Read(string tablesFolder)
    {
        // Reader appends to this very list, so its count below also covers what Table and Check
        // report.
        var errors = new List<string>();
        var set = new Reader(tablesFolder, errors);
        // The tables load in the order written here, which is also the order of their errors in
        // the report.
        var data = new DataSources
        {
            m_BuildingData = set.Table("BuildingData", BuildingData.GetData),
            m_ChapterData = set.Table("ChapterData", ChapterData.GetData),
            m_CivilizationData = set.Table("CivilizationData", CivilizationData.GetData),
            m_DailyQuestData = set.Table("DailyQuestData", DailyQuestData.GetData),
            m_EventData = set.Table("EventData", EventData.GetData),
            m_HeroData = set.Table("HeroData", HeroData.GetData),
            m_ShopItemData = set.Table("ShopItemData", ShopItemData.GetData),
            m_SkillData = set.Table("SkillData", SkillData.GetData),
            m_UnitData = set.Table("UnitData", UnitData.GetData),
        };
        // Cross checks need complete tables. A row dropped for a bad cell would make each
        // reference to its id look broken too, so they wait until the rows themselves read without
        // error.
        if (errors.Count == 0) Check(data, set);
        if (errors.Count > 0) throw new TableErrorsException(errors);
        return data;
    }

    /// <summary>The file's bytes: the same tables always give the same bytes.</summary>
    public static byte[] Serialize(DataSources data)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, data);
        return stream.ToArray();
    }

    /// <summary>The status file: says the data file is complete and which bytes it holds.</summary>
    public static string StatusJson(byte[] dataFile)
    {
        // Hashes exactly the bytes handed in, as 64 lower-case hex digits, so Build must pass the
        // same array it writes.
        var digest = Convert.ToHexStringLower(SHA256.HashData(dataFile));
        var status = new EmfData { status = "ok", message = "DataSources.bytes sha256 " + digest };
        return JsonConvert.SerializeObject(status, Formatting.Indented) + "\n";
    }

    /// <summary>Reads the tables of a content folder and writes both files; nothing is written when a table has an error.</summary>
    public static List<(string Path, int Rows)> Build(string contentFolder)
    {
        // Read throws before either write below is reached, which leaves the existing files as
        // they were.
        var data = Read(Path.Combine(contentFolder, TablesFolder));
        var bytes = Serialize(data);
        var dataPath = Path.Combine(contentFolder, DataFile);
        var statusPath = Path.Combine(contentFolder, StatusFile);
        // The data goes first, so the status file is replaced only once the bytes it describes are
        // in place. If the second write fails, the older digest stays beside the new data.
        WriteAtomically(dataPath, bytes);
        WriteAtomically(statusPath, new UTF8Encoding(false).GetBytes(StatusJson(bytes)));
        var rows = data.m_BuildingData.Count + data.m_ChapterData.Count + data.m_CivilizationData.Count
            + data.m_DailyQuestData.Count + data.m_EventData.Count + data.m_HeroData.Count
            + data.m_ShopItemData.Count + data.m_SkillData.Count + data.m_UnitData.Count;
        // The -1 marks a file without a row count. Program prints a count for zero or more, so
        // empty tables still show as 0 rows.
        return [(dataPath, rows), (statusPath, -1)];
    }

    /// <summary>The repository's content folder: the nearest folder above the current one (or the tool) that has one.</summary>
    public static string? FindDefaultContentFolder()
    {
        // The current folder and its parents are tried before those of the tool, so a run inside
        // one checkout uses that checkout even when the tool lies elsewhere.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // The solution file marks the root. The content folder below it is not tested here, so
            // if it is missing Read reports each table as unreadable.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx")))
                    return Path.Combine(dir.FullName, "content");
        }
        return null;
    }

    /// <summary>
    /// Writes beside the target and then renames over it, so a reader finds the old file or the
    /// whole new one, not a half-written one. The temporary file shares the target's folder to keep
    /// the move on one volume; one left by a failed run is overwritten next time.
    /// </summary>
    static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    // ---- checks across rows and tables ----

    static void Check(DataSources d, Reader r)
    {
        // The column numbers in this method count from 1 and serve only the error text. They are
        // set by hand, so moving a column in a table means changing its number here as well.
        r.Enum<BuildingData, eBuildingType>(d.m_BuildingData, 7, x => x.BuildingType);
        r.BigNumber(d.m_BuildingData, 3, x => x.HP);

        r.Enum<CivilizationData, eCivilType>(d.m_CivilizationData, 6, x => x.CivilType);
        r.BigNumber(d.m_CivilizationData, 9, x => x.FoodInitCost);
        r.BigNumber(d.m_CivilizationData, 10, x => x.CastleInitCost);
        // Id sets are built once, before the loops, because civilizations, chapters, events and
        // heroes refer to rows of other tables.
        var chapters = d.m_ChapterData.Select(x => x.Id).ToHashSet();
        var civils = d.m_CivilizationData.Select(x => x.Id).ToHashSet();
        var units = d.m_UnitData.Select(x => x.Id).ToHashSet();
        var skills = d.m_SkillData.Select(x => x.Id).ToHashSet();
        foreach (var c in d.m_CivilizationData)
        {
            if (c.ChapterIds.Length == 0)
                r.Error(c, 4, "a civilization needs at least one chapter");
            foreach (var id in c.ChapterIds)
                if (!chapters.Contains(id)) r.Error(c, 4, $"no chapter with id {id}");
            // A row naming its own id passes without a special case, since that id is in the set;
            // only -1 needs the exception.
            if (c.NextCivilId != -1 && !civils.Contains(c.NextCivilId))
                r.Error(c, 5, $"no civilization with id {c.NextCivilId} (-1 or the row's own id means none)");
        }

        foreach (var c in d.m_ChapterData)
        {
            foreach (var id in c.RequireUnitIds)
                if (!units.Contains(id)) r.Error(c, 9, $"no unit with id {id}");
            Rewards(r, c, 6, c.Reward);
        }

        r.Enum<DailyQuestData, eQuestType>(d.m_DailyQuestData, 2, x => x.Type);
        foreach (var q in d.m_DailyQuestData)
        {
            // A type outside the enum was reported just above and has no entry in QuestTargets, so
            // it gets no second error. A defined type without an entry has its value left
            // unchecked.
            if (QuestTargets.TryGetValue((eQuestType)q.Type, out var target) && !Matches(q.Value, target.Shape))
                r.Error(q, 4, $"\"{q.Value}\" is not the target of a {(eQuestType)q.Type} quest: {target.Says}");
            // BigInteger sets no upper limit on the amount, but a fraction such as "1.5" fails.
            // Coins, below, do accept fractions.
            if (q.RewardId == RewardGems && !BigInteger.TryParse(q.RewardNum, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                r.Error(q, 6, $"\"{q.RewardNum}\" is not a number of gems (a whole number)");
            if (q.RewardId == RewardCoins && !IsNumber(q.RewardNum))
                r.Error(q, 6, $"\"{q.RewardNum}\" is not an amount of coins (a number of minutes of income)");
        }

        foreach (var e in d.m_EventData)
        {
            if (!civils.Contains(e.CivilId)) r.Error(e, 2, $"no civilization with id {e.CivilId}");
            if (e.RewardChapters.Length == 0) r.Error(e, 4, "an event needs at least one reward chapter");
            foreach (var id in e.RewardChapters)
                if (!chapters.Contains(id)) r.Error(e, 4, $"no chapter with id {id}");
            Rewards(r, e, 5, e.Rewards);
        }

        r.Enum<HeroData, eQuality>(d.m_HeroData, 5, x => x.Quality);
        r.Enum<HeroData, eHeroType>(d.m_HeroData, 6, x => x.HeroType);
        foreach (var h in d.m_HeroData)
            if (h.SkillId >= 0 && !skills.Contains(h.SkillId)) r.Error(h, 3, $"no skill with id {h.SkillId} (a negative id means none)");

        r.Enum<ShopItemData, eShopUIShowType>(d.m_ShopItemData, 5, x => x.UIShowType);
        r.Enum<ShopItemData, eCostType>(d.m_ShopItemData, 6, x => x.CostType);
        r.Enum<ShopItemData, eShopItemType>(d.m_ShopItemData, 8, x => x.ShopItemType);
        r.Enum<ShopItemData, eQuality>(d.m_ShopItemData, 10, x => x.Quality);
        foreach (var s in d.m_ShopItemData)
        {
            // Every item is ordered by its first amount; chests and packs give three card counts.
            var cards = s.ShopItemType is (int)eShopItemType.HeroChest or (int)eShopItemType.HeroChestPack;
            // Joined back into one text because Matches splits on commas. Chests need at least
            // three whole numbers, so 10,5,1 passes and 10,5 fails; other items need only a number
            // first. An empty list fails either way.
            var text = string.Join(',', s.ResNum);
            if (cards && !Matches(text, "iii", exact: false))
                r.Error(s, 9, $"\"{text}\" is not the card counts of a {(eShopItemType)s.ShopItemType}: three whole numbers (Common,Rare,Epic)");
            else if (!cards && !Matches(text, "f", exact: false))
                r.Error(s, 9, $"\"{text}\" does not start with an amount (a number)");
        }

        r.Enum<SkillData, eSkillType>(d.m_SkillData, 4, x => x.SkillType);
        // Skill types missing from SkillParams are passed over, so a new type gets no parameter
        // check until it has a shape there.
        foreach (var k in d.m_SkillData)
            if (SkillParams.TryGetValue((eSkillType)k.SkillType, out var shape) && !Matches(string.Join(',', k.Params), shape, exact: false))
                r.Error(k, 5, $"\"{string.Join(',', k.Params)}\" is not the parameters of a {(eSkillType)k.SkillType} skill: {Describe(shape)}");

        r.Enum<UnitData, eBattleResType>(d.m_UnitData, 5, x => x.BattleResType);
        r.BigNumber(d.m_UnitData, 7, x => x.HP);
        r.BigNumber(d.m_UnitData, 8, x => x.Atk);
    }

    /// <summary>
    /// Reward ids that decide how a daily quest's RewardNum is checked; the amount for other ids is
    /// not checked.
    /// </summary>
    const int RewardCoins = 1;
    const int RewardGems = 2;

    // What each kind reads from its texts, one letter an entry: i a whole number, f a number.
    static readonly Dictionary<eSkillType, string> SkillParams = new()
    {
        [eSkillType.Summon] = "iif",
        [eSkillType.Freeze] = "f",
        [eSkillType.Missile] = "ii",
        [eSkillType.AddHP] = "f",
        [eSkillType.AddAtk] = "f",
        [eSkillType.RockRoll] = "if",
        [eSkillType.CreateMine] = "ii",
        [eSkillType.ABomb] = "ff",
        [eSkillType.SummonGod] = "i",
    };

    /// <summary>
    /// Shape uses the same letters as SkillParams, and Says is the wording for the error. Quest
    /// values are matched exactly: "3,10" fits "ii", while "3" and "3,10,1" do not.
    /// </summary>
    static readonly Dictionary<eQuestType, (string Shape, string Says)> QuestTargets = new()
    {
        [eQuestType.SummonXUnitY] = ("ii", "a unit position and a count, as \"position,count\""),
        [eQuestType.KillXEnemy] = ("i", "a whole number of enemies"),
        [eQuestType.PassChapter] = ("i", "a whole number of chapters"),
        [eQuestType.SummonXUnits] = ("i", "a whole number of units"),
    };

    /// <summary>
    /// Whether the comma-separated entries read as the shape says; with <paramref name="exact"/> off,
    /// more entries than the shape names are allowed (they are not read).
    /// </summary>
    static bool Matches(string text, string shape, bool exact = true)
    {
        // Split gives at least one entry even for empty text, so an empty value fails on its
        // content when the shape has one letter and on its length when it has more.
        var parts = text.Split(',');
        if (parts.Length < shape.Length || (exact && parts.Length != shape.Length)) return false;
        for (var i = 0; i < shape.Length; i++)
        {
            // Only 'i' is tested for; another letter is read as a number. "2,5,1.5" fits "iif",
            // but "2,1.5,5" fails at the second entry. Whole numbers must also fit in an int.
            var ok = shape[i] == 'i'
                ? int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                : IsNumber(parts[i]);
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Invariant culture makes the point the decimal mark on every machine, and exponents such as
    /// "1e3" are accepted. The finite test turns away NaN and infinity, which TryParse lets
    /// through.
    /// </summary>
    static bool IsNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    /// <summary>
    /// Puts a shape into words for an error: "iif" becomes "3 entries: a whole number, a whole
    /// number, a number".
    /// </summary>
    static string Describe(string shape) =>
        shape.Length + (shape.Length == 1 ? " entry: " : " entries: ")
        + string.Join(", ", shape.Select(c => c == 'i' ? "a whole number" : "a number"));

    /// <summary>
    /// Reports each bad entry separately against the same cell; an empty list gives no error.
    /// </summary>
    static void Rewards(Reader r, BaseData row, int column, string[] rewards)
    {
        foreach (var reward in rewards)
            if (!IsReward(reward))
                r.Error(row, column, $"\"{reward}\" is not a reward: a resource type and an amount joined by \"_\"");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign or space in either half fails. The first
    /// half must also be a defined eResType value and the second must fit in an int; "1_2_3" fails
    /// for having three parts.
    /// </summary>
    static bool IsReward(string text)
    {
        var parts = text.Split('_');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
            && System.Enum.IsDefined(typeof(eResType), type)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>Reads the table files and remembers where each row came from.</summary>
    sealed class Reader(string folder, List<string> errors)
    {
        /// <summary>
        /// Keyed by object identity, so two rows with equal contents still keep their own lines,
        /// whatever equality a row type defines.
        /// </summary>
        readonly Dictionary<BaseData, (string File, int Line)> _where = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Returns the accepted rows in file order. A bad row is reported and skipped, and an
        /// unreadable file gives an empty list, so the remaining rows and tables are still examined
        /// in the same run.
        /// </summary>
        public List<T> Table<T>(string name, Func<DataRow, T> read) where T : BaseData
        {
            var file = name + ".tsv";
            var path = Path.Combine(folder, file);
            string text;
            try { text = File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{file}: cannot read {path}: {e.Message}");
                return [];
            }

            var rows = new List<T>();
            var firstLine = new Dictionary<int, int>();
            foreach (var line in new DataTable(text, file))
            {
                T row;
                // Reading pulls cells from left to right and stops at the first bad one, so a row
                // yields at most one cell error. Other exception types are not caught and end the
                // run.
                try { row = read(line); }
                catch (DataCellException e)
                {
                    errors.Add(e.Message);
                    continue;
                }
                // After the read, the pull index equals the number of cells the reader consumed.
                // If it took 5 of 7, the first extra cell is reported as column 6 and the row is
                // dropped.
                if (line.m_iPullIndex < line.Count)
                {
                    errors.Add(new DataCellException(file, line.Line, line.m_iPullIndex + 1,
                        $"unexpected cell \"{line.Cells[line.m_iPullIndex]}\": the table has {line.m_iPullIndex} columns").Message);
                    continue;
                }
                // The first row keeps the id and later ones are dropped; a third use still points
                // to the first line, because the entry is not overwritten.
                if (firstLine.TryGetValue(row.GetId(), out var first))
                {
                    errors.Add(new DataCellException(file, line.Line, 1, $"id {row.GetId()} is already used on line {first}").Message);
                    continue;
                }
                firstLine[row.GetId()] = line.Line;
                // Recorded only for accepted rows, which are the ones Check sees and may pass to
                // Error.
                _where[row] = (file, line.Line);
                rows.Add(row);
            }
            return rows;
        }

        /// <summary>
        /// The row must be an object returned by this Reader's Table; the lookup throws for a copy
        /// or a row made elsewhere.
        /// </summary>
        public void Error(BaseData row, int column, string problem)
        {
            var (file, line) = _where[row];
            errors.Add(new DataCellException(file, line, column, problem).Message);
        }

        /// <summary>
        /// Reports each value without a named member and lists the valid names with their numbers.
        /// IsDefined receives a boxed int, so TEnum must be backed by int. Within this class Enum
        /// means this method, hence the full System.Enum.
        /// </summary>
        public void Enum<T, TEnum>(List<T> rows, int column, Func<T, int> value) where T : BaseData where TEnum : struct, System.Enum
        {
            foreach (var row in rows)
                if (!System.Enum.IsDefined(typeof(TEnum), value(row)))
                    Error(row, column, $"{value(row)} is not a {typeof(TEnum).Name} ({string.Join(", ", System.Enum.GetValues<TEnum>().Select(v => $"{v} {System.Convert.ToInt32(v, CultureInfo.InvariantCulture)}"))})");
        }

        /// <summary>
        /// Checks the text and does not parse it, so length is unlimited. "0" and "007" pass; "-1",
        /// "1.5" and "1e9" fail.
        /// </summary>
        public void BigNumber<T>(List<T> rows, int column, Func<T, string> value) where T : BaseData
        {
            foreach (var row in rows)
            {
                var text = value(row);
                // The length test is needed because All is true for an empty text.
                if (text.Length == 0 || !text.All(char.IsAsciiDigit))
                    Error(row, column, $"\"{text}\" is not a whole number of zero or more");
            }
        }
    }
}
