/*
 * Checks how FontLibrary finds font faces and how TextEngine draws with them, mostly by comparing
 * missing-glyph and quad counts of finished layouts. Tests about installed fonts go through
 * TextSupport, while those that need an exact set of fonts fill a temporary folder and build a
 * library over that folder alone. A face answers for its own glyphs only; the library's fallback
 * list decides which other face steps in, and the engine applies that choice for each character.
 * The expected families, styles and glyphs are those of particular installed fonts, so the tests
 * need these fonts on the machine.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.Tests;

/// <summary>Finding fonts, their faces and glyphs, the fallback lists and the built-in font.</summary>
public class TextFontTests
{
    /// <summary>
    /// HasGlyph asks one face and ignores fallbacks, hence the false rows for scripts that another
    /// font covers. The code point is an int because values such as 0x1F600 do not fit in a char.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", 'A', true)]
    [InlineData("DejaVu Sans", 0x00E9, true)]      // é
    [InlineData("DejaVu Sans", 0x0E01, false)]     // Thai ko kai
    [InlineData("DejaVu Sans", 0x4E2D, false)]     // 中
    [InlineData("Noto Sans Thai", 0x0E01, true)]
    [InlineData("Noto Sans Thai", 0x0E34, true)]   // Thai sara i, a mark
    [InlineData("VL Gothic", 0x3042, true)]        // あ
    [InlineData("VL Gothic", 0xD55C, false)]       // 한
    [InlineData("NanumGothic", 0xD55C, true)]
    [InlineData("NanumGothic", 0x0E01, false)]
    [InlineData("Droid Sans Fallback", 0x4E2D, true)]
    [InlineData("Droid Sans Fallback", 0x9AD4, true)] // 體, traditional
    [InlineData("Droid Sans Fallback", 0x1F600, false)]
    public void HasGlyphTellsWhichFacesDrawACharacter(string family, int codepoint, bool expected) =>
        Assert.Equal(expected, TextSupport.Face(family).HasGlyph(codepoint));

    /// <summary>
    /// A family name can match several faces, and the plain one wins: "DejaVu Sans" gives Book
    /// although a Bold face exists. A query that is itself a full name, such as "DejaVu Sans Bold",
    /// gives exactly that face.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", "DejaVu Sans", "Book")]
    [InlineData("dejavu sans", "DejaVu Sans", "Book")]             // names ignore case
    [InlineData("DejaVu Sans Bold", "DejaVu Sans", "Bold")]        // a full name picks that face
    [InlineData("DejaVu Sans Condensed", "DejaVu Sans Condensed", "Book")]
    [InlineData(TextSupport.DejaVuMono, "DejaVu Sans Mono", "Book")] // a path
    [InlineData("NanumGothic", "NanumGothic", "Regular")]
    public void FindTakesAFamilyAFullNameOrAPathAndPrefersTheRegularFace(string query, string family, string style)
    {
        var face = TextSupport.Fonts.Find(query);
        Assert.NotNull(face);
        Assert.Equal(family, face.Family);
        Assert.Equal(style, face.Style);
    }

    /// <summary>
    /// An unknown name gives null and not the default face, so callers must handle null themselves.
    /// The same holds for an empty name and for a member number past the end of the file.
    /// </summary>
    [Theory]
    [InlineData("No Such Font")]
    [InlineData("")]
    [InlineData("/no/such/file.ttf")]
    [InlineData(TextSupport.DejaVu + "#3")] // a single-face file has only member 0
    public void FindGivesNullForWhatIsNotThere(string query) => Assert.Null(TextSupport.Fonts.Find(query));

    [Fact]
    public void EveryMemberOfACollectionIsIndexedAndDrawsItsOwnGlyphs()
    {
        using var dir = new TempFolder();
        var ttc = Path.Combine(dir.Path, "pair.ttc");
        File.WriteAllBytes(ttc, TextSupport.MakeCollection(TextSupport.DejaVuMono, TextSupport.Nanum));
        var lib = new FontLibrary([dir.Path]);

        Assert.Equal([("DejaVu Sans Mono", 0), ("NanumGothic", 1)], lib.Faces.Select(f => (f.Family, f.Index)).ToArray());
        // The number after '#' selects a member of the collection, counted from 0. A path without
        // a number means member 0, which here is the mono face without Hangul.
        var second = lib.Find(ttc + "#1");
        Assert.NotNull(second);
        // Searching by family and by path must give the same object, not two faces for one font.
        Assert.Same(lib.Find("NanumGothic"), second);
        Assert.True(second.HasGlyph(0xD55C));
        Assert.False(lib.Find(ttc)!.HasGlyph(0xD55C));

        // Shaping and rasterising read the same member: Hangul lays out with no missing glyph.
        var engine = new TextEngine(lib, new GlyphAtlas(256));
        var layout = engine.Layout("한국어", new TextSettings { Font = second, Size = 40 }, Vector2.Zero, new TextLayout());
        Assert.Equal(0, layout.MissingGlyphs);
        Assert.Equal(3, layout.Quads.Count);
        var mono = engine.Layout("한", new TextSettings { Font = lib.Find(ttc), Size = 40 }, Vector2.Zero, new TextLayout());
        // The same character through member 0 is counted as missing. This shows that the result
        // above came from member 1 and not from a fallback.
        Assert.Equal(1, mono.MissingGlyphs);
    }

    [Fact]
    public void FallbacksDrawWhatThePrimaryLacksGlyphByGlyph()
    {
        using var dir = new TempFolder();
        File.Copy(TextSupport.DejaVu, Path.Combine(dir.Path, "a.ttf"));
        File.Copy(TextSupport.Nanum, Path.Combine(dir.Path, "b.ttf"));
        var lib = new FontLibrary([dir.Path]);
        var dejavu = lib.Find("DejaVu Sans")!;
        var nanum = lib.Find("NanumGothic")!;
        var engine = new TextEngine(lib, new GlyphAtlas(512));
        var settings = new TextSettings { Font = dejavu, Size = 40 };

        var without = engine.Layout("A한B", settings, Vector2.Zero, new TextLayout());
        Assert.Equal(1, without.MissingGlyphs);

        // The primary is put in its own list on purpose. GetFallbacks returns only the other face,
        // so the library drops the primary.
        lib.SetFallbacks(dejavu, [dejavu, nanum]);
        Assert.Equal([nanum], lib.GetFallbacks(dejavu));
        Assert.Same(nanum, lib.FaceFor(dejavu, 0xD55C));
        Assert.Same(dejavu, lib.FaceFor(dejavu, 'A'));
        // Null means that neither the primary nor any of its fallbacks has the character.
        Assert.Null(lib.FaceFor(dejavu, 0x0E01));

        var with = engine.Layout("A한B", settings, Vector2.Zero, new TextLayout());
        Assert.Equal(0, with.MissingGlyphs);
        Assert.Equal(3, with.Quads.Count);
        // Each character takes the advance of the face that draws it.
        var expected = engine.Measure("A", settings).X + engine.Measure("한", settings with { Font = nanum }).X + engine.Measure("B", settings).X;
        // Compared to two decimals, since adding widths as floats in another order can differ in
        // the last digits.
        Assert.Equal(expected, with.Size.X, 2);
    }

    [Fact]
    public void ALayoutCachedBeforeAFallbackChangeIsLaidOutAgain()
    {
        using var dir = new TempFolder();
        File.Copy(TextSupport.DejaVu, Path.Combine(dir.Path, "a.ttf"));
        File.Copy(TextSupport.Nanum, Path.Combine(dir.Path, "b.ttf"));
        var lib = new FontLibrary([dir.Path]);
        var engine = new TextEngine(lib, new GlyphAtlas(512));
        var settings = new TextSettings { Font = lib.Find("DejaVu Sans"), Size = 40 };
        var layout = new TextLayout();
        // The same layout object, text and settings are used again below, so the engine could take
        // the old result as still valid. Only the fallback list changes in between, and that must
        // be enough to discard it.
        engine.Layout("한", settings, Vector2.Zero, layout);
        var measured = engine.Measure("한", settings);
        Assert.Equal(1, layout.MissingGlyphs);

        lib.SetFallbacks(settings.Font!, [lib.Find("NanumGothic")!]);
        engine.Layout("한", settings, Vector2.Zero, layout);
        Assert.Equal(0, layout.MissingGlyphs);
        // The measured size must be renewed as well: the width came from the missing-glyph drawing
        // and now comes from the Hangul face.
        Assert.NotEqual(measured, engine.Measure("한", settings));
    }

    [Fact]
    public void TheDefaultIsDejaVuSansWithFallbacksForTheGamesScripts()
    {
        var lib = TextSupport.Fonts;
        Assert.Equal("DejaVu Sans", lib.Default.Family);
        Assert.Equal("Book", lib.Default.Style);
        // Samples of Thai, Japanese kana, Chinese in both forms and Korean. Each needs some face
        // from the default's list, but the test does not fix which one.
        foreach (var cp in new[] { 0x0E01, 0x3042, 0x4E2D, 0xD55C, 0x9AD4 })
            Assert.NotNull(lib.FaceFor(lib.Default, cp));
    }

    [Fact]
    public void WithoutDejaVuTheBuiltInFontDrawsAndOneErrorNamesThePackage()
    {
        using var dir = new TempFolder();
        // The folder is empty, so the library finds no faces and has to fall back to its built-in
        // one.
        var lib = new FontLibrary([dir.Path]);
        var errors = new List<string>();
        using (Log.Subscribe(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); }))
        {
            Assert.True(lib.Default.IsBuiltIn);
            // Default is read three times in all. The same object must come back, and the single
            // error expected below shows that later reads do not log again.
            Assert.Same(lib.Default, lib.Default);
        }
        var error = Assert.Single(errors);
        Assert.Contains("fonts-dejavu-core", error);
        Assert.Contains("DejaVu Sans", error);

        var engine = new TextEngine(lib, new GlyphAtlas(256));
        var layout = engine.Layout("Ardenhold: 1,234!", new TextSettings { Size = 40 }, Vector2.Zero, new TextLayout());
        Assert.Equal(0, layout.MissingGlyphs);
        // The text has 17 characters, and the space draws nothing, which leaves 16 quads.
        Assert.Equal(16, layout.Quads.Count);
        Assert.True(layout.Size.X > 200 && layout.Size.Y > 40);
    }

    [Fact]
    public void BoldFindsTheFamilysBoldFaceOrNone()
    {
        var lib = TextSupport.Fonts;
        var bold = lib.BoldOf(lib.Find("DejaVu Sans")!);
        Assert.NotNull(bold);
        Assert.Equal("Bold", bold.Style);
        // Asking for the bold of a face that is already bold returns that face. A family without a
        // bold face gives null, so the caller has to cope without one.
        Assert.Same(bold, lib.BoldOf(bold));
        Assert.Null(lib.BoldOf(lib.Find("Droid Sans Fallback")!));
    }

    // "เพื่อ": the cluster พ + sara uee + mai ek holds the base and two marks, the tone mark over the vowel.
    [Theory]
    [InlineData("Noto Sans Thai", true)]
    [InlineData("Noto Serif Thai", true)]
    [InlineData("Noto Looped Thai", false)]   // its tables leave the tone mark on the vowel
    public void StacksMarksTellsWhetherTheShaperSetsATonemarkAboveTheVowel(string family, bool stacks)
    {
        // The answer of StacksMarks is checked against a real layout of the same word, so the
        // method and the shaper have to agree for each font.
        var face = TextSupport.Face(family);
        Assert.Equal(stacks, face.StacksMarks("เพื่อ"));
        Assert.True(face.StacksMarks("กา"));   // no stacked marks
        // True means that no mark collides, so an empty text, with nothing to compare, passes too.
        Assert.True(face.StacksMarks(""));

        var layout = TextSupport.NewEngine().Layout("เพื่อ", new TextSettings { Font = face, Size = 100 }, Vector2.Zero, new TextLayout());
        // The word has five characters and each one draws its own quad. In that order, index 2 is
        // the vowel and index 3 the tone mark.
        Assert.Equal(5, layout.Quads.Count);
        var (vowel, tone) = (layout.Quads[2].Destination, layout.Quads[3].Destination);
        // Y grows downwards, so this is the tone mark's bottom edge minus the vowel's top edge.
        // With the tone at Y 10 and height 12, and the vowel at Y 20, the result is 2, which still
        // counts as clear at size 100.
        var inked = tone.Y + tone.Height - vowel.Y;   // how far the tone mark reaches down into the vowel
        if (stacks) Assert.True(inked <= 2, $"{family}: the tone mark reaches {inked} units into the vowel");
        else Assert.True(inked > 2, $"{family}: the tone mark clears the vowel by {-inked}");
    }

    [Fact]
    public void StacksMarksComparesMarksOfOneClusterOnly()
    {
        var dejavu = TextSupport.Face("DejaVu Sans");
        // The accent on e and the marks on a belong to different letters, so their heights must
        // not be compared. The two marks on a lie on opposite sides of it and do not collide.
        Assert.True(dejavu.StacksMarks("e\u0301 a\u0323\u0302"));   // an accent above and a dot below
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF })] // a collection claiming many members
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]                       // tables past the end
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0, 0, 0, 0 })]
    public void ABrokenFontFileHasNoFaces(byte[] data)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(Path.Combine(dir.Path, "broken.ttf"), data);
        // A good font beside the broken one shows that the scan skips the bad file and carries on.
        // An empty list alone could also mean that the scan had stopped.
        File.Copy(TextSupport.DejaVuMono, Path.Combine(dir.Path, "good.ttf"));
        var lib = new FontLibrary([dir.Path]);
        Assert.Equal("DejaVu Sans Mono", Assert.Single(lib.Faces).Family);
    }

    [Fact]
    public void TheUsualFolderListNamesTheLinuxFolders()
    {
        // On other systems the test passes without checking anything, because the expected paths
        // exist as a convention on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var folders = FontLibrary.SystemFontFolders();
        Assert.Equal("/usr/share/fonts", folders[0]);
        Assert.Contains("/usr/local/share/fonts", folders);
        // The home folder differs from user to user, so only the ends of these paths are compared.
        Assert.Contains(folders, f => f.EndsWith("/.local/share/fonts", StringComparison.Ordinal));
        Assert.Contains(folders, f => f.EndsWith("/.fonts", StringComparison.Ordinal));
    }
}
