using System.Text;
using Engine;

namespace Quenlit;

public static class FileUtils
{
    /// <summary>Copies a file, creating the destination folder and replacing an existing destination.</summary>
    public static void CopyFile(string srcFilename, string dstFilename)
    {
        var folder = dstFilename[..dstFilename.LastIndexOf('/')];
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            Log.Info("目录不存在  创建目录");
        }
        if (File.Exists(dstFilename)) File.Delete(dstFilename);
        File.Copy(srcFilename, dstFilename);
    }

    /// <summary>The first line holding <paramref name="word"/> (ordinal), or an empty text.</summary>
    public static string GetFirstMatchLine(string path, string word)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line)
            if (line.Contains(word, StringComparison.Ordinal)) return line;
        return "";
    }

    /// <summary>Replaces every occurrence and rewrites the file; false (file untouched) when absent.</summary>
    public static bool Replace(string filePath, string below, string newText)
    {
        var text = File.ReadAllText(filePath);
        if (!text.Contains(below, StringComparison.Ordinal)) return false;
        File.WriteAllText(filePath, text.Replace(below, newText, StringComparison.Ordinal), new UTF8Encoding(false));
        return true;
    }
}
