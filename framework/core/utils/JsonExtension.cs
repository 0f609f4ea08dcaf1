/*
 * Supplies Json.NET converters that read JSON numbers into long and nullable long targets.
 * RegisterImporters fills one shared list, which Importers exposes live. Reading starts in
 * LongImporter.ReadJson, which settles null, offers an integer to the subclass's TryWiden and
 * hands whatever that declines to Fallback, so numbers outside a converter's 32-bit range are
 * still read.
 */
using System.Numerics;
using Newtonsoft.Json;

/// <summary>Number conversions of the stored-record reader: 32-bit integers into 64-bit fields.</summary>
public static class JsonExtension
{
    static readonly JsonConverter IntToLong = new Int32ToInt64Importer();
    static readonly JsonConverter UIntToLong = new UInt32ToInt64Importer();
    static readonly List<JsonConverter> Registered = [];

    /// <summary>The importers the stored-record reader applies; filled by <see cref="RegisterImporters"/>.</summary>
    public static IList<JsonConverter> Importers => Registered;

    /// <summary>Registers the two importers; registering again replaces the same two entries.</summary>
    public static void RegisterImporters()
    {
        lock (Registered)
        {
            // Removing first keeps a repeated call from doubling the entries; it works because
            // both converters are static instances, found again by reference. Json.NET picks the
            // first converter that accepts a type, and both accept the same ones, so the order of
            // adding counts.
            Registered.Remove(IntToLong);
            Registered.Remove(UIntToLong);
            Registered.Add(IntToLong);
            Registered.Add(UIntToLong);
        }
    }

    abstract class LongImporter : JsonConverter
    {
        /// <summary>
        /// With CanWrite false, Json.NET writes longs its usual way and does not call WriteJson.
        /// </summary>
        public override bool CanWrite => false;
        public override bool CanConvert(Type objectType) => objectType == typeof(long) || objectType == typeof(long?);
        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Null for a plain long goes on to Fallback, matches no case there and throws.
            if (reader.TokenType == JsonToken.Null && objectType == typeof(long?)) return null;
            if (reader.TokenType == JsonToken.Integer && TryWiden(reader.Value, out var widened)) return widened;
            return Fallback(reader, objectType);
        }

        protected abstract bool TryWiden(object? value, out long widened);

        static object? Fallback(JsonReader reader, Type objectType)
        {
            // Not this importer's kind of number: read it as the reader would without importers.
            var value = reader.Value;
            try
            {
                // 3000000000 arrives as a long and passes unchanged, while a BigInteger above
                // long.MaxValue overflows and is rethrown below with its JSON path.
                return value switch
                {
                    long l => l,
                    BigInteger b => (long)b,
                    IConvertible c => c.ToInt64(System.Globalization.CultureInfo.InvariantCulture),
                    _ => throw new JsonSerializationException($"Cannot read {reader.TokenType} as {objectType.Name} at {reader.Path}."),
                };
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                throw new JsonSerializationException($"Cannot read \"{value}\" as {objectType.Name} at {reader.Path}: {e.Message}", e);
            }
        }
    }

    /// <summary>A signed 32-bit number widens with its sign.</summary>
    sealed class Int32ToInt64Importer : LongImporter
    {
        protected override bool TryWiden(object? value, out long widened)
        {
            if (value is int i) { widened = i; return true; }
            // Json.NET's text reader delivers integers as long, so the range is tested before the
            // cast, which then loses nothing.
            if (value is long l && l is >= int.MinValue and <= int.MaxValue) { widened = (int)l; return true; }
            widened = 0;
            return false;
        }
    }

    /// <summary>An unsigned 32-bit number widens with zero bits.</summary>
    sealed class UInt32ToInt64Importer : LongImporter
    {
        protected override bool TryWiden(object? value, out long widened)
        {
            // 4294967295 stays 4294967295 instead of turning into -1.
            if (value is uint u) { widened = u; return true; }
            widened = 0;
            return false;
        }
    }
}
