/*
 * Loads UI templates and sprites from files written into a temporary content world, then checks
 * either the resulting layout or the error. Files must be in place before the load call, which
 * takes a name without the Resources folder or the extension. A failed load throws a
 * ContentException whose File and Field point at the faulty JSON.
 */
using System.Numerics;
using Engine.Tests.Content;
using Engine.Tests.Media;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIContentTests
{
    const string Panel = """
    {
      "name": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "size": [0, 0] },
      "components": [ { "type": "Engine.UI.UICanvas" } ],
      "children": [
        {
          "name": "Icon",
          "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [20, -30], "size": [64, 32], "scale": [2, 2], "rotation": 0 },
          "components": [ { "type": "Engine.UI.UIImage", "fields": { "sprite": { "resource": "Texture/Frame", "kind": "sprite" }, "drawMode": "Sliced", "color": "#FF000080" } } ]
        }
      ]
    }
    """;

    /// <summary>
    /// Makes an image of w by h pixels with each of the four channels at 255.
    /// </summary>
    static byte[] Png(int w, int h) => MediaFiles.Png(w, h, 6, 8, Enumerable.Range(0, w * h).Select(_ => new[] { 255, 255, 255, 255 }).ToArray());

    [Fact]
    public void A_template_with_rectangles_loads_and_its_copy_lays_out_on_the_screen()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/UI/Panel.json", Panel);
        w.Write("Resources/Texture/Frame.sprite.json", """{ "border": [2, 3, 2, 1] }""");
        // WriteAllBytes creates no folders, so Resources/Texture must exist by now; the border
        // file just written lies in it.
        File.WriteAllBytes(Path.Combine(w.ContentFolder, "Resources/Texture/Frame.png"), Png(8, 8));

        var template = w.Runtime.Resources.LoadTemplate("UI/Panel")!;
        var copy = SceneObject.Copy(template);
        var icon = copy.Find("Icon")!;
        var image = icon.GetBehaviour<UIImage>()!;
        Assert.Equal(new Vector4(2, 3, 2, 1), image.Sprite!.Border);
        Assert.Equal(ImageDrawMode.Sliced, image.DrawMode);
        var b = icon.GetBehaviour<UIRect>()!.CanvasBounds;
        // The icon hangs from the top left corner by its own top left pivot. Scale 2 makes 64 by
        // 32 into 128 by 64, so its lower edge is 30 + 64 below the top of a canvas 1920 high, at
        // 1826.
        Assert.Equal(new UIBox(20, 1920 - 30 - 64, 128, 64), b);
    }

    /// <summary>
    /// The field is a path from the node: an unknown or malformed entry gives rect.name, a rect
    /// that is no object gives rect, and a transform beside a rect is itself the error.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "rect": { "anchor": [0, 0] } }""", "rect.anchor")]
    [InlineData("""{ "name": "A", "rect": { "size": [1, 2, 3] } }""", "rect.size")]
    [InlineData("""{ "name": "A", "rect": { "rotation": "left" } }""", "rect.rotation")]
    [InlineData("""{ "name": "A", "rect": [0, 0] }""", "rect")]
    [InlineData("""{ "name": "A", "rect": { }, "transform": { } }""", "transform")]
    public void A_bad_rectangle_fails_naming_the_field(string node, string field)
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Bad.json", node);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Bad"));
        Assert.Equal(field, e.Field);
        Assert.Equal("Resources/Bad.json", e.File);
    }

    /// <summary>
    /// Borders of 5 and 5 need 10 pixels of an image that has 8. JSON that breaks off has no field
    /// to name, so Field is null.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": [1, 2] }""", "border")]
    [InlineData("""{ "border": [5, 0, 5, 0] }""", "border")]
    [InlineData("""{ "edge": [1, 1, 1, 1] }""", "edge")]
    [InlineData("""{ "border": """, null)]
    public void A_bad_sprite_border_fails_naming_its_file(string json, string? field)
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Frame.sprite.json", json);
        // The image itself is valid, so the failure can come only from the border file, which is
        // the one the error must name.
        File.WriteAllBytes(Path.Combine(w.ContentFolder, "Resources/Frame.png"), Png(8, 8));
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.Load<Sprite>("Frame"));
        Assert.Equal("Resources/Frame.sprite.json", e.File);
        Assert.Equal(field, e.Field);
    }
}
