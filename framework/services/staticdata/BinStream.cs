using System.Buffers.Binary;
using System.Text;

namespace Quenlit;

/// <summary>
/// Little-endian reading and writing over a byte list. Every read removes what it read from the
/// front of the list.
/// </summary>
public static class BinStream
{
    public static bool GetBool(List<byte> bytes) => Take(bytes, 1)[0] != 0;

    public static byte GetByte(List<byte> bytes) => Take(bytes, 1)[0];

    public static short GetInt16(List<byte> bytes) => BinaryPrimitives.ReadInt16LittleEndian(Take(bytes, 2));

    public static ushort GetUInt16(List<byte> bytes) => BinaryPrimitives.ReadUInt16LittleEndian(Take(bytes, 2));

    public static int GetInt32(List<byte> bytes) => BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, 4));

    public static uint GetUInt32(List<byte> bytes) => BinaryPrimitives.ReadUInt32LittleEndian(Take(bytes, 4));

    public static long GetInt64(List<byte> bytes) => BinaryPrimitives.ReadInt64LittleEndian(Take(bytes, 8));

    public static ulong GetUInt64(List<byte> bytes) => BinaryPrimitives.ReadUInt64LittleEndian(Take(bytes, 8));

    /// <summary>
    /// A fixed-length text field: the first <paramref name="_len"/> bytes as UTF-8, without the
    /// white space and the zero padding (as written by <see cref="GetBytes(string, int)"/>) at its ends.
    /// </summary>
    public static string GetString(List<byte> bytes, int _len) =>
        Encoding.UTF8.GetString(Take(bytes, _len)).Trim().Trim('\0').Trim();

    /// <summary>Exactly <paramref name="_len"/> bytes: the UTF-8 bytes of the text, then zeros.</summary>
    public static byte[] GetBytes(string s, int _len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(_len);
        var text = Encoding.UTF8.GetBytes(s);
        if (text.Length > _len)
            throw new ArgumentException($"The text takes {text.Length} bytes, more than the {_len} of its field.", nameof(s));
        var result = new byte[_len];
        text.CopyTo(result, 0);
        return result;
    }

    public static byte[] GetBytes(bool t) => [t ? (byte)1 : (byte)0];

    public static byte[] GetBytes(short t) => Write(2, b => BinaryPrimitives.WriteInt16LittleEndian(b, t));

    public static byte[] GetBytes(ushort t) => Write(2, b => BinaryPrimitives.WriteUInt16LittleEndian(b, t));

    public static byte[] GetBytes(int t) => Write(4, b => BinaryPrimitives.WriteInt32LittleEndian(b, t));

    public static byte[] GetBytes(uint t) => Write(4, b => BinaryPrimitives.WriteUInt32LittleEndian(b, t));

    public static byte[] GetBytes(long t) => Write(8, b => BinaryPrimitives.WriteInt64LittleEndian(b, t));

    public static byte[] GetBytes(ulong t) => Write(8, b => BinaryPrimitives.WriteUInt64LittleEndian(b, t));

    static byte[] Take(List<byte> bytes, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (bytes.Count < count)
            throw new EndOfStreamException($"Cannot read {count} bytes: only {bytes.Count} left.");
        var taken = bytes.GetRange(0, count).ToArray();
        bytes.RemoveRange(0, count);
        return taken;
    }

    static byte[] Write(int size, SpanWriter write)
    {
        var result = new byte[size];
        write(result);
        return result;
    }

    delegate void SpanWriter(Span<byte> target);
}
