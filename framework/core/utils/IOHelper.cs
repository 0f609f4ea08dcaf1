using Engine;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;

namespace Quenlit;

/// <summary>Small file operations, MD5 texts, plain JSON text and a symmetric cipher pair.</summary>
public static class IOHelper
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static bool IsFileExists(string fileName) => File.Exists(fileName);

    public static bool IsDirectoryExists(string fileName) => Directory.Exists(fileName);

    public static void CreateDirectory(string fileName)
    {
        if (!Directory.Exists(fileName)) Directory.CreateDirectory(fileName);
    }

    /// <summary>Creates or overwrites the file with the text (UTF-8, no byte-order mark).</summary>
    public static void CreateFile(string fileName, string content) => File.WriteAllText(fileName, content, Utf8NoBom);

    /// <summary>The bundle in the file, read at once; none, with the reason logged, when it cannot be read.</summary>
    public static ContentBundle? LoadABFrom(string path)
    {
        try { return ContentBundle.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("LoadABFrom: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the bytes to a new file; an existing file keeps its old content.</summary>
    public static void CreateAssetBundle(string fileName, byte[] data)
    {
        if (File.Exists(fileName)) return;
        var slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            var folder = fileName[..slash];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        using var stream = new FileStream(fileName, FileMode.CreateNew, FileAccess.Write);
        stream.Write(data, 0, data.Length);
    }

    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            // Opened for reading and writing, as a plain file stream does by default.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string SerializeObject(object? pObject) => JsonConvert.SerializeObject(pObject);

    public static T? DeserializeObject<T>(string pString) => JsonConvert.DeserializeObject<T>(pString);

    public static string RijndaelEncrypt(string pString, string pKey) => Cipher.Encrypt(pString, pKey);

    public static string RijndaelDecrypt(string pString, string pKey) => Cipher.Decrypt(pString, pKey);

    /// <summary>Lower-case hexadecimal, two digits a byte.</summary>
    internal static string Hex(byte[] digest) => Convert.ToHexStringLower(digest).PadLeft(32, '0');
}

/// <summary>AES in ECB mode with PKCS #7 padding; the key is the UTF-8 bytes of the key text.</summary>
internal static class Cipher
{
    public static string Encrypt(string plain, string key)
    {
        using var aes = Create(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }

    public static string Decrypt(string base64, string key)
    {
        using var aes = Create(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    static Aes Create(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
