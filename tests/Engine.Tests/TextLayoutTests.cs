/*
 * Lays out short texts and real game strings with one shared engine and checks the size, lines and
 * quads that come back. Tests build settings from At, call Layout with a new TextLayout, and
 * compare the outcome with a second layout, a Measure call or a figure worked out from the font's
 * line height. A zero in the box leaves that direction without a limit, which is how a text's
 * natural width or wrapped height is obtained. The allocation tests instead pass one TextLayout
 * through several calls, and there the order of the calls matters.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.Tests;

/// <summary>Laying text out: measuring, wrapping per script, cutting and shrinking, rich tags, alignment and reuse.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// Shared by the tests of this class, so glyphs one test rasterises are still in the atlas for
    /// the next. Inside the class the name Engine means this field, not the namespace.
    /// </summary>
    static readonly TextEngine Engine = TextSupport.NewEngine();
    static TextSettings At(float size) => new() { Size = size };

    /// <summary>
    /// Each row takes a different route through layout: a plain line, a forced line end, trailing
    /// spaces, wrapping with and without spaces between words, rich tags, cutting and shrinking.
    /// </summary>
    public static TheoryData<string, TextSettings, Vector2> MeasureCases => new()
    {
        { "Ardenhold", At(64), Vector2.Zero },
        { "two\nlines", At(40), Vector2.Zero },
        { "trailing spaces   ", At(40), Vector2.Zero },
        { "My lord, enemy troops are marching on our castle!", At(48) with { Wrap = true }, new Vector2(400, 0) },
        { "<b>Bold</b> and <size=80>big</size>", At(40) with { RichText = true }, Vector2.Zero },
        { "殿、敵軍が我らの城に迫っております！", At(40) with { Wrap = true }, new Vector2(300, 0) },
        { "ท่านลอร์ด กองทัพศัตรูกำลังบุกมาที่ปราสาทของเรา!", At(40) with { Wrap = true, Overflow = TextOverflow.Truncate }, new Vector2(300, 100) },
        { "Shrink this line to fit the box", At(60) with { Overflow = TextOverflow.ShrinkToFit }, new Vector2(300, 200) },
    };

    [Theory]
    [MemberData(nameof(MeasureCases))]
    public void MeasuringGivesTheLaidOutSize(string text, TextSettings settings, Vector2 box)
    {
        var layout = Engine.Layout(text, settings, box, new TextLayout());
        // Compared without a tolerance: Measure has to arrive at exactly the size Layout reports,
        // also when the text is cut or shrunk.
        Assert.Equal(layout.Size, Engine.Measure(text, settings, box));
        Assert.True(layout.Size.X > 0 && layout.Size.Y > 0);
        // The quads lie inside the measured box, give or take the glyphs' ink overhang.
        foreach (var q in layout.Quads)
        {
            // The slack follows the requested size, not the applied one: at 64 a quad may start up
            // to 12.8 outside the measured width on either side.
            Assert.InRange(q.Destination.X, -settings.Size * 0.2f, layout.Size.X + settings.Size * 0.2f);
            Assert.InRange(q.Destination.Y + q.Destination.Height, 0, layout.Size.Y + settings.Size * 0.4f);
        }
    }

    /// <summary>
    /// Measures through the adapter and through a layout on the same engine, then checks that both
    /// hosts hand out that adapter type. A host with another measurer would size text differently
    /// from how this engine lays it out.
    /// </summary>
    [Fact]
    public void BothHostsMeasureWithTheTextEngine()
    {
        var engine = TextEngine.Shared;
        var measured = new TextEngineMeasurer(engine).Measure("Ardenhold", 96);
        Assert.Equal(engine.Layout("Ardenhold", At(96), Vector2.Zero, new TextLayout()).Size, measured);
        Assert.IsType<TextEngineMeasurer>(new HeadlessHost().Text);
        Assert.IsType<TextEngineMeasurer>(new HostServices().Text);
    }

    /// <summary>
    /// Each row pairs a language with a width narrow enough to force a wrap. The test first proves
    /// that no text is lost between lines, then checks the characters on both sides of each break
    /// against the rules of that script.
    /// </summary>
    [Theory]
    [InlineData("en", "Tutorial_Talk2", 420f)]
    [InlineData("de", "Tutorial_Talk2", 420f)]
    [InlineData("ja", "Tutorial_Talk2", 300f)]
    [InlineData("zh", "Tutorial_Talk2", 300f)]
    [InlineData("zh-tr", "Tutorial_Talk2", 300f)]
    [InlineData("ko", "Tutorial_Talk2", 300f)]
    [InlineData("th", "Tutorial_Talk1", 300f)]
    [InlineData("th", "Tutorial_Talk2", 300f)]
    public void GameStringsWrapWithinTheWidthAtTheirScriptsBreaks(string iso, string key, float width)
    {
        var text = TextSupport.String(iso, key);
        var settings = At(40) with { Wrap = true };
        var layout = Engine.Layout(text, settings, new Vector2(width, 0), new TextLayout());

        Assert.Equal(0, layout.MissingGlyphs);
        Assert.True(layout.LineCount > 1, $"{iso} wraps");
        Assert.False(layout.Truncated);
        // PreferredWidth is the width without wrapping, so this shows that the box really was too
        // narrow for one line.
        Assert.True(layout.PreferredWidth > width);
        var covered = "";
        // End of the last line seen, as an index into the text. The slice from here to the next
        // line's start is what the break dropped.
        var previousEnd = 0;
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= width + 0.01f, $"{iso}: a line of {line.Width} in {width}");
            // Nothing is lost between lines but the spaces a line breaks at.
            Assert.True(text[previousEnd..line.Start].Trim().Length == 0, $"{iso}: lost '{text[previousEnd..line.Start]}'");
            covered += text.Substring(line.Start, line.Length);
            previousEnd = line.Start + line.Length;
        }
        // Spaces are taken out of both sides because a break may leave them outside every line.
        // All other characters must appear once and in order.
        Assert.Equal(text.Replace(" ", ""), covered.Replace(" ", ""));

        // Starts at 1, as the first line has no break before it and text[at - 1] would fall
        // outside the string.
        for (var i = 1; i < layout.LineCount; i++)
        {
            var at = layout.Lines[i].Start;
            var first = text[at];
            var before = text[at - 1];
            switch (iso)
            {
                // These three break at spaces, so the character just before a line start must be
                // the space, whether or not a line's span includes it.
                case "en" or "de" or "ko":
                    Assert.True(before == ' ', $"{iso}: a line starts inside a word: '{text[..at]}|{text[at..]}'");
                    break;
                // Closing punctuation, the long-vowel mark and small kana may not open a line;
                // they have to stay with the character before them.
                case "ja" or "zh" or "zh-tr":
                    Assert.DoesNotContain(first, "、。，．！？）」』ーっゃゅょ");
                    break;
                // Following vowels, the repeat sign and combining marks belong to what precedes
                // them, so they can't open a line. The five leading vowels are written before
                // their consonant, so they can't end one.
                case "th":
                    Assert.DoesNotContain(first, "ะาำๆ\u0E31\u0E34\u0E35\u0E36\u0E37\u0E38\u0E39\u0E47\u0E48\u0E49\u0E4A\u0E4B\u0E4C");
                    Assert.DoesNotContain(before, "เแโใไ");
                    break;
            }
        }
    }

    // Words as a Thai reader splits them; the dictionary may keep two together, never cut one.
    static readonly string[] ThaiWords =
        ["ความ", "กล้า", "หาญ", "ไม่มี", "วัน", "หมด", "สำหรับ", "ผู้", "ที่", "ต่อสู้", "เพื่อ", "ปราสาท", "ของ", "ตน"];

    /// <summary>
    /// Joins the words without spaces and lays the result out at 21 widths from 180 to 480, so that
    /// breaks fall in many places. Each line start must be the end of a listed word.
    /// </summary>
    [Fact]
    public void ThaiBreaksOnlyBetweenWords()
    {
        var text = string.Concat(ThaiWords);
        var bounds = new HashSet<int>();
        var at = 0;
        // Adds the running end offset of each word: the first three words have 4, 4 and 3 chars,
        // giving 4, 8 and 11. Combining marks count as chars of their own.
        foreach (var w in ThaiWords) bounds.Add(at += w.Length);
        var settings = At(40) with { Wrap = true };
        for (var width = 180f; width <= 480f; width += 15f)
        {
            var layout = Engine.Layout(text, settings, new Vector2(width, 0), new TextLayout());
            Assert.True(layout.LineCount > 1);
            // The first line is skipped because it starts at 0, which is not in the set of word
            // ends.
            foreach (var line in layout.Lines.Skip(1))
                Assert.True(bounds.Contains(line.Start), $"at {width}: a line starts inside a word: '{text[..line.Start]}|{text[line.Start..]}'");
        }
    }

    [Fact]
    public void TheGameThaiTextBreaksBetweenItsWords()
    {
        // The age's description that broke inside "หมด" before.
        var text = TextSupport.String("th", "Civil_10_Desc");
        var layout = Engine.Layout(text, At(40) with { Wrap = true }, new Vector2(420, 0), new TextLayout());
        Assert.True(layout.LineCount > 1);
        // Compares each whole trimmed line with the two word pieces. The phrase check that follows
        // is what shows the word kept together inside a longer line.
        foreach (var line in layout.Lines)
            Assert.DoesNotContain(text.Substring(line.Start, line.Length).Trim(), new[] { "ห", "มด" });
        Assert.Contains(layout.Lines, l => text.Substring(l.Start, l.Length).Contains("ไม่มีวันหมด"));
    }

    [Theory]
    [InlineData("通關第{0}章後開啟")]
    [InlineData("英雄卡牌已開啟")]
    [InlineData("敵軍正在進攻我們的城堡")]
    public void AChineseLabelLeavesNoCharacterAloneOnItsLastLine(string text)
    {
        var settings = At(40) with { Wrap = true };
        // The zero box gives the width on one line even with Wrap on. Starting one unit below it
        // guarantees at least one break at each width tried.
        var full = Engine.Layout(text, settings, Vector2.Zero, new TextLayout()).Size.X;
        // Every width from just under the whole text down to three characters.
        for (var width = full - 1; width >= 120f; width -= 7f)
        {
            var layout = Engine.Layout(text, settings, new Vector2(width, 0), new TextLayout());
            Assert.True(layout.LineCount > 1);
            var last = layout.Lines[^1];
            Assert.True(last.Length > 1, $"at {width}: '{text[last.Start..]}' alone on the last line");
            Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f));
            // The texts hold no spaces, so no character may be dropped at a break and the line
            // lengths must add up to the whole text.
            Assert.Equal(text.Length, layout.Lines.Sum(l => l.Length));
        }
    }

    /// <summary>
    /// Lays the same words out once without wrapping and once in a 200 wide box. The wrapped layout
    /// must still report the one-line width as its preferred width, while its preferred height
    /// counts the wrapped lines.
    /// </summary>
    [Fact]
    public void PreferredSizesAreTheUnwrappedWidthAndTheWrappedHeight()
    {
        const string text = "one two three four five six";
        var one = Engine.Layout(text, At(40), Vector2.Zero, new TextLayout());
        var wrapped = Engine.Layout(text, At(40) with { Wrap = true }, new Vector2(200, 0), new TextLayout());
        Assert.Equal(one.Size.X, wrapped.PreferredWidth, 3);
        Assert.Equal(wrapped.Size.Y, wrapped.PreferredHeight, 3);
        // All lines share one size and spacing, so the height is the one-line height times the
        // number of lines.
        Assert.Equal(one.Size.Y * wrapped.LineCount, wrapped.PreferredHeight, 2);
    }

    [Fact]
    public void AWordWiderThanTheLineBreaksBetweenItsLetters()
    {
        var layout = Engine.Layout("Supercalifragilistic", At(40) with { Wrap = true }, new Vector2(150, 0), new TextLayout());
        Assert.True(layout.LineCount > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 150.01f));
        // The word has 20 letters. The sum shows that breaking inside it neither drops a letter
        // nor counts an added one.
        Assert.Equal(20, layout.Lines.Sum(l => l.Length));
    }

    /// <summary>
    /// A carriage return followed by a line feed counts as one line end. A line end at the very end
    /// of the text still opens a new, empty line, so "a\n" has two.
    /// </summary>
    [Theory]
    [InlineData("a\nb", 2)]
    [InlineData("a\r\nb", 2)]
    [InlineData("a\rb", 2)]
    [InlineData("a\n\nb", 3)]
    [InlineData("a\n", 2)]
    [InlineData("a", 1)]
    public void LineEndsStartNewLines(string text, int lines)
    {
        var layout = Engine.Layout(text, At(40), Vector2.Zero, new TextLayout());
        Assert.Equal(lines, layout.LineCount);
        // LineHeight is a factor of the text size, hence the times 40. Empty lines take the full
        // height too: "a\n\nb" is three line heights tall.
        Assert.Equal(lines * Engine.Fonts.Default.LineHeight * 40, layout.Size.Y, 2);
    }

    /// <summary>
    /// Empty text gives zero size, lines and quads even in a box with room, and measuring null
    /// gives the same zero size instead of throwing.
    /// </summary>
    [Fact]
    public void EmptyTextTakesNoRoom()
    {
        var layout = Engine.Layout("", At(40), new Vector2(100, 100), new TextLayout());
        Assert.Equal(Vector2.Zero, layout.Size);
        Assert.Equal(0, layout.LineCount);
        Assert.Empty(layout.Quads);
        Assert.Equal(Vector2.Zero, Engine.Measure(null, At(40)));
    }

    [Fact]
    public void TruncatingKeepsTheLinesThatFitAndEndsInAnEllipsis()
    {
        var text = TextSupport.String("en", "Tutorial_Talk2");
        var box = new Vector2(400, 100);
        var settings = At(40) with { Wrap = true, Overflow = TextOverflow.Truncate };
        var layout = Engine.Layout(text, settings, box, new TextLayout());
        // The same wrapping without the cut, as a reference for how many lines there are and how
        // long the last kept one was.
        var full = Engine.Layout(text, settings with { Overflow = TextOverflow.Overflow }, box, new TextLayout());

        Assert.True(layout.Truncated);
        // Only whole lines are kept, so the division is cut down: with a line height of 48, a box
        // of 100 would keep 2 lines.
        Assert.Equal((int)(100 / (Engine.Fonts.Default.LineHeight * 40)), layout.LineCount);
        Assert.True(layout.Size.Y <= box.Y);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= box.X + 0.01f));
        Assert.True(full.LineCount > layout.LineCount);
        // The kept lines draw what they did, and the last one ends in "...".
        var last = layout.Lines[^1];
        // Spaces make no quad, so the kept characters are counted without them. The line spans
        // cover source text only, which leaves the three dots to be added to the count.
        var shownChars = layout.Lines.Sum(l => text.Substring(l.Start, l.Length).Count(c => c != ' '));
        Assert.Equal(shownChars + 3, layout.Quads.Count);
        var dot = Engine.Layout(".", At(40), Vector2.Zero, new TextLayout()).Quads[0];
        Assert.All(layout.Quads.TakeLast(3), q => Assert.Equal(dot.Destination.Height, q.Destination.Height));
        // The last kept line may lose characters to make room for the dots, but it can't gain any.
        Assert.True(last.Length <= full.Lines[layout.LineCount - 1].Length);
    }

    /// <summary>
    /// Without Wrap the width alone decides the cut, as the box height is zero. A text that fits
    /// must keep exactly its plain measured size.
    /// </summary>
    [Theory]
    [InlineData("Short", false)]
    [InlineData("A much longer line than the box can hold", true)]
    public void AnUnwrappedLineIsCutAtTheBoxWidth(string text, bool cut)
    {
        var layout = Engine.Layout(text, At(40) with { Overflow = TextOverflow.Truncate }, new Vector2(300, 0), new TextLayout());
        Assert.Equal(cut, layout.Truncated);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.Size.X <= 300.01f);
        if (!cut) Assert.Equal(Engine.Measure(text, At(40)), layout.Size);
    }

    /// <summary>
    /// An expected value of -1 means the size is not fixed in advance and is checked by its
    /// properties instead. The other rows cover the two ends: a text that fits keeps 60, and one
    /// that fits at no allowed size stops at MinSize, 12, without being cut.
    /// </summary>
    [Theory]
    [InlineData("Fits", 60, 60)]
    [InlineData("This is far too long to fit at sixty", 60, -1)]
    [InlineData("This text cannot fit at any size in so small a box at all", 60, 12)]
    public void ShrinkingToFitTakesTheLargestWholeSizeThatFits(string text, float size, float expected)
    {
        var box = new Vector2(300, 80);
        var settings = At(size) with { Overflow = TextOverflow.ShrinkToFit, MinSize = 12 };
        var layout = Engine.Layout(text, settings, box, new TextLayout());
        Assert.False(layout.Truncated);
        if (expected > 0)
        {
            Assert.Equal(expected, layout.AppliedSize);
            return;
        }
        var applied = layout.AppliedSize;
        Assert.InRange(applied, 12, size - 1);
        Assert.Equal(MathF.Round(applied), applied);
        Assert.True(layout.Size.X <= box.X && layout.Size.Y <= box.Y);
        // Measures one size up with shrinking off, since otherwise the engine would shrink again
        // and the comparison would say nothing.
        var bigger = Engine.Measure(text, settings with { Size = applied + 1, Overflow = TextOverflow.Overflow }, box);
        Assert.True(bigger.X > box.X || bigger.Y > box.Y, "one size up would not fit");
    }

    /// <summary>
    /// With Wrap on, shrinking has to find a size whose wrapped lines fit the height. More than one
    /// line at the end shows that it didn't just shrink the text to a single line.
    /// </summary>
    [Fact]
    public void ShrinkingAWrappedTextFitsTheBoxHeight()
    {
        var text = TextSupport.String("en", "Tutorial_Talk2");
        var box = new Vector2(400, 150);
        var layout = Engine.Layout(text, At(60) with { Wrap = true, Overflow = TextOverflow.ShrinkToFit }, box, new TextLayout());
        Assert.True(layout.AppliedSize < 60);
        Assert.True(layout.Size.Y <= box.Y && layout.Size.X <= box.X);
        Assert.True(layout.LineCount > 1);
    }

    [Fact]
    public void ColourTagsColourTheirGlyphsAndCloseBackToTheOuterColour()
    {
        var settings = At(40) with { RichText = true, Color = Color.White };
        var layout = Engine.Layout("a<color=#FF0000>b<color=#00FF0080>c</color>d</color>e", settings, Vector2.Zero, new TextLayout());
        // One quad per letter, in text order, as tags draw nothing. The two extra digits 80 in the
        // inner colour are its alpha, 128 of 255, and d returns to the outer red rather than to
        // white.
        Assert.Equal(
            [Color.White, new Color(1, 0, 0), new Color(0, 1, 0, 128 / 255f), new Color(1, 0, 0), Color.White],
            layout.Quads.Select(q => q.Color).ToArray());
    }

    [Fact]
    public void SizeAndBoldTagsChangeTheGlyphsTheyHold()
    {
        var settings = At(40) with { RichText = true };
        var plain = Engine.Layout("xx", settings, Vector2.Zero, new TextLayout());
        var sized = Engine.Layout("x<size=80>x</size>", settings, Vector2.Zero, new TextLayout());
        // The advance scales with the tag: the line is as wide as one x at 40 plus one x at 80.
        Assert.Equal(Engine.Measure("x", At(40)).X + Engine.Measure("x", At(80)).X, sized.Size.X, 2);
        Assert.InRange(sized.Quads[1].Destination.Height / plain.Quads[0].Destination.Height, 1.8f, 2.2f);
        Assert.True(sized.Size.Y > plain.Size.Y * 1.9f, "the line is as tall as its largest text");
        // Both glyphs stand on one baseline.
        static float Bottom(GlyphQuad q) => q.Destination.Y + q.Destination.Height;
        var baseline = sized.Lines[0].Baseline;
        // The taller line has its baseline lower down, so glyph bottoms are compared relative to
        // their own baselines, not as plain positions.
        Assert.Equal(Bottom(plain.Quads[0]) - plain.Lines[0].Baseline, Bottom(sized.Quads[0]) - baseline, 1);
        Assert.InRange(Bottom(sized.Quads[1]) - baseline, 0, 3);

        var bold = Engine.Measure("<b>Ardenhold</b>", settings);
        Assert.True(bold.X > Engine.Measure("Ardenhold", settings).X);
        Assert.Equal(Engine.Measure("Ardenhold", settings with { Bold = true }), bold);
    }

    /// <summary>
    /// The number is the count of drawn characters, spaces left out. In the first row the opening
    /// tag gives 15, the x 1 and the closing tag 8, so 24. In the last row the tag is accepted
    /// though never closed, which leaves the 8 letters of the word.
    /// </summary>
    [Theory]
    [InlineData("<color=#GG0000>x</color>", 24)] // not a colour: the tag is text, and so is the closing tag then
    [InlineData("<color=red>x</color>", 20)]
    [InlineData("<size=-4>x</size>", 17)]
    [InlineData("</b>x", 5)]                      // closing what was never opened
    [InlineData("<i>x</i>", 8)]
    [InlineData("a < b > c", 5)]
    [InlineData("<b>unclosed", 8)]                // bold to the end
    public void TagsThatAreNotWellFormedStayAsText(string text, int visible)
    {
        var layout = Engine.Layout(text, At(30) with { RichText = true }, Vector2.Zero, new TextLayout());
        Assert.Equal(visible, layout.Quads.Count);
    }

    [Fact]
    public void WithoutRichTextTagsAreText()
    {
        var layout = Engine.Layout("<b>x</b>", At(30), Vector2.Zero, new TextLayout());
        // Three characters for the opening tag, one for the x and four for the closing tag.
        Assert.Equal(8, layout.Quads.Count);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, 0f)]
    [InlineData(HorizontalAlign.Center, 0.5f)]
    [InlineData(HorizontalAlign.Right, 1f)]
    public void LinesAreAlignedInTheBoxWidth(HorizontalAlign align, float share)
    {
        var box = new Vector2(600, 0);
        var layout = Engine.Layout("wide line here\nshort", At(40) with { Horizontal = align }, box, new TextLayout());
        foreach (var l in layout.Lines) Assert.Equal((box.X - l.Width) * share, l.X, 2);
    }

    [Theory]
    [InlineData(VerticalAlign.Top, 0f)]
    [InlineData(VerticalAlign.Middle, 0.5f)]
    [InlineData(VerticalAlign.Bottom, 1f)]
    public void TheTextIsPlacedInTheBoxHeight(VerticalAlign align, float share)
    {
        var box = new Vector2(600, 500);
        var layout = Engine.Layout("one\ntwo", At(40) with { Vertical = align }, box, new TextLayout());
        // The text moves as one block, so the free height is taken from the whole size and the
        // first line's top shows it.
        Assert.Equal((box.Y - layout.Size.Y) * share, layout.Lines[0].Top, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void LineSpacingScalesTheDistanceBetweenLines(float spacing)
    {
        var layout = Engine.Layout("a\nb\nc", At(40) with { LineSpacing = spacing }, Vector2.Zero, new TextLayout());
        var step = Engine.Fonts.Default.LineHeight * 40 * spacing;
        Assert.Equal(step, layout.Lines[1].Top - layout.Lines[0].Top, 2);
        // Spacing scales every line's height, the last one's included, and not just the gaps:
        // three lines at 1.5 take 4.5 plain line heights.
        Assert.Equal(3 * step, layout.Size.Y, 2);
    }

    [Theory]
    [InlineData("e\u0301", "\u00E9")]         // a combining accent takes no room of its own
    [InlineData("\u0E01\u0E34", "\u0E01")]   // Thai sara i sits over its consonant
    [InlineData("\u0E01\u0E48", "\u0E01")]   // a Thai tone mark too
    public void MarksSitOnTheirBaseWithoutAdvancing(string marked, string bare)
    {
        var a = Engine.Layout(marked, At(60), Vector2.Zero, new TextLayout());
        var b = Engine.Measure(bare, At(60));
        Assert.Equal(b.X, a.Size.X, 1);
        Assert.Equal(1, a.LineCount);
        Assert.Equal(0, a.MissingGlyphs);
        // A base and its mark may also come out as a single glyph. Then there is no pair to
        // compare, and the width and line checks above carry the test.
        if (a.Quads.Count == 2)
        {
            var (base_, mark) = (a.Quads[0].Destination, a.Quads[1].Destination);
            Assert.True(mark.X < base_.X + base_.Width && mark.X + mark.Width > base_.X, "the mark overlaps its base across");
        }
    }

    [Fact]
    public void LayingOutTheSameAgainReusesTheResultWithoutGarbage()
    {
        var layout = new TextLayout();
        var settings = At(40) with { Wrap = true, RichText = true };
        var text = "<color=#FFCC00>Gold</color> and food for the castle";
        Engine.Layout(text, settings, new Vector2(300, 0), layout);
        Engine.Measure(text, settings, new Vector2(300, 0));
        // Copied out because the same TextLayout is passed to the next call, which could otherwise
        // change the list being compared.
        var quads = layout.Quads.ToArray();
        // A new string with equal content, so reuse has to rest on comparing the text and not on
        // the same reference.
        var copy = new string(text.AsSpan());

        // The counter covers this thread and the comparison is exact, so nothing that allocates
        // may be put between this line and the check.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Layout(copy, settings, new Vector2(300, 0), layout);
        Engine.Measure(copy, settings, new Vector2(300, 0));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(quads, layout.Quads.ToArray());

        Engine.Layout(text, settings, new Vector2(200, 0), layout);
        Assert.True(layout.LineCount > 1);
    }

    /// <summary>
    /// The first two calls bring in the glyphs and let the buffers grow. The second text is the
    /// first one reversed, so it needs the same letters and length, yet it replaces what the layout
    /// holds. The third call therefore can't just find its own text there.
    /// </summary>
    [Fact]
    public void ReLayingANewTextOfTheSameLengthAllocatesNothing()
    {
        var layout = new TextLayout();
        var settings = At(40) with { Wrap = true };
        Engine.Layout("abcdef ghijkl", settings, new Vector2(300, 0), layout);
        Engine.Layout("lkjihg fedcba", settings, new Vector2(300, 0), layout);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Layout("abcdef ghijkl", settings, new Vector2(300, 0), layout);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
