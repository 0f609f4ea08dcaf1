namespace Quenlit;

/// <summary>The resource folders a language's string files are read from, in the order they rank.</summary>
public static class LangFolderNameDic
{
    public const string RootPath = "Strings/";
    public const string CommonFolderRootName = "Common/";
    public const string NoTranslateFileFolderName = "no_translate";

    /// <summary>The language's own folder: "Strings/" and its code.</summary>
    public static string GetFolderName(Language language)
    {
        var code = language.ISOCode();
        return string.IsNullOrEmpty(code) ? "" : Join(RootPath, code);
    }

    /// <summary>The language's folder under "Common/"; empty when the language has no folder.</summary>
    public static string GetCommonFolderName(Language language)
    {
        var folder = GetFolderName(language);
        return string.IsNullOrEmpty(folder) ? "" : Join(CommonFolderRootName, folder);
    }

    public static string GetCommonNoTranslateFileFolderName() => Join(Join(CommonFolderRootName, RootPath), NoTranslateFileFolderName);

    public static string GetNoTranslateFileFolderName() => Join(RootPath, NoTranslateFileFolderName);

    static string Join(string a, string b) => a.TrimEnd('/') + "/" + b.TrimStart('/');
}
