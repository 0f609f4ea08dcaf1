/*
 * Checks how materials written as JSON are read, shared, copied along with scene objects and
 * refused when faulty. Each test builds a fresh content folder through World, which writes the
 * Side material, the Unit template and a small texture, and then loads from it. The main
 * distinction is between a material named by resource path, which stays one shared object, and one
 * written out inside the template, which each copy gets for itself. The Faults rows replace one of
 * the two JSON files and check which file, node and field the error names.
 */
using System.Numerics;
using Engine.Tests.Media;

namespace Engine.Tests.Content;

public class ContentMaterialTests
{
    /// <summary>
    /// The tests compare against these exact values, so a change here must be carried into the
    /// asserts. There is no name member, yet the tests expect the name Side.
    /// </summary>
    const string Side = """
        { "color": "#FF0000", "texture": "Texture/Stripe", "textureOffset": [0.25, 0],
          "floats": { "_Saturation": 1, "_Glow": 0.5 }, "colors": { "_SaturationColor": "#FFFFFF" } }
        """;

    /// <summary>
    /// Holds both ways of giving a material: an object with resource and kind refers to a file,
    /// while one with colour or floats is written in place. Palette mixes the two in one list, so
    /// sharing has to be decided per element and not per field.
    /// </summary>
    const string Unit = """
        { "name": "Unit", "components": [{ "type": "Engine.Tests.Content.Painter", "fields": {
              "SideMat": { "resource": "Material/Side", "kind": "material" },
              "Inline": { "color": "#00FF00" },
              "Palette": [{ "resource": "Material/Side", "kind": "material" }, { "floats": { "_Glow": 2 } }] } }],
          "children": [
            { "name": "Body", "components": [{ "type": "Engine.ShapeVisual", "fields": { "Material": { "resource": "Material/Side", "kind": "material" } } }] },
            { "name": "Hat", "components": [{ "type": "Engine.ShapeVisual", "fields": {
                "Material": { "color": "#0000FF", "floats": { "_Saturation": 0.75 }, "colors": { "_SaturationColor": "#808080" } } } }] }
          ] }
        """;

    /// <summary>
    /// Files go in before anything is loaded, and the caller owns the result and must dispose it.
    /// </summary>
    static ContentWorld World()
    {
        var w = ContentWorld.Empty();
        w.Write("Resources/Material/Side.json", Side);
        w.Write("Resources/Unit.json", Unit);
        var png = MediaFiles.Png(2, 1, 6, 8, [[255, 0, 0, 255], [0, 0, 255, 255]]);
        // WriteAllBytes does not create folders, so the texture's folder has to exist first.
        Directory.CreateDirectory(Path.Combine(w.ContentFolder, "Resources/Texture"));
        File.WriteAllBytes(Path.Combine(w.ContentFolder, "Resources/Texture/Stripe.png"), png);
        return w;
    }

