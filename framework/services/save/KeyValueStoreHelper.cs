using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Quenlit;

/// <summary>
/// The only code that touches the key-value storage and the stored-record JSON form: one compact
/// object per record, public fields only, a class's own fields in declaration order before its base's.
/// </summary>
public static class KeyValueStoreHelper
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    static KeyValueStore Storage => Runtime.Current.Storage;

    /// <summary>Called after each step of <see cref="SetData"/> with the step's name (tests stop there).</summary>
    internal static Action<string>? AfterSaveStep { get; set; }

    public static bool IsExists(string fileName) => Storage.HasKey(fileName);

    public static void DeleteAll() => Storage.DeleteAll();

    /// <summary>
    /// Stores the object's text under the key: delete, set, flush. The storage only writes its file
    /// on flush, and then by atomic replace off the main thread, so the three steps reach the disk
    /// as one write. A text equal to the stored one writes nothing new.
    /// </summary>
    public static void SetData(string fileName, object pObject)
    {
        var text = SerializeObject(pObject);
        var storage = Storage;
        if (storage.HasKey(fileName) && storage.GetString(fileName) == text)
        {
            // Nothing new to write; a write that failed earlier is tried again.
            storage.FlushInBackground();
            return;
        }
        storage.DeleteKey(fileName);
        AfterSaveStep?.Invoke("delete");
        storage.SetString(fileName, text);
        AfterSaveStep?.Invoke("set");
        storage.FlushInBackground();
        AfterSaveStep?.Invoke("flush");
    }

    public static T? GetData<T>(string fileName) => DeserializeObject<T>(GetText(fileName));

    /// <summary>The stored text of the key as it is, an empty text when the key is missing.</summary>
    internal static string GetText(string fileName) => Storage.GetString(fileName);

    public static string SerializeObject(object? pObject)
    {
        var sb = new StringBuilder(256);
        using (var writer = new RecordJsonWriter(new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture)))
            Serializer.Serialize(writer, pObject);
        return sb.ToString();
    }

    public static T? DeserializeObject<T>(string pString)
    {
        using var reader = new JsonTextReader(new StringReader(pString));
        return Serializer.Deserialize<T>(reader);
    }

    /// <summary>The text as a generic JSON tree, no type.</summary>
    public static object? DeserializeObject(string pString)
    {
        using var reader = new JsonTextReader(new StringReader(pString)) { DateParseHandling = DateParseHandling.None };
        return JToken.ReadFrom(reader);
    }

    public static void WriteToPath(string fileName, object pObject) => File.WriteAllText(fileName, SerializeObject(pObject), Utf8NoBom);

    public static byte[] ReadFromPath(string fileName) => File.ReadAllBytes(fileName);

    public static T? GetDataFromByte<T>(byte[] data) => DeserializeObject<T>(Encoding.UTF8.GetString(data));

    public static string RijndaelEncrypt(string pString, string pKey) => Cipher.Encrypt(pString, pKey);

    public static string RijndaelDecrypt(string pString, string pKey) => Cipher.Decrypt(pString, pKey);

    static JsonSerializer Serializer
    {
        get
        {
            var settings = new JsonSerializerSettings
            {
                ContractResolver = RecordContractResolver.Instance,
                Formatting = Formatting.None,
                StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
                ObjectCreationHandling = ObjectCreationHandling.Replace,
                NullValueHandling = NullValueHandling.Include,
                MissingMemberHandling = MissingMemberHandling.Ignore,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            lock (JsonExtension.Importers)
                foreach (var c in JsonExtension.Importers) settings.Converters.Add(c);
            return JsonSerializer.Create(settings);
        }
    }

    /// <summary>Public instance fields only: a class's own in declaration order, then its base's.</summary>
    sealed class RecordContractResolver : DefaultContractResolver
    {
        public static readonly RecordContractResolver Instance = new();
        static readonly ConcurrentDictionary<Type, List<MemberInfo>> Members = new();

        protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
            [.. Members.GetOrAdd(objectType, static t =>
            {
                var list = new List<MemberInfo>();
                for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
                    list.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
                return list;
            })];
    }

    /// <summary>
    /// Writes strings with only printable ASCII left bare: quote and backslash escaped, the short
    /// escapes for \n \r \t \f \b, everything else outside 32..126 as \uXXXX.
    /// </summary>
    sealed class RecordJsonWriter(TextWriter writer) : JsonTextWriter(writer)
    {
        public override void WriteValue(string? value)
        {
            if (value is null) { WriteNull(); return; }
            WriteRawValue(Quote(value));
        }

        internal static string Quote(string value)
        {
            var sb = new StringBuilder(value.Length + 2);
            sb.Append('"');
            foreach (var c in value)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\b': sb.Append("\\b"); break;
                    default:
                        if (c < 32 || c > 126) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                        else sb.Append(c);
                        break;
                }
            }
            return sb.Append('"').ToString();
        }
    }
}
