using System.Xml;
using System.Xml.Linq;
using Engine;

namespace Quenlit;

/// <summary>
/// Reads a string file of the XML form: a top element "resources" whose child elements carry the
/// key in their "name" attribute and the text inside them.
/// </summary>
public static class XmlFileParser
{
    public const string RootElementName = "resources";
    public const string KeyAttributeName = "name";

    /// <summary>
    /// The entries of one file, first element of a key winning. Throws <see cref="XmlException"/> on
    /// a malformed file. With <paramref name="fileName"/>, what is read but not as written is logged
    /// as a warning naming the file and line: a name given twice (the first wins), an element inside
    /// a string (its text is kept, the markup dropped), named elements below another (not read).
    /// </summary>
    public static Dictionary<string, TranslateXmlValue> ParseFileContent(string content, bool isNoTranslate, string? fileName = null)
    {
        // String files are data: no document type, so no entity expansion and no outside references.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = false,
        };
        XDocument doc;
        using (var text = new StringReader(content))
        using (var reader = XmlReader.Create(text, settings))
            doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace | LoadOptions.SetLineInfo);

        var root = doc.Root;
        if (root is null || root.Name.LocalName != RootElementName)
            throw new XmlException($"The top element is \"{root?.Name}\", not \"{RootElementName}\".");

        var dic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        Dictionary<string, int>? firstLines = fileName is null ? null : new(StringComparer.Ordinal);
        foreach (var element in root.Elements())
        {
            var line = ((IXmlLineInfo)element).LineNumber;
            if (element.Attribute(KeyAttributeName) is not { } attribute)
            {
                if (fileName is not null && element.Descendants().FirstOrDefault(d => d.Attribute(KeyAttributeName) is not null) is { } inner)
                    Log.Warning($"String file \"{fileName}\", line {((IXmlLineInfo)inner).LineNumber}: \"{inner.Attribute(KeyAttributeName)!.Value}\" is inside <{element.Name.LocalName}> (line {line}), not directly under <{RootElementName}>, and is not read.");
                continue;
            }
            var key = attribute.Value;
            if (dic.TryAdd(key, new TranslateXmlValue(element.Value, isNoTranslate)))
            {
                if (firstLines is null) continue;
                firstLines[key] = line;
                if (element.Elements().FirstOrDefault() is { } child)
                    Log.Warning($"String file \"{fileName}\", line {line}: \"{key}\" holds the element <{child.Name.LocalName}>; its text is used without the markup.");
            }
            else if (firstLines is not null)
                Log.Warning($"String file \"{fileName}\", line {line}: the name \"{key}\" is given again; the first, at line {firstLines[key]}, is used.");
        }
        return dic;
    }
}
