/*
 * Runs the sample panel from the real content folder and checks its blocking dim, its scrolling
 * list and its labels in several languages. `Open` loads the template, places a copy in a fresh
 * rig and steps it before a test begins, so the tests share no state. They reach objects by paths
 * that start at `SamplePanel`, so renaming a node in the content breaks them.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The content's sample panel, opened headless as the window opens it.</summary>
public class UISampleTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, so the tests
    /// do not depend on the working directory or the depth of the build output. Past the root
    /// `Parent` is null, the loop ends and the search throws.
    /// </summary>
    static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Ardenhold.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose of it; the driver works on that rig's
    /// runtime.
    /// </summary>
    static (Rig Rig, UIDriver Driver) Open()
    {
        var rig = new Rig(o => o.ContentFolder = Content());
        var template = rig.Rt.Resources.LoadTemplate("UI/SamplePanel");
        Assert.NotNull(template);
        SceneObject.Copy(template);
        var driver = new UIDriver(rig.Rt);
        driver.Step(2);
        return (rig, driver);
    }

    [Fact]
    public void The_dim_blocks_the_button_under_it_and_the_one_beside_it_clicks()
    {
        var (rig, ui) = Open();
        using var _ = rig;
        var clicks = new List<string>();
        ui.Get("SamplePanel/Ok").GetBehaviour<UIButton>()!.Clicked += () => clicks.Add("Ok");
        ui.Get("SamplePanel/Blocked").GetBehaviour<UIButton>()!.Clicked += () => clicks.Add("Blocked");

        Assert.Equal("Shade", ui.Click("SamplePanel/Blocked")?.Name);
        Assert.Empty(clicks);
        ui.Click("SamplePanel/Ok");
        Assert.Equal(["Ok"], clicks);
        // A listener's exception is counted rather than thrown to the caller, so it would go
        // unnoticed without this check.
        Assert.Equal(0, rig.Rt.UnhandledErrors);
    }

    [Fact]
    public void The_list_holds_fifty_rows_and_scrolls_under_a_drag()
    {
        var (rig, ui) = Open();
        using var _ = rig;
        var content = ui.Get("SamplePanel/List/Content");
        Assert.Equal(50, content.ChildCount);
        // Fifty rows of 100 make 5000, the 49 gaps of 10 between them 490, and 20 more give 5510.
        Assert.Equal(50 * 100 + 49 * 10 + 20, content.GetBehaviour<UIRect>()!.Height, 1);
        // Node names count from 0 and the texts from 1, so Row0 reads "Row 1".
        Assert.Equal("Row 1", ui.LabelText("SamplePanel/List/Content/Row0/Text"));

        // Taken before the drag and kept as a fixed screen point, so the same spot can be probed
        // again after scrolling.
        var row0 = ui.ScreenCenter(ui.Get("SamplePanel/List/Content/Row0"));
        // The hit may be a part of the row such as its text, so this climbs to the nearest click
        // receiver, which is the row. It gives null where nothing is hit.
        string? RowAt(Vector2 p) => UIEvents.FindReceiver<IPointerClickReceiver>(ui.HitAt(p))?.Name;
        Assert.Equal("Row0", RowAt(row0));
        ui.Drag("SamplePanel/List", new Vector2(0, -500), frames: 10);
        ui.Step(30);
        var y = content.GetBehaviour<UIRect>()!.AnchoredPosition.Y;
        Assert.True(y > 500, $"the list moved {y}");
        // Row 1 has left the viewport: the pointer where it was finds a later row.
        Assert.StartsWith("Row", RowAt(row0));
        Assert.NotEqual("Row0", RowAt(row0));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("it")]
    [InlineData("pt")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("th")]
    [InlineData("zh")]
    [InlineData("zh-tr")]
    public void Every_languages_label_has_its_glyphs_and_fits_its_line(string language)
    {
        var (rig, ui) = Open();
        using var _ = rig;
        var label = ui.Label("SamplePanel/Languages/" + language);
        Assert.Equal(0, label.MissingGlyphs);
        var size = ui.LabelSize("SamplePanel/Languages/" + language);
        var box = label.Rect.Rect.Size;
        // The lower bounds catch a label that came out empty or collapsed, which would fit any
        // box. The upper bounds are the label's own rectangle.
        Assert.InRange(size.X, label.FontSize * 4, box.X);
        Assert.InRange(size.Y, label.FontSize * 0.8f, box.Y);
        // The same text measures the same outside the panel.
        Assert.Equal(TextEngine.Shared.Measure(label.Text, label.Settings, box), size);
    }
}
