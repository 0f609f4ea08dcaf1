/*
 * Turns the rows of the unit table into a map from resource path to JSON text, then makes the
 * folders on disk match that map. Generate builds a template and clips for each row first and the
 * projectiles afterwards, because the set of projectile names is filled while the units are built.
 * Materials come last, since they are found by scanning the texts already in the map. Nothing is
 * written until Write runs, so a fault in the table leaves the files on disk as they were. Write
 * needs the complete map: it deletes what the map lacks in the owned folders.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using static UnitGen.Json;

namespace UnitGen;

/// <summary>
/// Program names this type as the fault for ToolMain.Run, which prints its message and returns exit
/// code 1; an exception of an unrelated type is not caught there.
/// </summary>
public sealed class UnitGenException(string message) : Exception(message);

/// <summary>
/// Writes every unit template of the unit table, the rolling rock, their clips and the projectiles,
/// from the looks in <see cref="Designs"/>, and the building meshes (<see cref="Buildings"/>). Owns
/// the folders it writes: anything else in them is removed.
/// </summary>
public static class Generator
{
    public const string Table = "tables/UnitData.tsv";
    /// <summary>
    /// Paths are relative to content/Resources. Write deletes unlisted files at any depth below
    /// them, so a folder added here must hold nothing made by hand.
    /// </summary>
    public static readonly string[] OwnedFolders = ["Prefab/Unit", "Anim/Unit", "Prefab/Bullet", Buildings.Folder, Palette.Folder];
    /// <summary>
    /// The unit with this name is written twice: under its id and under the fixed name "Rock".
    /// </summary>
    const string RockName = "RockRoll";

    /// <summary>
    /// Line counts from 1, so that Generate can point at the row when its name has no look.
    /// </summary>
    public sealed record Row(int Id, string Name, float Speed, float Range, int Line);

    /// <summary>
    /// Returns the rows in table order and stops at the first bad line. Ids are not compared with
    /// each other: with a repeated id, the later row's template replaces the earlier one in
    /// Generate's map.
    /// </summary>
    public static List<Row> ReadTable(string content)
    {
        var file = Path.Combine(content, Table);
        if (!File.Exists(file)) throw new UnitGenException($"{Table}: the table does not exist");
        var rows = new List<Row>();
        // Reducing CRLF to LF makes blank lines truly empty, which the length test below relies
        // on; that test also drops the empty piece after a final newline.
        var lines = File.ReadAllText(file).Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var c = line.Split('\t');
            // Indexes 0, 3 and 9 are columns 1, 4 and 10, hence the minimum of ten. The invariant
            // culture makes "3.5" read the same whatever the machine's locale.
            if (c.Length < 10 || !int.TryParse(c[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !float.TryParse(c[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed)
                || !float.TryParse(c[9], NumberStyles.Float, CultureInfo.InvariantCulture, out var range))
                throw new UnitGenException($"{Table}, line {i + 1}: expected id, name, ..., speed (column 4), ..., range (column 10)");
            rows.Add(new Row(id, c[1], speed, range, i + 1));
        }
        return rows;
    }

    /// <summary>Every file, by its path under content/Resources, with its text.</summary>
    public static SortedDictionary<string, string> Generate(string content)
    {
        // Keys use forward slashes. Ordinal order keeps the list of changes the same under any
        // culture.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var bullets = new HashSet<string>();
        foreach (var row in ReadTable(content))
        {
            // The look is found by the unit's name, not its id, so renaming a unit in the table
            // needs the same change in the looks.
            if (!Designs.ByName.TryGetValue(row.Name, out var look))
                throw new UnitGenException($"{Table}, line {row.Line}: no look for the unit \"{row.Name}\"; add it to tools/UnitGen/Designs.cs");
            Unit(files, "unit_" + row.Id.ToString(CultureInfo.InvariantCulture), row, look, bullets);
            if (row.Name == RockName) Unit(files, "Rock", row, look, bullets);
        }
        // Only projectiles that a ranged weapon asked for are written; one that is no longer used
        // drops out of the map, and Write then removes its file.
        foreach (var b in Bullets.All.Where(b => bullets.Contains(b.Name)))
            files[Bullets.PathOf(b.Name) + ".json"] = Json.Write(Bullets.Build(b).ToJson());
        Buildings.AddTo(files);
        // Each text that names a colour must be in the map by now, or its material file would be
        // missing.
        foreach (var (file, text) in Palette.FilesFor(files.Values.ToList())) files[file] = text;
        return files;
    }

    /// <summary>
    /// Adds one template and its clips to the map, and the projectile it fires to the set. The root
    /// is turned into text at the very end, so changes to the node tree must come before that.
    /// </summary>
    static void Unit(SortedDictionary<string, string> files, string name, Row row, Look look, HashSet<string> bullets)
    {
        var f = Figures.Build(name, look);
        var clips = "Anim/Unit/" + name + "/";
        var root = f.Root;
        root.Layer = Layers.Unit;
        // True sorts before false here, so a human body leads the list; the sort is stable, so the
        // others keep their order.
        var bodies = f.Bodies.OrderByDescending(b => b.Human).ToList();
        var human = bodies.FirstOrDefault(b => b.Human);
        var unitFields = new List<(string, object?)>();
        if (f.Weapon is not null) unitFields.Add(("weapon", Ref(f.WeaponPath)));
        unitFields.Add(("modelId", row.Id));
        unitFields.Add(("bodys", bodies.Select(b => (object?)Ref(b.Path)).ToList()));
        if (human is not null) unitFields.Add(("humanBody", Ref(human.Path)));
        // The rolling rock walks and crushes; it has no weapon.
        var kind = look.Frame == Frame.Rock ? Types.Rock : Types.Soldier;
        root.With(kind, [.. unitFields]);
        root.With("Engine.NavigationAgent", ("Speed", row.Speed), ("Acceleration", 12f), ("Radius", f.Radius), ("StoppingDistance", f.Stopping));
        // The collider is 0.05 wider than the agent, and the minimum height keeps it longer than
        // its own diameter. With radius 0.4 and height 0.5, the collider gets radius 0.45 and
        // height 1.0, against a diameter of 0.9.
        root.With("Engine.CapsuleCollider", ("Center", new System.Numerics.Vector3(0, f.Height / 2, 0)), ("Radius", f.Radius + 0.05f),
            ("Height", MathF.Max(f.Height, 2 * f.Radius + 0.2f)), ("IsTrigger", look.Frame == Frame.Rock));
        root.With("Engine.RigidBody", ("IsKinematic", true), ("UseGravity", false));
        root.With("Engine.BlobShadow", ("Radius", f.Radius * 1.5f), ("Darkness", 0.45f));
        root.With("Engine.ClipPlayer", ("Clips", new List<object?> { Resource(clips + "move", "clip"), Resource(clips + "idle", "clip") }), ("DefaultClip", "idle"));

        foreach (var b in f.Bodies)
        {
            var fields = new List<(string, object?)> { ("zhenyingRenderer", Ref(b.SidePath)) };
            if (!b.Human) fields.Add(("personStandPosLists", b.Seats.Select(s => (object?)Ref(s)).ToList()));
            // Inserting at 0 puts the behaviour ahead of components the figure already gave this
            // node.
            b.Node.Components.Insert(0, O(("type", b.Human ? Types.Body : Types.MountBody), ("fields", O([.. fields]))));
        }

        // Without both a weapon node and an attack clip, neither a weapon behaviour nor an atk
        // file is written.
        if (f.Weapon is not null && f.Atk is not null)
        {
            var w = Weapons.Of(look.Arm);
            var fields = new List<(string, object?)>
            {
                ("atkAnimName", "atk"), ("handGo", Ref(f.GripPath)), ("rb", Ref(f.ItemPath)), ("col", Ref(f.ItemPath)),
            };
            string type;
            switch (w.Kind)
            {
                case WeaponKind.Area:
                    type = Types.MeleeArea;
                    fields.Add(("punchPoint", Ref(f.PunchPath!)));
                    break;
                case WeaponKind.Range:
                    type = Types.Range;
                    // Generate reads this set after the last unit to decide which projectiles to
                    // build.
                    bullets.Add(w.Bullet!);
                    fields.Add(("bulletPrefab", Resource(Bullets.PathOf(w.Bullet!), "template")));
                    // A ranged figure must have at least one spawn point, or this index throws.
                    // With several, the list below repeats the first: three spawns give a list of
                    // three.
                    fields.Add(("bulletSpawnPos", Ref(f.Spawns[0])));
                    if (f.Spawns.Count > 1) fields.Add(("randomBulletSpawnPosList", f.Spawns.Select(s => (object?)Ref(s)).ToList()));
                    break;
                default:
                    type = Types.Melee;
                    break;
            }
            f.Weapon.Components.Insert(0, O(("type", type), ("fields", O([.. fields]))));
            f.Weapon.With("Engine.ClipPlayer", ("Clips", new List<object?> { Resource(clips + "atk", "clip") }));
            files[clips + "atk.json"] = Json.Write(f.Atk.ToJson());
        }
        files[clips + "move.json"] = Json.Write(f.Move.ToJson());
        files[clips + "idle.json"] = Json.Write(f.Idle.ToJson());
        files["Prefab/Unit/" + name + ".json"] = Json.Write(root.ToJson());
    }

    /// <summary>Writes the files under content/Resources and removes what else lies in the owned folders; returns what changed.</summary>
    public static List<string> Write(string content, SortedDictionary<string, string> files)
    {
        var resources = Path.Combine(content, "Resources");
        var changed = new List<string>();
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(resources, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                // The map's keys have forward slashes, so Windows separators must be converted or
                // the lookup would miss and delete current files.
                var rel = Path.GetRelativePath(resources, file).Replace('\\', '/');
                if (files.ContainsKey(rel)) continue;
                File.Delete(file);
                changed.Add("removed " + rel);
            }
        }
        foreach (var (rel, text) in files)
            if (WriteIfChanged(Path.Combine(resources, rel), text)) changed.Add(rel);
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(resources, folder);
            if (!Directory.Exists(dir)) continue;
            // A subfolder's path is longer than its parent's, so going from longest to shortest
            // empties "a/b" of "c" before "a/b" itself is tested. The owned folder itself stays,
            // even when empty.
            foreach (var sub in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
                if (!Directory.EnumerateFileSystemEntries(sub).Any()) Directory.Delete(sub);
        }
        return changed;
    }

    /// <summary>Writes the text (UTF-8, no byte-order mark) unless the file holds it already; false when it did.</summary>
    public static bool WriteIfChanged(string path, string text)
    {
        // Unchanged files are left alone, so a run over generated content touches nothing.
        if (File.Exists(path) && File.ReadAllText(path) == text) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return true;
    }

    /// <summary>
    /// Walks up from the start folder, which is itself tested first. Null means that no folder up
    /// to the top holds the solution file; ToolMain turns that into exit code 2.
    /// </summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
        return null;
    }
}
