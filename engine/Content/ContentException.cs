namespace Engine;

/// <summary>
/// A content file that cannot be read as written. The message names the file, the node path and
/// the field, so an author can go straight to the fault.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? nodePath, string? field, string problem, int line = 0, int position = 0, Exception? inner = null)
        : base(Compose(file, nodePath, field, problem, line, position), inner)
    {
        File = file;
        NodePath = nodePath;
        Field = field;
        Problem = problem;
        Line = line;
        Position = position;
    }

    /// <summary>The file, relative to the content folder ("Resources/Prefab/Archer.json").</summary>
    public string File { get; }
    public string? NodePath { get; }
    public string? Field { get; }
    public string Problem { get; }
    public int Line { get; }
    public int Position { get; }

    static string Compose(string file, string? nodePath, string? field, string problem, int line, int position)
    {
        var where = file;
        if (line > 0) where += position > 0 ? $" (line {line}, position {position})" : $" (line {line})";
        if (nodePath is not null) where += $", node '{nodePath}'";
        if (field is not null) where += $", field '{field}'";
        return Printable(where + ": " + problem);
    }

    /// <summary>
    /// The text with its unprintable characters written as escapes: a broken file's bytes (the
    /// reader reports its end as a NUL) must not reach a terminal or a log as they are.
    /// </summary>
    static string Printable(string text)
    {
        var i = 0;
        while (i < text.Length && IsPrintable(text, i)) i++;
        if (i == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (IsPrintable(text, i)) b.Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    static bool IsPrintable(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(text[i - 1]);
        return char.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator);
    }
}

/// <summary>
/// A behaviour that checks its own content as it loads: asked once every field of its file is set,
/// so a value no setter refuses (pooled objects reset their fields in code) still stops the load.
/// </summary>
public interface IContentCheck
{
    /// <summary>Null when the content holds together; otherwise the field at fault and what is wrong with it.</summary>
    ContentProblem? CheckContent();
}

/// <summary>What a <see cref="IContentCheck"/> found wrong: the field (null for the behaviour as a whole) and the problem.</summary>
public sealed class ContentProblem
{
    public ContentProblem(string? field, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Field = field;
        Message = message;
    }

    public string? Field { get; }
    public string Message { get; }

    public override string ToString() => Field is null ? Message : $"{Field}: {Message}";
}

/// <summary>Lets a content file set a non-public field or property of a behaviour or data object.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>An engine class that content files fill in field by field, as they do a game's own data classes.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentDataAttribute : Attribute { }

/// <summary>
/// A loaded resource (a text, later a sprite or a sound): copies of scene objects share it rather
/// than clone it.
/// </summary>
public interface ISharedResource
{
    /// <summary>The extension-less path under the Resources folder it was loaded from.</summary>
    string ResourcePath { get; }
}

/// <summary>A text or binary file of the Resources folder.</summary>
public sealed class TextResource : ISharedResource
{
    string? _text;

    public TextResource(string resourcePath, byte[] bytes)
    {
        ResourcePath = resourcePath;
        Bytes = bytes;
    }

    public string ResourcePath { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is skipped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    public override string ToString() => ResourcePath;
}
