/*
 * Builds one binary message by appending values to a byte array that grows as needed. The write
 * methods return the writer, so calls chain, and they reserve their bytes through Grow, which
 * moves the length forward. Numbers are little-endian and carry no type tag, so WireReader must
 * read the same types in the same order. Reset starts the next message in the same array, so use
 * or copy what Span returned before writing again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Handful.Platform.Net;

/// <summary>
/// A reusable message buffer. The writer is only fed values that already passed the limits
/// (see <see cref="NetText"/>); a value that does not fit is a programming error and throws.
/// </summary>
public sealed class WireWriter
{
    byte[] _buffer;
    int _length;

    public WireWriter(int capacity = 256) { _buffer = new byte[capacity]; }

    public int Length => _length;
    public ReadOnlySpan<byte> Span => new(_buffer, 0, _length);
    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset() { _length = 0; return this; }

    /// <summary>
    /// Reserves count bytes at the end for the caller to fill completely: after Reset they can
    /// still hold bytes of an earlier message.
    /// </summary>
    Span<byte> Grow(int count)
    {
        // With 250 of 256 bytes used, 10 more give max(512, 260) = 512; 600 more give max(512,
        // 850) = 850, where doubling would not be enough.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = new Span<byte>(_buffer, _length, count);
        _length += count;
        return span;
    }

    public WireWriter Id(MessageId id) => Byte((byte)id);
    public WireWriter Byte(byte value) { Grow(1)[0] = value; return this; }
    public WireWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named for the wire type it writes, as the reader's TryGet methods are")]
    public WireWriter Int(int value) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value); return this; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named for the wire type it writes, as the reader's TryGet methods are")]
    public WireWriter UInt(uint value) { BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value); return this; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named for the wire type it writes, as the reader's TryGet methods are")]
    public WireWriter UShort(ushort value) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value); return this; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named for the wire type it writes, as the reader's TryGet methods are")]
    public WireWriter Float(float value) { BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value); return this; }
    public WireWriter Vector3(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);
    public WireWriter Quaternion(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);
    /// <summary>
    /// No length goes out with the bytes, so the reader must know the count or take them with Rest.
    /// </summary>
    public WireWriter Bytes(ReadOnlySpan<byte> bytes) { bytes.CopyTo(Grow(bytes.Length)); return this; }

    public WireWriter Text(string? value, int maxBytes)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        // The limit counts UTF-8 bytes, not characters, and 255 is the most the one-byte prefix
        // can hold: 256 would wrap to 0.
        if (count > maxBytes || count > 255)
            throw new ArgumentException($"text of {count} bytes exceeds the limit of {maxBytes}", nameof(value));
        Byte((byte)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
        return this;
    }

    /// <summary>
    /// Null goes out like an empty table, as a single 0 byte. Keys must not be empty, because
    /// TryProperties refuses them.
    /// </summary>
    public WireWriter Properties(IReadOnlyDictionary<string, string>? table)
    {
        int count = table?.Count ?? 0;
        if (count > NetLimits.MaxProperties) throw new ArgumentException("too many properties", nameof(table));
        Byte((byte)count);
        if (table != null)
            foreach (var kv in table)
                Text(kv.Key, NetLimits.MaxPropertyKeyBytes).Text(kv.Value, NetLimits.MaxPropertyValueBytes);
        return this;
    }

    /// <summary>
    /// Keys must be distinct and not empty, or TryKeyList refuses the list.
    /// </summary>
    public WireWriter KeyList(IReadOnlyList<string>? keys)
    {
        int count = keys?.Count ?? 0;
        if (count > NetLimits.MaxLobbyKeys) throw new ArgumentException("too many keys", nameof(keys));
        Byte((byte)count);
        for (int i = 0; i < count; i++) Text(keys![i], NetLimits.MaxPropertyKeyBytes);
        return this;
    }
}
