using System.Globalization;
using System.Numerics;
using Engine.Text;

namespace Engine.Tests;

/// <summary>The game's eleven languages draw with the installed fonts, and the atlas fills and reuses its glyphs.</summary>
public class TextLanguageTests
{
    public static TheoryData<string> Languages => new() { "de", "en", "es", "fr", "it", "ja", "ko", "pt", "th", "zh", "zh-tr" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfALanguagesStringsHasAFace(string iso)
    {
        var lib = TextSupport.Fonts;
        var strings = TextSupport.Strings(iso);
        Assert.NotEmpty(strings);
        var missing = new SortedSet<string>();
        foreach (var s in strings)
            for (var e = StringInfo.GetTextElementEnumerator(s); e.MoveNext();)
                foreach (var r in ((string)e.Current).EnumerateRunes())
                    if (r.Value >= 0x20 && !char.IsWhiteSpace((char)Math.Min(r.Value, 0xFFFF)) && lib.FaceFor(lib.Default, r.Value) is null)
                        missing.Add($"U+{r.Value:X4}");
        Assert.True(missing.Count == 0, $"{iso}: no face for {string.Join(" ", missing)}");

        // A sample line of the language lays out with nothing missing.
        var engine = TextSupport.NewEngine();
        var sample = string.Join(" ", strings.Where(s => s.Length > 10).Take(3));
        var layout = engine.Layout(sample, new TextSettings { Size = 40, Wrap = true }, new Vector2(900, 0), new TextLayout());
        Assert.Equal(0, layout.MissingGlyphs);
        Assert.True(layout.Quads.Count > 10);
    }

    [Fact]
    public void AtlasPagesChangeVersionOnlyWhenTheyGetNewGlyphs()
    {
        var engine = TextSupport.NewEngine();
        var atlas = engine.Atlas;
        engine.Layout("Castle", new TextSettings { Size = 32 }, Vector2.Zero, new TextLayout());
        var page = Assert.Single(atlas.Pages);
        var version = page.Version;
        var held = atlas.Count;

        // Sizes within the same whole unit reuse the same glyphs.
        engine.Layout("Castle", new TextSettings { Size = 31.7f }, Vector2.Zero, new TextLayout());
        engine.Layout("Castle", new TextSettings { Size = 32.3f }, Vector2.Zero, new TextLayout());
        engine.Layout("slate", new TextSettings { Size = 32 }, Vector2.Zero, new TextLayout());
        Assert.Equal(version, page.Version);
        Assert.Equal(held, atlas.Count);

        engine.Layout("Z", new TextSettings { Size = 32 }, Vector2.Zero, new TextLayout());
        Assert.NotEqual(version, page.Version);
        Assert.Equal(held + 1, atlas.Count);
    }

    [Fact]
    public void GlyphCoverageLandsWhereTheQuadsPoint()
    {
        var engine = TextSupport.NewEngine();
        var layout = engine.Layout("H", new TextSettings { Size = 64 }, Vector2.Zero, new TextLayout());
        var q = Assert.Single(layout.Quads);
        var page = engine.Atlas.Pages[q.Page];
        var s = q.Source;
        // The border row is empty (so neighbours never bleed) and the middle of an H's stem is solid.
        for (var x = s.X; x < s.X + s.Width; x++) Assert.Equal(0, page.Alpha[s.Y * page.Width + x]);
        var inked = 0;
        for (var y = s.Y; y < s.Y + s.Height; y++)
            for (var x = s.X; x < s.X + s.Width; x++)
                if (page.Alpha[y * page.Width + x] > 200) inked++;
        Assert.True(inked > s.Width * s.Height / 5, "an H covers a good share of its box");
    }

    [Fact]
    public void GlyphsGrowingInSizeRasteriseEachAtItsOwnSize()
    {
        var engine = TextSupport.NewEngine();
        var heights = new List<float>();
        foreach (var size in new[] { 12f, 64f, GlyphAtlas.MaxBucket, 400f })
        {
            var layout = engine.Layout("H", new TextSettings { Size = size }, Vector2.Zero, new TextLayout());
            var q = Assert.Single(layout.Quads);
            Assert.InRange(q.Destination.Height / size, 0.7f, 1f); // the cap height plus a pixel of border
            heights.Add(q.Source.Height);
        }
        // Up to the largest bucket the atlas holds the glyph at its size; beyond it, the same pixels are scaled.
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2]);
        Assert.Equal(heights[2], heights[3], 0);
    }

    [Fact]
    public void AFullAtlasStartsOverAndLayoutsAreMadeAgainAgainstIt()
    {
        var engine = new TextEngine(TextSupport.Fonts, new GlyphAtlas(pageSize: 128, maxPages: 1));
        var layout = new TextLayout();
        var settings = new TextSettings { Size = 40 };
        engine.Layout("AB", settings, Vector2.Zero, layout);
        var generation = engine.Atlas.Generation;
        var other = new TextLayout();
        engine.Layout("abcdefghijklmnopqrstuvwxyz0123456789", settings, Vector2.Zero, other);
        engine.Layout("x", settings, Vector2.Zero, new TextLayout());
        Assert.NotEqual(generation, engine.Atlas.Generation);
        Assert.True(engine.Atlas.Pages.Count <= 1);

        // The older layout is laid out again rather than pointing at glyphs that were cleared.
        engine.Layout("AB", settings, Vector2.Zero, layout);
        Assert.All(layout.Quads, q => Assert.InRange(q.Page, 0, engine.Atlas.Pages.Count - 1));
        var a = layout.Quads[0];
        Assert.Contains(engine.Atlas.Pages[a.Page].Alpha.AsSpan(a.Source.Y * 128 + a.Source.X, a.Source.Width).ToArray(), b => b == 0);
    }
}
