using System.Text;

namespace Quenlit;

/// <summary>
/// The scanner of the text form: lines of a quoted key, "=", a quoted value and an optional "#"
/// comment. Shared by the two text readers, which differ in their messages and in whether a bad
/// line stops the file or is reported and passed over.
/// </summary>
internal static class StringFileScanner
{
    internal sealed record Messages(
        string Quote, string Equal, string LineFeed, string Comment, string Unexpected,
        string EscapeAtEnd, string LineFeedInString, string Duplicate);

    internal sealed class ScanException(string message, int position) : FormatException(message)
    {
        public int Position { get; } = position;
    }

    const int ScanKey = 0, ScanEqual = 1, ScanValue = 2, ScanCommentOrNewline = 3;

    /// <summary>Splits at line feeds, numbering pieces from 1 (empty ones too) and dropping the empty ones.</summary>
    internal static List<StringFileParser.CharInfo> Split(string content)
    {
        var chars = new List<StringFileParser.CharInfo>(content.Length + 16);
        var pieces = content.Split('\n');
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Length == 0) continue;
            var number = i + 1;
            foreach (var c in piece) chars.Add(new StringFileParser.CharInfo(c, piece, number));
            chars.Add(new StringFileParser.CharInfo('\n', piece, number));
        }
        return chars;
    }

    /// <summary>
    /// Reads the entries. With <paramref name="onBadLine"/> a bad line is handed to it and the scan
    /// goes on with the next line (the bad line gives no entry); without, the first error is thrown.
    /// </summary>
    internal static List<KeyValuePair<string, string>> Scan(
        IReadOnlyList<StringFileParser.CharInfo> chars, Messages messages, string[] stateNames, Action<ScanException>? onBadLine)
    {
        var entries = new List<KeyValuePair<string, string>>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var state = ScanKey;
        var key = "";
        string? pendingValue = null;
        var i = 0;
        while (i < chars.Count)
        {
            try
            {
                var info = chars[i];
                var c = info.Character;
                switch (c)
                {
                    case ' ' or '\t':
                        i++;
                        break;
                    case '\n':
                        if (state is not (ScanKey or ScanCommentOrNewline))
                            throw Error(messages.LineFeed, stateNames[state], info, i);
                        if (pendingValue is not null)
                        {
                            if (!keys.Add(key)) throw new ScanException(string.Format(messages.Duplicate, key, info.LineIndex, Shown(info)), i);
                            entries.Add(new(key, pendingValue));
                        }
                        state = ScanKey;
                        key = "";
                        pendingValue = null;
                        i++;
                        break;
                    case '"':
                        if (state == ScanKey)
                        {
                            (key, i) = ParseString(chars, i + 1, messages);
                            state = ScanEqual;
                        }
                        else if (state == ScanValue)
                        {
                            string raw;
                            (raw, i) = ParseString(chars, i + 1, messages);
                            pendingValue = Unescape(raw);
                            state = ScanCommentOrNewline;
                        }
                        else throw Error(messages.Quote, stateNames[state], info, i);
                        break;
                    case '#':
                        if (state is not (ScanKey or ScanCommentOrNewline))
                            throw Error(messages.Comment, stateNames[state], info, i);
                        while (i < chars.Count && chars[i].Character != '\n') i++;
                        break;
                    case '=':
                        if (state != ScanEqual) throw Error(messages.Equal, stateNames[state], info, i);
                        state = ScanValue;
                        i++;
                        break;
                    default:
                        if (char.IsWhiteSpace(c))
                        {
                            i++;
                            break;
                        }
                        throw new ScanException(string.Format(messages.Unexpected, c, info.LineIndex, Shown(info)), i);
                }
            }
            catch (ScanException e) when (onBadLine is not null)
            {
                onBadLine(e);
                // Go on after the line that held the fault.
                i = e.Position;
                while (i < chars.Count && chars[i].Character != '\n') i++;
                i++;
                state = ScanKey;
                key = "";
                pendingValue = null;
            }
        }
        if (pendingValue is not null && keys.Add(key)) entries.Add(new(key, pendingValue));
        return entries;
    }

    static (string Text, int Next) ParseString(IReadOnlyList<StringFileParser.CharInfo> chars, int start, Messages messages)
    {
        var sb = new StringBuilder();
        var j = start;
        while (j < chars.Count)
        {
            var info = chars[j];
            var c = info.Character;
            if (c == '"') return (sb.ToString(), j + 1);
            if (c == '\n') throw new ScanException(string.Format(messages.LineFeedInString, info.LineIndex, Shown(info)), j);
            if (c == '\\')
            {
                if (j + 1 >= chars.Count) throw new ScanException(string.Format(messages.EscapeAtEnd, info.LineIndex, Shown(info)), j);
                var next = chars[j + 1];
                if (next.Character == '\n') throw new ScanException(string.Format(messages.LineFeedInString, next.LineIndex, Shown(next)), j + 1);
                if (next.Character is not ('\\' or '"')) sb.Append('\\');
                sb.Append(next.Character);
                j += 2;
                continue;
            }
            sb.Append(c);
            j++;
        }
        return (sb.ToString(), j);
    }

    /// <summary>The value escapes, in this order; other backslash pairs stay as written.</summary>
    internal static string Unescape(string value) => value
        .Replace("\\\"", "\"")
        .Replace("\\n", "\n")
        .Replace("\\r", "\r")
        .Replace("\\'", "'")
        .Replace("\\#", "#");

    static ScanException Error(string format, string state, StringFileParser.CharInfo info, int position) =>
        new(string.Format(format, state, info.LineIndex, Shown(info)), position);

    // A carriage return of a Windows line ending would only garble the message.
    static string Shown(StringFileParser.CharInfo info) => info.Line.TrimEnd('\r');
}
