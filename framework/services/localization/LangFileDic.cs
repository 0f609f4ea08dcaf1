using Engine;

namespace Quenlit;

/// <summary>Finds, reads and merges the string files of a language.</summary>
public static class LangFileDic
{
    static TranslateFileType _currentTranslateFileType = TranslateFileType.Xml;

    public static TranslateFileType CurrentTranslateFileType => _currentTranslateFileType;

    public static void Initialize(TranslateFileType fileType) => _currentTranslateFileType = fileType;

    /// <summary>
    /// The merged table of a language: its own folder, then its folder under "Common/", then the two
    /// shared no-translate folders; the first file to define a key wins. A language whose own folder
    /// gives nothing has no strings, and the other folders are not read.
    /// </summary>
    public static Dictionary<string, TranslateXmlValue> GetTranslateDic(Language language, bool debug = false)
    {
        var dic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        var folder = LangFolderNameDic.GetFolderName(language);
        if (string.IsNullOrEmpty(folder)) return dic;
        var commentIndex = 0;
        (dic, commentIndex) = FillDicByFolderPath(dic, folder, false, debug, commentIndex);
        if (dic.Count == 0) return dic;
        (dic, commentIndex) = FillDicByFolderPath(dic, LangFolderNameDic.GetCommonFolderName(language), false, debug, commentIndex);
        (dic, commentIndex) = FillDicByFolderPath(dic, LangFolderNameDic.GetCommonNoTranslateFileFolderName(), true, debug, commentIndex);
        (dic, _) = FillDicByFolderPath(dic, LangFolderNameDic.GetNoTranslateFileFolderName(), true, debug, commentIndex);
        return dic;
    }

    /// <summary>
    /// Adds every string file of a resource folder to the table, without overwriting. A file that
    /// cannot be read is logged with its name and passed over; the other files still count.
    /// </summary>
    public static (Dictionary<string, TranslateXmlValue> dic, int commentIndex) FillDicByFolderPath(
        Dictionary<string, TranslateXmlValue> dic, string langDirPath, bool isNoTranslate, bool isDebug, int commentIndex)
    {
        if (string.IsNullOrEmpty(langDirPath)) return (dic, 0);
        foreach (var (name, text) in ReadFolder(langDirPath))
        {
            Dictionary<string, TranslateXmlValue> fileDic;
            try
            {
                fileDic = _currentTranslateFileType == TranslateFileType.Xml
                    ? XmlFileParser.ParseFileContent(text, isNoTranslate, name)
                    : StringFileParser.ParseFileContent(text, name, isNoTranslate);
            }
            catch (Exception e) when (e is System.Xml.XmlException or FormatException)
            {
                Log.Error($"String file \"{name}\" cannot be read and is skipped: {e.Message}");
                continue;
            }
            AppendTranslateTxtToDic(dic, fileDic, false);
        }
        return (dic, commentIndex);
    }

    /// <summary>Adds the pairs in their order; a key already present keeps its value unless <paramref name="overwrite"/>.</summary>
    public static void AppendTranslateTxtToDic<TKey, TValue>(Dictionary<TKey, TValue> dic, Dictionary<TKey, TValue> dicToAdd, bool overwrite)
        where TKey : notnull
    {
        foreach (var (key, value) in dicToAdd)
        {
            if (!dic.TryAdd(key, value) && overwrite) dic[key] = value;
        }
    }

    /// <summary>
    /// Where the files of a folder come from: (resource path of the file, its text) in order.
    /// By default the running content's resources; tests may put their own reader here.
    /// </summary>
    public static Func<string, IEnumerable<(string Name, string Text)>> ReadFolder { get; set; } = ReadResourceFolder;

    /// <summary>
    /// The text files directly inside a folder of the content's resources, by ordinal file name.
    /// Folders below it are not read.
    /// </summary>
    static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static IEnumerable<(string Name, string Text)> ReadResourceFolder(string folder)
    {
        if (!Runtime.HasCurrent || !ResourceStore.IsSafe(folder)) yield break;
        var resources = Runtime.Current.Resources;
        var dir = Path.Combine(resources.Folder, folder.Trim('/'));
        if (!Directory.Exists(dir)) yield break;
        var extensions = resources.FindKind(ResourceStore.TextKind)?.Extensions ?? [".xml", ".txt"];
        var files = Directory.EnumerateFiles(dir)
            .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        foreach (var file in files)
        {
            var name = folder.Trim('/') + "/" + Path.GetFileName(file);
            string text;
            // Bytes that are not UTF-8 are a damaged file, not text to show with replacement marks.
            try { text = File.ReadAllText(file, StrictUtf8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                Log.Error($"String file \"{name}\" cannot be read and is skipped: {e.Message}");
                continue;
            }
            yield return (name, text);
        }
    }
}
