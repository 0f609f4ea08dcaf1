using System.Collections.Concurrent;
using System.Numerics;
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

    /// <summary>
    /// The text read as a T field by field. A field whose stored value cannot be read takes its
    /// record's default, or the nearest value the field holds for a number too large or too small; a
    /// list entry that cannot be read is left out; each is noted in <paramref name="repairs"/>.
    /// Null when the text is JSON but not one object; a text that is not JSON throws the reader's error.
    /// </summary>
    internal static T? ReadRecord<T>(string text, RecordRepairs repairs) where T : class, new()
    {
        JToken tree;
        using (var check = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None })
        {
            tree = JToken.ReadFrom(check);
            while (check.Read())
                if (check.TokenType != JsonToken.Comment)
                    throw new JsonReaderException($"Unexpected content after the record (line {check.LineNumber}, position {check.LinePosition}).");
        }
        if (tree is not JObject root) return null;
        return (T)ReadObject(typeof(T), root, Serializer, repairs);
    }

    // Each member of the object into the field of the same name, as the reader matches them: the
    // exact name, else the same name in another case; a member the type lacks is skipped.
    static object ReadObject(Type type, JObject stored, JsonSerializer serializer, RecordRepairs repairs)
    {
        var target = Activator.CreateInstance(type)!;
        var fields = RecordContractResolver.FieldsOf(type);
        foreach (var member in stored.Properties())
        {
            var field = fields.Find(f => f.Name == member.Name) ?? fields.Find(f => string.Equals(f.Name, member.Name, StringComparison.OrdinalIgnoreCase));
            if (field is null) continue;
            if (TryRead(field.FieldType, member.Value, serializer, repairs, out var value))
                field.SetValue(target, value);
            else if (NearestWhole(field.FieldType, member.Value) is { } nearest)
            {
                field.SetValue(target, nearest);
                repairs.Add(member.Value.Path, $"{Shown(member.Value)} does not fit a {field.FieldType.Name}; it is now {Shown(nearest)}");
            }
            else
            {
                var fallback = field.GetValue(DefaultsOf(type));
                field.SetValue(target, fallback);
                repairs.Add(member.Value.Path, $"{Shown(member.Value)} cannot be read as a {field.FieldType.Name}; it takes its default {Shown(fallback)}");
            }
        }
        return target;
    }

    // A record inside a record or a list is read member by member, a list entry by entry (an entry that
    // cannot be read is left out, noted), and any other value as the reader reads it alone.
    static bool TryRead(Type type, JToken stored, JsonSerializer serializer, RecordRepairs repairs, out object? value)
    {
        if (stored.Type == JTokenType.Null && !type.IsValueType)
        {
            value = null;
            return true;
        }
        if (stored is JObject obj && IsRecordLike(type))
        {
            value = ReadObject(type, obj, serializer, repairs);
            return true;
        }
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null && stored is JArray array)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var entry in array)
            {
                if (TryRead(element, entry, serializer, repairs, out var item)) list.Add(item);
                else repairs.Add(entry.Path, $"{Shown(entry)} cannot be read as an entry of its list; it was left out");
            }
            if (type.IsArray)
            {
                var copy = Array.CreateInstance(element, list.Count);
                list.CopyTo(copy, 0);
                value = copy;
            }
            else value = list;
            return true;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(stored.ToString(Formatting.None))) { DateParseHandling = DateParseHandling.None };
            value = serializer.Deserialize(reader, type);
            return value is not null || !type.IsValueType;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            value = null;
            return false;
        }
    }

    static bool IsRecordLike(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    // A fresh object of the type with its defaults: a record's InitDefault values, otherwise the constructor's.
    static object DefaultsOf(Type type)
    {
        var fresh = Activator.CreateInstance(type)!;
        if (fresh is BaseSaveInfo record)
        {
            try { record.InitDefault(); }
            catch (Exception) when (type.GetMethod(nameof(BaseSaveInfo.InitDefault))!.DeclaringType == typeof(BaseSaveInfo))
            {
                // A record without defaults of its own keeps its constructor's values.
            }
        }
        return fresh;
    }

    // A whole number beyond an integer field's range, or with a fraction, as the nearest value the field holds.
    static object? NearestWhole(Type type, JToken? stored)
    {
        if (stored is not JValue { Type: JTokenType.Integer or JTokenType.Float } number) return null;
        BigInteger whole;
        try
        {
            whole = number.Value switch
            {
                BigInteger b => b,
                double d when double.IsFinite(d) => new BigInteger(Math.Truncate(d)),
                decimal m => new BigInteger(decimal.Truncate(m)),
                IConvertible c when number.Type == JTokenType.Integer => new BigInteger(c.ToInt64(System.Globalization.CultureInfo.InvariantCulture)),
                _ => throw new OverflowException(),
            };
        }
        catch (OverflowException) { return null; }
        if (type == typeof(int)) return (int)BigInteger.Clamp(whole, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return (long)BigInteger.Clamp(whole, long.MinValue, long.MaxValue);
        return null;
    }

    static string Shown(object? value)
    {
        var text = value switch
        {
            null => "null",
            JToken t => t.ToString(Formatting.None),
            string s => "\"" + s + "\"",
            System.Collections.ICollection c => $"a list of {c.Count}",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        return text.Length > 60 ? text[..57] + "..." : text;
    }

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
        static readonly ConcurrentDictionary<Type, List<FieldInfo>> Members = new();

        public static List<FieldInfo> FieldsOf(Type type) => Members.GetOrAdd(type, static t =>
        {
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
                list.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
            return list;
        });

        protected override List<MemberInfo> GetSerializableMembers(Type objectType) => [.. FieldsOf(objectType)];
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
