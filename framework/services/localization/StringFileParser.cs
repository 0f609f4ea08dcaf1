using Engine;

namespace Quenlit;

/// <summary>Reads a string file of the text form ("key" = "value" # comment).</summary>
public static class StringFileParser
{
    public enum ParseState
    {
        ScanKey = 0,
        ScanEqual = 1,
        ScanValue = 2,
        ScanCommentOrNewline = 3,
    }

    /// <summary>One character of the input with the number and text of its line.</summary>
    public readonly record struct CharInfo(char Character, string Line, int LineIndex);

    static readonly string[] StateNames = Enum.GetNames<ParseState>();

    static readonly StringFileScanner.Messages Messages = new(
        Quote: "状态异常，期望行为 {0}，读取到 '\"'，判定为非法格式，位于第 {1} 行: {2}",
        Equal: "状态异常，期望行为 {0}，读取到 '='，判定为非法格式，位于第 {1} 行: {2}",
        LineFeed: "状态异常，期望行为 {0}，读取到换行，判定为非法格式，位于第 {1} 行: {2}",
        Comment: "状态异常，期望行为 {0}，读取到注释，判定为非法格式，位于第 {1} 行: {2}",
        Unexpected: "预料之外的字符: {0}, 位于第 {1} 行: {2}",
        EscapeAtEnd: "转义符后面没有剩余字符，状态异常，位于第 {0} 行: {1}",
        LineFeedInString: "非法格式，换行符不允许直接出现在字符串中，位于第 {0} 行: {1}",
        Duplicate: "Duplicate key \"{0}\", the first one is kept, at line {1}: {2}");

    /// <summary>
    /// The entries of one file. A bad line is logged as an error with the file's name and the
    /// line, gives nothing, and the lines after it are still read.
    /// </summary>
    public static Dictionary<string, TranslateXmlValue> ParseFileContent(string content, string fileName, bool isNoTranslate)
    {
        var dic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        var entries = StringFileScanner.Scan(StringFileScanner.Split(content), Messages, StateNames,
            e => Log.Error(fileName + ": " + e.Message));
        foreach (var (key, value) in entries) dic[key] = new TranslateXmlValue(value, isNoTranslate);
        return dic;
    }

    /// <summary>
    /// The scanner over the characters of a split file (each with its line); unlike
    /// <see cref="ParseFileContent"/> it stops at the first bad line with a <see cref="FormatException"/>.
    /// </summary>
    public static Dictionary<string, TranslateXmlValue> Parse(IReadOnlyList<CharInfo> chars, bool isNoTranslate)
    {
        var dic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        foreach (var (key, value) in StringFileScanner.Scan(chars, Messages, StateNames, null))
            dic[key] = new TranslateXmlValue(value, isNoTranslate);
        return dic;
    }
}

/// <summary>The older reader of the text form: plain texts, and the first error reaches the caller.</summary>
public static class LocalizationStrHandler
{
    public enum ParseState
    {
        SCAN_KEY = 0,
        SCAN_EQUAL = 1,
        SCAN_VALUE = 2,
        SCAN_COMMENT_OR_NEWLINE = 3,
    }

    static readonly string[] StateNames = Enum.GetNames<ParseState>();

    static readonly StringFileScanner.Messages Messages = new(
        Quote: "状态异常，期望行为{0}，读取到'\"'，判定为非法格式，位于第{1}行：{2}",
        Equal: "状态异常，期望行为{0}，读取到'='，判定为非法格式，位于第{1}行：{2}",
        LineFeed: "状态异常，期望行为{0}，读取到换行，判定为非法格式，位于第{1}行：{2}",
        Comment: "状态异常，期望行为{0}，读取到注释，判定为非法格式，位于第{1}行：{2}",
        Unexpected: "预料之外的字符:{0}, 位于第{1}行：{2}",
        EscapeAtEnd: "转义符后面没有剩余字符，状态异常，位于第{0}行：{1}",
        LineFeedInString: "非法格式，换行符不允许直接出现在字符串中，位于第{0}行：{1}",
        Duplicate: "Duplicate key \"{0}\" at line {1}: {2}");

    /// <summary>The key-value pairs of one file; throws <see cref="FormatException"/> at the first bad line.</summary>
    public static Dictionary<string, string> GetDicFromStr(string str) => Parse(StringFileScanner.Split(str));

    /// <summary>The scanner over the characters of a split file; throws <see cref="FormatException"/> at the first bad line.</summary>
    public static Dictionary<string, string> Parse(IReadOnlyList<StringFileParser.CharInfo> chars)
    {
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in StringFileScanner.Scan(chars, Messages, StateNames, null))
            dic[key] = value;
        return dic;
    }
}
