using System.Xml;

namespace Quenlit;

/// <summary>
/// Reads a string file of the XML form: a top element "resources" whose child elements carry the
/// key in their "name" attribute and the text inside them.
/// </summary>
public static class XmlFileParser
{
    public const string RootElementName = "resources";
    public const string KeyAttributeName = "name";

    /// <summary>The entries of one file, first element of a key winning. Throws <see cref="XmlException"/> on a malformed file.</summary>
    public static Dictionary<string, TranslateXmlValue> ParseFileContent(string content, bool isNoTranslate)
    {
        // String files are data: no document type, so no entity expansion and no outside references.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = false,
        };
        var doc = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        using (var text = new StringReader(content))
        using (var reader = XmlReader.Create(text, settings))
            doc.Load(reader);

        var root = doc.DocumentElement;
        if (root is null || root.Name != RootElementName)
            throw new XmlException($"The top element is \"{root?.Name}\", not \"{RootElementName}\".");

        var dic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement element || element.GetAttributeNode(KeyAttributeName) is not { } attribute) continue;
            dic.TryAdd(attribute.Value, new TranslateXmlValue(element.InnerText, isNoTranslate));
        }
        return dic;
    }
}
