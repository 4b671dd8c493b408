namespace Handful.Platform.Net;

/// <summary>
/// What a client sends with its connection request. The token is random per connection: the
/// service refuses a second connection that presents a token already in use, so a captured
/// request replayed while the original is connected is not accepted.
/// </summary>
/// <remarks>
/// The cookie is the one the service's challenge handed this address (all zeros on a first try):
/// echoing it shows the request really comes from where it says, so the service accepts, and
/// starts sending, only to addresses that hear it.
/// </remarks>
public sealed record ConnectRequestMsg(ushort Protocol, string AppId, string AppKey, string GameVersion, byte[] Token, string Nickname, byte[]? Cookie = null) : IWireMessage
{
    public const uint Magic = 0x4C464448; // "HDFL"

    public void Write(WireWriter w) =>
        w.Reset().UInt(Magic).UShort(Protocol).Text(AppId, NetLimits.MaxAppIdBytes).Text(AppKey, NetLimits.MaxAppKeyBytes)
         .Text(GameVersion, NetLimits.MaxVersionBytes).Bytes(Token).Text(Nickname, NetLimits.MaxNicknameBytes)
         .Bytes(Cookie ?? new byte[NetLimits.CookieBytes]);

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
        if (!r.TryText(NetLimits.MaxNicknameBytes, out string nick) || !NetText.IsCleanName(nick, NetLimits.MaxNicknameBytes, allowEmpty: true)) return false;
        if (!r.TryBytes(NetLimits.CookieBytes, out var cookie) || !r.End) return false;
        msg = new ConnectRequestMsg(protocol, appId, appKey, version, token.ToArray(), nick, cookie.ToArray());
        return true;
    }
}

/// <summary>The data of a refused connection: a code and a reason a person can read.</summary>
public readonly record struct RefusalMsg(RefusalCode Code, string Reason) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Byte((byte)Code).Text(Reason, NetLimits.MaxReasonBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out RefusalMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte code) || code == 0 || code > (byte)RefusalCode.TooManyFromAddress || code == (byte)RefusalCode.Challenge) return false;
        if (!r.TryText(NetLimits.MaxReasonBytes, out string reason) || !r.End) return false;
        msg = new RefusalMsg((RefusalCode)code, reason);
        return true;
    }
}

/// <summary>
/// The service's answer to a first connection request: a cookie for the requesting address, to be
/// sent back with the request. Smaller than the request it answers, so a forged source gains nothing.
/// </summary>
public readonly record struct ChallengeMsg(byte[] Cookie) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Byte((byte)RefusalCode.Challenge).Bytes(Cookie);

    public static bool TryRead(ReadOnlySpan<byte> data, out ChallengeMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte code) || code != (byte)RefusalCode.Challenge) return false;
        if (!r.TryBytes(NetLimits.CookieBytes, out var cookie) || !r.End) return false;
        msg = new ChallengeMsg(cookie.ToArray());
        return true;
    }
}

/// <summary>What a refusal means, for a refusal that came without its reason (the service sends none larger than the request).</summary>
public static class RefusalText
{
    public static string For(RefusalCode code) => code switch
    {
        RefusalCode.Malformed => "the room service could not read the connection request",
        RefusalCode.ProtocolMismatch => "the room service speaks another protocol version; update the game",
        RefusalCode.AppIdMismatch => "the room service does not serve this game",
        RefusalCode.AppKeyMismatch => "the app key does not match the room service's",
        RefusalCode.VersionMismatch => "the room service runs another version of the game",
        RefusalCode.TokenInUse => "this connection token is already in use",
        RefusalCode.ServiceFull => "the room service is full; try again later",
        RefusalCode.TooManyFromAddress => "too many connections from this address; close some and try again",
        _ => "the room service refused the connection",
    };
}
