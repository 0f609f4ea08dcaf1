namespace Quenlit;

/// <summary>One entry of a language's string table.</summary>
public sealed class TranslateXmlValue
{
    public TranslateXmlValue(string value, bool noTranslateString = false, bool isComment = false)
    {
        Value = value;
        NoTranslateString = noTranslateString;
        IsComment = isComment;
    }

    public string Value { get; set; }

    /// <summary>The entry came from a folder shared by every language.</summary>
    public bool NoTranslateString { get; set; }

    public bool IsComment { get; set; }

    public override string ToString() => Value;
}

/// <summary>The form of the string files.</summary>
public enum TranslateFileType
{
    Xml = 0,
    Txt = 1,
}
