/*
 * Checks the reading of localization texts made of "key" = "value" lines with # comments.
 * StringFileScanner.Split turns a text into characters that know their line, and the Parse methods
 * of StringFileParser and LocalizationStrHandler read these and throw at the first bad line.
 * ParseFileContent instead logs a bad line with its file name and goes on, while GetDicFromStr
 * throws.
 */
using Engine;
using Quenlit.Tests.Core;

namespace Quenlit.Tests;

public class StringFileParserTests
{
    /// <summary>
    /// The C# strings are escaped once more than the file text. An escaped n, r, quote, apostrophe
    /// or # is translated, but a backslash with t stays as two characters. Two backslashes followed
    /// by n read as a line break.
    /// </summary>
    public static TheoryData<string, string, string> GoodLines => new()
    {
        // file text, key, value read
        { "\"Greeting\" = \"Hello\\nWorld\"  # a comment\n", "Greeting", "Hello\nWorld" },
        { "\"Q\" = \"say \\\"hi\\\"\"", "Q", "say \"hi\"" },
        { "\"T\" = \"a\\tb\"", "T", "a\\tb" },
        { "\"A\" = \"it\\'s \\# one\"", "A", "it's # one" },
        { "\"R\" = \"x\\ry\"", "R", "x\ry" },
        { "\"B\" = \"C:\\\\n\"", "B", "C:\n" },
        { "\t\"K\"\t=\t\"v\"\r\n", "K", "v" },
        { "\"Key with spaces\" = \"\"", "Key with spaces", "" },
        { "\"k\\\"q\" = \"v\"", "k\"q", "v" },
        { "\"P\" = \"{0} of {1}\"", "P", "{0} of {1}" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_a_line(string text, string key, string value)
    {
        var dic = StringFileParser.ParseFileContent(text, "f.txt", false);
        Assert.Equal([key], dic.Keys);
        Assert.Equal(value, dic[key].Value);
        Assert.False(dic[key].NoTranslateString);
        Assert.False(dic[key].IsComment);
        // The older reader must agree on the value for every one of these lines.
        Assert.Equal(value, LocalizationStrHandler.GetDicFromStr(text)[key]);
    }

    [Fact]
    public void Comments_and_empty_lines_give_nothing_and_flags_follow_the_folder()
    {
        var text = "# header\n\n   \n\"a\" = \"1\"\n# \"b\" = \"2\"\n\"c\" = \"3\"";
        // The last argument alone sets NoTranslateString: the file name is the same as in the test
        // above, where the flag is false.
        var dic = StringFileParser.ParseFileContent(text, "f.txt", true);
        Assert.Equal(["a", "c"], dic.Keys.Order());
        Assert.All(dic.Values, v => Assert.True(v.NoTranslateString));
    }

    /// <summary>
    /// A line must give key, equals sign and value in that order, and the message names the step
    /// that was due. For "x" "y" the key is read, so the second quote arrives while ScanEqual is
    /// expected.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        // bad line (line 3 of the file below, after a good line and an empty one), start of the message
        { "\"x\" \"y\"", "状态异常，期望行为 ScanEqual，读取到 '\"'，判定为非法格式，位于第 3 行: \"x\" \"y\"" },
        { "= \"y\"", "状态异常，期望行为 ScanKey，读取到 '='，判定为非法格式，位于第 3 行: = \"y\"" },
        { "\"x\" =", "状态异常，期望行为 ScanValue，读取到换行，判定为非法格式，位于第 3 行: \"x\" =" },
        { "\"x\" = # c", "状态异常，期望行为 ScanValue，读取到注释，判定为非法格式，位于第 3 行: \"x\" = # c" },
        { "x = \"y\"", "预料之外的字符: x, 位于第 3 行: x = \"y\"" },
        { "\"x\" = \"y\" z", "预料之外的字符: z, 位于第 3 行: \"x\" = \"y\" z" },
        { "\"x\" = \"open", "非法格式，换行符不允许直接出现在字符串中，位于第 3 行: \"x\" = \"open" },
        { "\"first\" = \"again\"", "Duplicate key \"first\", the first one is kept, at line 3: \"first\" = \"again\"" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_reported_with_file_and_line_and_the_rest_loads(string bad, string message)
    {
        using var fx = new EngineFixture();
        // Line 2 is empty and still counts.
        var text = "\"first\" = \"1\"\n\n" + bad + "\n\"last\" = \"2\"\n";
        var dic = StringFileParser.ParseFileContent(text, "Strings/en/ui.txt", false);

        // Nothing of a bad line is kept: x is missing even for "x" = "y" z, where the pair was
        // complete before the stray z.
        Assert.Equal(["first", "last"], dic.Keys.Order());
        Assert.Equal("1", dic["first"].Value);
        // One bad line gives one log entry, so reading must resume cleanly on the next line. For
        // the duplicate key, the value checked above shows that the first entry wins.
        var error = Assert.Single(fx.Errors);
        Assert.StartsWith("Strings/en/ui.txt: " + message, error);
    }

    [Fact]
    public void The_scanner_itself_stops_at_the_first_bad_line()
    {
        var chars = StringFileScanner.Split("\"a\" = \"1\"\n\n\"x\" \"y\"\n\"b\" = \"2\"");
        Assert.Equal(3, chars.First(c => c.Character == 'x').LineIndex);
        Assert.Equal("\"x\" \"y\"", chars.First(c => c.Character == 'x').Line);

        var e = Assert.ThrowsAny<FormatException>(() => StringFileParser.Parse(chars, false));
        // Same text as in the logged case, but without the file name, which Parse is not given.
        Assert.Equal("状态异常，期望行为 ScanEqual，读取到 '\"'，判定为非法格式，位于第 3 行: \"x\" \"y\"", e.Message);
        Assert.ThrowsAny<FormatException>(() => LocalizationStrHandler.Parse(chars));

        // The same scanned characters go through three parses, so parsing must not use them up.
        var good = StringFileScanner.Split("\"a\" = \"1\"\n\"b\" = \"2\" # c\n");
        Assert.Equal(["a", "b"], StringFileParser.Parse(good, true).Keys.Order());
        Assert.True(StringFileParser.Parse(good, true)["b"].NoTranslateString);
        Assert.Equal("2", LocalizationStrHandler.Parse(good)["b"]);
    }

    [Fact]
    public void The_older_reader_stops_at_the_first_bad_line_with_its_own_message()
    {
        var e = Assert.ThrowsAny<FormatException>(() => LocalizationStrHandler.GetDicFromStr("\"a\" = \"1\"\n\"x\" \"y\"\n\"b\" = \"2\""));
        Assert.Equal("状态异常，期望行为SCAN_EQUAL，读取到'\"'，判定为非法格式，位于第2行：\"x\" \"y\"", e.Message);
        // A repeated key throws here, whereas ParseFileContent logs it and keeps the first value.
        Assert.ThrowsAny<FormatException>(() => LocalizationStrHandler.GetDicFromStr("\"a\" = \"1\"\n\"a\" = \"2\""));
    }
}
