using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>
/// 200 units copied from the game's unit templates, both sides, walking in place with their own
/// clips, drawn by the engine's renderer; against the raw pass drawing the same picture. The units'
/// game behaviours, agents and bodies are switched off: this times drawing and animation, not the battle.
/// </summary>
static class TemplateUnits
{
    public static readonly Engine.Color SelfSide = Engine.Color.Parse("#2F7BE6");
    public static readonly Engine.Color EnemySide = Engine.Color.Parse("#D9443A");

    public sealed record Placed(SceneObject Unit, int Side);

    /// <summary>The unit ids of the table, in its order.</summary>
    public static List<int> Ids(string content)
    {
        var ids = new List<int>();
        foreach (var line in File.ReadAllLines(Path.Combine(content, "tables/UnitData.tsv")))
            if (line.Length > 0 && !line.StartsWith("//", StringComparison.Ordinal))
                ids.Add(int.Parse(line.Split('\t')[0], System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }

    /// <summary>Copies units into the runtime's scene at the given places, cycling through the ids; side by index parity.</summary>
    public static List<Placed> Spawn(Runtime rt, IReadOnlyList<int> ids, IReadOnlyList<Vector3> places, Func<int, int> sideOf, bool walk)
    {
        // The templates name the game's behaviours: make sure its assembly is loaded.
        _ = typeof(Ardenhold.SoldierCom).Assembly;
        var sides = new[] { new Engine.Material(SelfSide) { Name = "Self" }, new Engine.Material(EnemySide) { Name = "Enemy" } };
        var units = new List<Placed>();
        for (var i = 0; i < places.Count; i++)
        {
            var id = ids[i % ids.Count];
            var template = rt.Resources.LoadTemplate("Prefab/Unit/unit_" + id)
                ?? throw new InvalidOperationException("no template Prefab/Unit/unit_" + id);
            var side = sideOf(i);
            var unit = SceneObject.Copy(template, places[i], Engine.Transform.FromEuler(0, side == 0 ? 0 : 180, 0), null);
            Quiet(unit);
            // The side shows on the part each body names; here every "Band", "Saddle" or "Blanket".
            foreach (var v in unit.GetBehavioursInChildren<MeshVisual>())
                if (v.Owner.Name is "Band" or "Saddle" or "Blanket") v.Material = sides[side];
            if (unit.Find("Mesh") is { } mesh) mesh.Transform.LocalScale = new Vector3(0.8f);
            if (unit.GetBehaviour<ClipPlayer>() is { } player) player.DefaultClip = walk ? "move" : "idle";
            units.Add(new Placed(unit, side));
        }
        return units;
    }

    // Everything but looks and clips: game behaviours, agents, colliders and bodies.
    static void Quiet(SceneObject o)
    {
        foreach (var b in o.Behaviours)
            if (b is not (Visual or ClipPlayer)) b.Enabled = false;
        foreach (var c in o.Children) Quiet(c);
    }
}
