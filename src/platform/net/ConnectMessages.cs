namespace Handful.Platform.Net;

/// <summary>
/// What a client sends with its connection request. The token is random per connection: the
/// service refuses a second connection that presents a token already in use, so a captured
/// request replayed while the original is connected is not accepted.
/// </summary>
public sealed record ConnectRequestMsg(ushort Protocol, string AppId, string AppKey, string GameVersion, byte[] Token, string Nickname)
{
    public const uint Magic = 0x4C464448; // "HDFL"

    public void Write(WireWriter w) =>
        w.Reset().UInt(Magic).UShort(Protocol).Text(AppId, NetLimits.MaxAppIdBytes).Text(AppKey, NetLimits.MaxAppKeyBytes)
         .Text(GameVersion, NetLimits.MaxVersionBytes).Bytes(Token).Text(Nickname, NetLimits.MaxNicknameBytes);

    /// <summary>
    /// Reads the request in two steps so a client of another protocol version learns about the
    /// mismatch even when the rest of its request is laid out differently.
    /// </summary>
    public static bool TryReadProtocol(ReadOnlySpan<byte> data, out ushort protocol)
    {
        protocol = 0;
        var r = new WireReader(data);
        return r.TryUInt(out uint magic) && magic == Magic && r.TryUShort(out protocol);
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out ConnectRequestMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryUInt(out uint magic) || magic != Magic || !r.TryUShort(out ushort protocol)) return false;
        if (!r.TryText(NetLimits.MaxAppIdBytes, out string appId) || !r.TryText(NetLimits.MaxAppKeyBytes, out string appKey)) return false;
        if (!r.TryText(NetLimits.MaxVersionBytes, out string version)) return false;
        if (!r.TryBytes(NetLimits.TokenBytes, out var token)) return false;
        if (!r.TryText(NetLimits.MaxNicknameBytes, out string nick) || !r.End) return false;
        msg = new ConnectRequestMsg(protocol, appId, appKey, version, token.ToArray(), nick);
        return true;
    }
}

/// <summary>The data of a refused connection: a code and a reason a person can read.</summary>
public readonly record struct RefusalMsg(RefusalCode Code, string Reason)
{
    public void Write(WireWriter w) => w.Reset().Byte((byte)Code).Text(Reason, NetLimits.MaxReasonBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out RefusalMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte code) || code == 0 || code > (byte)RefusalCode.ServiceFull) return false;
        if (!r.TryText(NetLimits.MaxReasonBytes, out string reason) || !r.End) return false;
        msg = new RefusalMsg((RefusalCode)code, reason);
        return true;
    }
}
