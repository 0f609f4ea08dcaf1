using System.Globalization;

namespace Engine.Text;

/// <summary>One style a stretch of text is drawn in (after rich tags).</summary>
internal readonly record struct TextStyle(Color Color, float Size, bool Bold);

/// <summary>
/// Turns a label's text into plain characters with a style per character (reading the rich tags
/// when asked), and finds where grapheme clusters start and where lines may break. Buffers are
/// kept and reused, so laying out the same length of text again allocates nothing.
/// </summary>
internal sealed class TextAnalysis
{
    public char[] Chars = new char[64];
    public int Length;
    /// <summary>Index into <see cref="Styles"/> per character.</summary>
    public int[] StyleOf = new int[64];
    public readonly List<TextStyle> Styles = [];
    /// <summary>Per character: it starts a grapheme cluster.</summary>
    public bool[] ClusterStart = new bool[64];
    /// <summary>Per character: a line may break before it.</summary>
    public bool[] BreakBefore = new bool[64];

    readonly List<TextStyle> _stack = [];
    readonly List<char> _openTags = [];

    public void Run(string text, in TextSettings settings)
    {
        Length = 0;
        Styles.Clear();
        _stack.Clear();
        _openTags.Clear();
        Ensure(text.Length);
        var baseStyle = new TextStyle(settings.Color, settings.Size, settings.Bold);
        Styles.Add(baseStyle);
        var current = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && settings.RichText && TryTag(text, i, ref current, out var end))
            {
                i = end;
                continue;
            }
            if (c == '\r')
            {
                // "\r\n" is one line end; a lone "\r" is one too.
                if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                c = '\n';
            }
            else if (c == '\t') c = ' ';
            Chars[Length] = c;
            StyleOf[Length] = current;
            Length++;
        }
        FindClusters();
        FindBreaks();
    }

    void Ensure(int n)
    {
        if (Chars.Length >= n) return;
        var size = Math.Max(n, Chars.Length * 2);
        Chars = new char[size];
        StyleOf = new int[size];
        ClusterStart = new bool[size];
        BreakBefore = new bool[size];
    }

    [ThreadStatic] static TextAnalysis? _tagReader;
    [ThreadStatic] static char[]? _cut;

    /// <summary>
    /// The text with only its first <paramref name="visible"/> shown characters (code points outside
    /// the rich tags read here); every tag stays whole, those past the cut too, so styles open and
    /// close as in the whole text. The same string when nothing is cut; <paramref name="total"/> is
    /// how many characters the whole text shows.
    /// </summary>
    public static string KeepVisible(string text, bool richText, int visible, out int total)
    {
        var reader = _tagReader ??= new TextAnalysis();
        reader.Styles.Clear();
        reader.Styles.Add(default);
        reader._stack.Clear();
        reader._openTags.Clear();
        var current = 0;
        var buffer = _cut ??= new char[64];
        var n = -1; // -1 until the first character left out
        total = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int width;
            if (text[i] == '<' && richText && reader.TryTag(text, i, ref current, out var end)) width = end + 1 - i;
            else
            {
                width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                total++;
                if (total > visible && n < 0)
                {
                    // Everything before the first character left out is kept as it is.
                    if (buffer.Length < text.Length) _cut = buffer = new char[Math.Max(text.Length, buffer.Length * 2)];
                    text.CopyTo(0, buffer, 0, i);
                    n = i;
                }
                if (total > visible)
                {
                    i += width - 1;
                    continue;
                }
            }
            if (n >= 0)
            {
                text.CopyTo(i, buffer, n, width);
                n += width;
            }
            i += width - 1;
        }
        return n < 0 ? text : new string(buffer, 0, n);
    }

    // <color=#RRGGBB> <color=#RRGGBBAA> <size=N> <b> and their closing tags; anything else stays as text.
    bool TryTag(string text, int at, ref int current, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        var style = Styles[current];
        if (tag.Length > 0 && tag[0] == '/')
        {
            var name = tag[1..];
            var kind = name.Equals("color", StringComparison.OrdinalIgnoreCase) ? 'c'
                : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? 's'
                : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? 'b' : '\0';
            if (kind == '\0') return false;
            var open = _openTags.LastIndexOf(kind);
            if (open < 0) return false;
            // Closing a tag restores what was in force when it opened; tags opened inside it close with it.
            var restored = _stack[open];
            _stack.RemoveRange(open, _stack.Count - open);
            _openTags.RemoveRange(open, _openTags.Count - open);
            current = StyleIndex(restored);
            return true;
        }
        TextStyle next;
        char opened;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            next = style with { Bold = true };
            opened = 'b';
        }
        else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryHexColor(tag[6..], out var color))
        {
            next = style with { Color = color };
            opened = 'c';
        }
        else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
                 && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size <= 4096)
        {
            next = style with { Size = size };
            opened = 's';
        }
        else return false;
        _stack.Add(style);
        _openTags.Add(opened);
        current = StyleIndex(next);
        return true;
    }

    int StyleIndex(TextStyle s)
    {
        var i = Styles.IndexOf(s);
        if (i >= 0) return i;
        Styles.Add(s);
        return Styles.Count - 1;
    }

    internal static bool TryHexColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        s = s.Trim();
        if (s.Length > 0 && s[0] == '"' && s[^1] == '"' && s.Length >= 2) s = s[1..^1];
        if (s.Length == 0 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The code point at <paramref name="i"/> and how many chars it takes.</summary>
    public int CodepointAt(int i, out int width)
    {
        var c = Chars[i];
        if (char.IsHighSurrogate(c) && i + 1 < Length && char.IsLowSurrogate(Chars[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(c, Chars[i + 1]);
        }
        width = 1;
        return c;
    }

    void FindClusters()
    {
        var prevJoiner = false;
        for (var i = 0; i < Length;)
        {
            var cp = CodepointAt(i, out var w);
            ClusterStart[i] = i == 0 || Chars[i - 1] == '\n' || Chars[i] == '\n' || !(prevJoiner || ExtendsCluster(cp));
            if (w == 2) ClusterStart[i + 1] = false;
            prevJoiner = cp == 0x200D;
            i += w;
        }
    }

    static bool ExtendsCluster(int cp)
    {
        if (cp is 0x200D or 0x200C or 0x0E33 or 0x0EB3) return true; // joiners; Thai and Lao sara am
        if (cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0xE0100 and <= 0xE01EF) return true; // variation selectors
        if (cp is >= 0x1F3FB and <= 0x1F3FF) return true; // skin tone modifiers
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    void FindBreaks()
    {
        for (var i = 0; i < Length; i++) BreakBefore[i] = false;
        var prev = -1; // index of the previous cluster start
        for (var i = 0; i < Length; i++)
        {
            if (!ClusterStart[i]) continue;
            if (prev >= 0) BreakBefore[i] = MayBreakBetween(prev, i);
            prev = i;
        }
        // Thai words come from the dictionary, run by run of Thai letters.
        for (var i = 0; i < Length; i++)
        {
            if (!IsThai(Chars[i])) continue;
            var end = i + 1;
            while (end < Length && IsThai(Chars[end])) end++;
            if (end - i > 1) ThaiWordBreaks.Fill(Chars, i, end, BreakBefore);
            i = end;
        }
    }

    // Whether a line may break between the cluster at a and the one at b (b follows a).
    bool MayBreakBetween(int a, int b)
    {
        var before = CodepointAt(a, out _);
        // The last code point before b decides for the spaces and hyphens.
        var last = Chars[b - 1];
        var after = CodepointAt(b, out _);
        if (before == '\n' || after == '\n') return false; // line ends are hard breaks of their own
        if (IsSpace(after)) return false;                  // spaces stay at the end of the line
        if (IsSpace(last)) return true;
        if (NoBreakBefore(after) || NoBreakAfter(before)) return false;
        if ((last == '-' || last == '\u2010') && IsLetter(after) && b >= 2 && IsLetter(Chars[b - 2])) return true;
        if (IsCjk(before) || IsCjk(after)) return true;
        if (IsThai(before) && IsThai(after))
        {
            // Replaced by the dictionary's word boundaries where it loads (FindBreaks). Without it,
            // Thai breaks between clusters, keeping a leading vowel with its consonant and a
            // following vowel or repetition mark with what it follows.
            if (before is >= 0x0E40 and <= 0x0E44) return false;
            if (after is 0x0E2F or 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46) return false;
            return true;
        }
        return false;
    }

    internal static bool IsSpace(int c) => c is ' ' or '\u3000' or '\u200B' or '\u2002' or '\u2003' or '\u2009';
    static bool IsLetter(int c) => c < 0x10000 && char.IsLetter((char)c);
    internal static bool IsThai(int c) => c is >= 0x0E00 and <= 0x0E7F;

    /// <summary>Han, kana and the CJK punctuation and full-width forms: lines may break between any two.</summary>
    internal static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x2FDF     // radicals
        or >= 0x3000 and <= 0x30FF       // CJK punctuation, hiragana, katakana
        or >= 0x3100 and <= 0x31FF       // bopomofo, katakana extensions
        or >= 0x3400 and <= 0x4DBF       // extension A
        or >= 0x4E00 and <= 0x9FFF       // unified ideographs
        or >= 0xF900 and <= 0xFAFF       // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF       // full-width forms
        or >= 0x20000 and <= 0x3FFFF;    // supplementary ideographs

    internal static bool IsHangul(int c) => c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    // Closing punctuation, small kana and marks that must not start a line.
    static bool NoBreakBefore(int c) => c switch
    {
        '!' or ')' or ',' or '.' or ':' or ';' or '?' or ']' or '}' or '%' => true,
        '\u00BB' or '\u2019' or '\u201D' or '\u2026' or '\u2025' or '\u2030' => true,
        '\u3001' or '\u3002' or '\u3005' or '\u3009' or '\u300B' or '\u300D' or '\u300F' or '\u3011' or '\u3015'
            or '\u3017' or '\u3019' or '\u301B' or '\u301E' or '\u301F' or '\u309B' or '\u309C' or '\u309D' or '\u309E'
            or '\u30A0' or '\u30FB' or '\u30FC' or '\u30FD' or '\u30FE' => true,
        '\u3041' or '\u3043' or '\u3045' or '\u3047' or '\u3049' or '\u3063' or '\u3083' or '\u3085' or '\u3087'
            or '\u308E' or '\u3095' or '\u3096' => true,
        '\u30A1' or '\u30A3' or '\u30A5' or '\u30A7' or '\u30A9' or '\u30C3' or '\u30E3' or '\u30E5' or '\u30E7'
            or '\u30EE' or '\u30F5' or '\u30F6' => true,
        '\uFF01' or '\uFF09' or '\uFF0C' or '\uFF0E' or '\uFF1A' or '\uFF1B' or '\uFF1F' or '\uFF3D' or '\uFF5D'
            or '\uFF60' or '\uFF61' or '\uFF63' or '\uFF64' or '\uFF65' or '\uFF70' or '\uFF05' => true,
        _ => false,
    };

    // Opening brackets and quotes that must not end a line.
    static bool NoBreakAfter(int c) => c switch
    {
        '(' or '[' or '{' or '\u00AB' or '\u2018' or '\u201C' => true,
        '\u3008' or '\u300A' or '\u300C' or '\u300E' or '\u3010' or '\u3014' or '\u3016' or '\u3018' or '\u301A'
            or '\u301D' => true,
        '\uFF08' or '\uFF3B' or '\uFF5B' or '\uFF5F' or '\uFF62' => true,
        _ => false,
    };

    /// <summary>A coarse script class, so a run shaped at once never mixes Thai, CJK, Hangul and Latin letters.</summary>
    internal static int ScriptClass(int c)
    {
        if (c < 0x80) return IsLetter(c) ? 1 : 0;
        if (IsThai(c)) return 2;
        if (IsHangul(c)) return 4;
        if (IsCjk(c)) return c is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 ? 0 : 3;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => c < 0x0370 || c is >= 0x1E00 and <= 0x1EFF ? 1 : 5 + (c >> 7),
            _ => 0,
        };
    }
}