    [Fact]
    public void AMaterialFileIsReadAndSharedByEveryoneWhoNamesIt()
    {
        using var w = World();
        var side = w.Runtime.Resources.Load<Material>("Material/Side")!;
        // The text gives no name; the expected one equals the last part of the resource path.
        Assert.Equal((Color.Red, "Side", "Material/Side"), (side.Color, side.Name, side.ResourcePath));
        Assert.Equal((2, 1), (side.Texture!.Width, side.Texture.Height));
        Assert.Equal(new Vector2(0.25f, 0), side.TextureOffset);
        Assert.Equal((1f, 0.5f), (side.GetFloat(Material.Saturation), side.GetFloat("_Glow")));
        Assert.Equal(Color.White, side.GetColor(Material.SaturationColor, Color.Black));

        var unit = w.Runtime.Resources.LoadTemplate("Unit")!;
        var painter = unit.GetBehaviour<Painter>()!;
        // Loading the template must hand back the very object that the direct load above returned,
        // not an equal one.
        Assert.Same(side, painter.SideMat);
        Assert.Same(side, painter.Palette[0]);
        Assert.Same(side, unit.Find("Body")!.GetBehaviour<ShapeVisual>()!.Material);
        Assert.Equal(new Color(0, 1, 0, 1), painter.Inline!.Color);
        Assert.Equal(2f, painter.Palette[1].GetFloat("_Glow"));
        var hat = unit.Find("Hat")!.GetBehaviour<ShapeVisual>()!.Material;
        Assert.Equal((Color.Blue, 0.75f), (hat.Color, hat.GetFloat(Material.Saturation)));
        // Hex 80 is 128, so each channel is 128 / 255, about 0.502 and not exactly a half. Six
        // digits give no alpha, which comes out as 1.
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1), hat.SaturationColorValue);
    }

    [Fact]
    public void CopiesShareTheFilesMaterialAndChangeOnlyTheirOwn()
    {
        using var w = World();
        var side = w.Runtime.Resources.Load<Material>("Material/Side")!;
        var template = w.Runtime.Resources.LoadTemplate("Unit")!;
        // Taken before copying, so later asserts can compare the copies with the template's own
        // objects and show the template did not change.
        var templateHat = template.Find("Hat")!.GetBehaviour<ShapeVisual>()!.Material;
        var templatePainter = template.GetBehaviour<Painter>()!;
        var a = SceneObject.Copy(template);
        var b = SceneObject.Copy(template);

        foreach (var copy in new[] { a, b })
        {
            var p = copy.GetBehaviour<Painter>()!;
            Assert.Same(side, p.SideMat);
            Assert.Same(side, p.Palette[0]);
            Assert.Same(side, copy.Find("Body")!.GetBehaviour<ShapeVisual>()!.Material);
            // What the file wrote out is each copy's own.
            Assert.NotSame(templatePainter.Inline, p.Inline);
            // The second Palette entry was written in place, so it is copied even though its
            // neighbour in the same list is shared.
            Assert.NotSame(templatePainter.Palette[1], p.Palette[1]);
            Assert.Equal(2f, p.Palette[1].GetFloat("_Glow"));
            // Own has no entry in the Unit text, so this covers a material the file did not
            // supply.
            Assert.NotSame(templatePainter.Own, p.Own);
            var hat = copy.Find("Hat")!.GetBehaviour<ShapeVisual>()!;
            Assert.True(hat.HasOwnMaterial);
            Assert.NotSame(templateHat, hat.Material);
            Assert.Equal(0.75f, hat.Material.GetFloat(Material.Saturation));
        }

        // A hit flash on one copy's body copies the shared material first.
        var body = a.Find("Body")!.GetBehaviour<ShapeVisual>()!;
        // Must come before OwnMaterial is read, because that read is what gives the visual a
        // material of its own.
        Assert.False(body.HasOwnMaterial);
        body.OwnMaterial.SetFloat(Material.Saturation, 0);
        Assert.NotSame(side, body.Material);
        Assert.Same(body.Material, body.OwnMaterial);
        // The new material starts with the shared one's values: red, glow 0.5 and the same texture
        // object. Only the saturation differs, 0 here against 1 in side.
        Assert.Equal((Color.Red, 0.5f, side.Texture), (body.Material.Color, body.Material.GetFloat("_Glow"), body.Material.Texture));
        Assert.Equal(1f, side.GetFloat(Material.Saturation));
        Assert.Same(side, b.Find("Body")!.GetBehaviour<ShapeVisual>()!.Material);

        // A grey death on one hat leaves the other copy and the template alone.
        a.Find("Hat")!.GetBehaviour<ShapeVisual>()!.OwnMaterial.SetFloat(Material.Saturation, 0.1f);
        Assert.Equal(0.75f, b.Find("Hat")!.GetBehaviour<ShapeVisual>()!.Material.GetFloat(Material.Saturation));
        Assert.Equal(0.75f, templateHat.GetFloat(Material.Saturation));

        // A copy of a live copy keeps the flash of its original on a material of its own.
        var c = SceneObject.Copy(a).Find("Body")!.GetBehaviour<ShapeVisual>()!;
        Assert.True(c.HasOwnMaterial);
        Assert.NotSame(body.Material, c.Material);
        // The value is 0 because the copy is taken from the changed body of a; reading the file's
        // material again would give 1.
        Assert.Equal(0f, c.Material.GetFloat(Material.Saturation));
    }

    /// <summary>
    /// The node path is null when the fault lies in the material file, which has no nodes; in a
    /// template it joins names from the root, as in Unit/Hat. The field path goes on into the
    /// material, as in Material.floats._Saturation. A reference to a missing material is blamed on
    /// the template holding it, at the referring field.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> Faults => new()
    {
        // file written, its text, node path, field, words
        { "Resources/Material/Side.json", """{ "color": "red" }""", null, "color", "#RRGGBB" },
        { "Resources/Material/Side.json", """{ "floats": { "_Saturation": "full" } }""", null, "floats._Saturation", "expected a number" },
        { "Resources/Material/Side.json", """{ "colors": { "_SaturationColor": 1 } }""", null, "colors._SaturationColor", "colour" },
        { "Resources/Material/Side.json", """{ "texture": "Texture/Absent" }""", null, "texture", "texture resource 'Texture/Absent' not found" },
        { "Resources/Material/Side.json", """{ "texture": "../Secret" }""", null, "texture", "not allowed" },
        { "Resources/Material/Side.json", """{ "shine": 1 }""", null, "shine", "unknown material member" },
        { "Resources/Unit.json", """{ "name": "Unit", "children": [{ "name": "Hat", "components": [{ "type": "Engine.ShapeVisual", "fields": { "Material": { "floats": { "_Saturation": [] } } } }] }] }""",
            "Unit/Hat", "Material.floats._Saturation", "expected a number" },
        { "Resources/Unit.json", """{ "name": "Unit", "components": [{ "type": "Engine.ShapeVisual", "fields": { "Material": { "resource": "Material/Nope", "kind": "material" } } }] }""",
            "Unit", "Material", "material resource 'Material/Nope' not found" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyMaterialFailsNamingFileAndField(string file, string json, string? nodePath, string field, string words)
    {
        using var w = World();
        // Overwrites the good file before the first load, so no earlier result can hide the fault.
        w.Write(file, json);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Unit"));
        // Unit is what gets loaded, but the error must name the file with the fault, so a broken
        // Side.json is reported as itself.
        Assert.Equal((file, nodePath, field), (e.File, e.NodePath, e.Field));
        Assert.Contains(words, e.Message);
    }
}
