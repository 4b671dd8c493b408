using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Handful.Platform.Net;

/// <summary>
/// Bounded reads over one received message. Every read checks the bytes left and returns false
/// instead of throwing; strings are checked for valid UTF-8, their length limit and control
/// characters before a string is made. A parser reads its fields and then requires <see cref="End"/>.
/// </summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool End => _pos == _data.Length;

    public bool TryByte(out byte value)
    {
        if (_pos >= _data.Length) { value = 0; return false; }
        value = _data[_pos++];
        return true;
    }

    /// <summary>Only 0 and 1 are booleans; anything else is a malformed message.</summary>
    public bool TryBool(out bool value)
    {
        value = false;
        if (!TryByte(out byte b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    public bool TryInt(out int value)
    {
        if (Remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return true;
    }

    public bool TryUInt(out uint value)
    {
        if (Remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return true;
    }

    public bool TryUShort(out ushort value)
    {
        if (Remaining < 2) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_pos, 2));
        _pos += 2;
        return true;
    }

    /// <summary>A finite float; NaN and infinities are refused so they never reach a transform.</summary>
    public bool TryFloat(out float value)
    {
        if (Remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadSingleLittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return float.IsFinite(value);
    }

    public bool TryVector3(out Vector3 value)
    {
        value = default;
        if (!TryFloat(out float x) || !TryFloat(out float y) || !TryFloat(out float z)) return false;
        value = new Vector3(x, y, z);
        return true;
    }

    public bool TryQuaternion(out Quaternion value)
    {
        value = Quaternion.Identity;
        if (!TryFloat(out float x) || !TryFloat(out float y) || !TryFloat(out float z) || !TryFloat(out float w)) return false;
        var q = new Quaternion(x, y, z, w);
        float len = q.Length();
        if (len < 1e-3f) return false;
        value = Quaternion.Normalize(q);
        return true;
    }

    public bool TryBytes(int count, out ReadOnlySpan<byte> value)
    {
        if (count < 0 || Remaining < count) { value = default; return false; }
        value = _data.Slice(_pos, count);
        _pos += count;
        return true;
    }

    public ReadOnlySpan<byte> Rest()
    {
        var rest = _data.Slice(_pos);
        _pos = _data.Length;
        return rest;
    }

    /// <summary>
    /// A string of at most <paramref name="maxBytes"/> UTF-8 bytes (length-prefixed by one byte),
    /// valid UTF-8 and free of control characters.
    /// </summary>
    public bool TryText(int maxBytes, out string value)
    {
        value = "";
        if (!TryByte(out byte len) || len > maxBytes || !TryBytes(len, out var bytes)) return false;
        if (len == 0) return true;
        if (!Utf8.IsValid(bytes)) return false;
        string s = Encoding.UTF8.GetString(bytes);
        foreach (char c in s)
            if (char.IsControl(c)) return false;
        value = s;
        return true;
    }

    /// <summary>A table of up to <see cref="NetLimits.MaxProperties"/> distinct, non-empty keys.</summary>
    public bool TryProperties(out Dictionary<string, string> table)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryByte(out byte count) || count > NetLimits.MaxProperties) return false;
        for (int i = 0; i < count; i++)
        {
            if (!TryText(NetLimits.MaxPropertyKeyBytes, out string key) || key.Length == 0) return false;
            if (!TryText(NetLimits.MaxPropertyValueBytes, out string val)) return false;
            if (!table.TryAdd(key, val)) return false;
        }
        return true;
    }

    /// <summary>Distinct, non-empty property keys.</summary>
    public bool TryKeyList(out string[] keys)
    {
        keys = Array.Empty<string>();
        if (!TryByte(out byte count) || count > NetLimits.MaxLobbyKeys) return false;
        if (count == 0) return true;
        var list = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryText(NetLimits.MaxPropertyKeyBytes, out string key) || key.Length == 0) return false;
            for (int j = 0; j < i; j++)
                if (list[j] == key) return false;
            list[i] = key;
        }
        keys = list;
        return true;
    }
}
