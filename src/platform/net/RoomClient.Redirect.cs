using System.Net;
using System.Security.Cryptography;
using LiteNetLib;

namespace Handful.Platform.Net;

// Following a redirect. The connection to the node that answered stays up while this client
// connects to the node that hosts the room: if that one does not take it, the request fails as
// any other would and the client is still connected where it was. Only once the room's node has
// let it in does the first connection go, so callers see one join, as with a single service.
public sealed partial class RoomClient
{
    LiteNetPeer? _redirectPeer;
    RedirectMsg? _redirect;
    RoomServiceSettings? _redirectSettings;
    string _redirectNick = "";
    byte[]? _redirectCookie;
    int _redirectChallenges;
    long _redirectAcceptedAt;

    /// <summary>Joins and creates that ended on another node than the one they were asked of.</summary>
    public int Redirects { get; private set; }

    /// <summary>The service (or cluster node) this client is connected to, as HOST:PORT; empty before any connect.</summary>
    public string ServiceAddress => _settings == null ? "" : $"{_settings.Address}:{_settings.Port}";

    void FollowRedirect(RedirectMsg m)
    {
        _redirectCookie = null;
        _redirectChallenges = 0;
        ConnectRedirect(m);
    }

    void ConnectRedirect(RedirectMsg m)
    {
        var target = _settings!.Clone();
        target.Address = m.Host;
        target.Port = m.Port;
        if (!TryResolve(m.Host, out var address))
        {
            EndRedirectFailed(m, $"the room's server {m.Host}:{m.Port} does not resolve");
            return;
        }
        var token = new byte[NetLimits.TokenBytes];
        RandomNumberGenerator.Fill(token);
        var request = new ConnectRequestMsg(NetLimits.ProtocolVersion, target.AppId, target.AppKey ?? "", target.GameVersion, token, _nickName, _redirectCookie);
        _redirectNick = _nickName;
        _redirectAcceptedAt = 0;
        _redirect = m;
        _redirectSettings = target;
        _redirectPeer = _net.Connect(new IPEndPoint(address, m.Port), Bytes(request));
        _sentSinceFlush = true;
        if (_redirectPeer == null)
        {
            _redirect = null;
            EndRedirectFailed(m, $"the connection to the room's server {m.Host}:{m.Port} could not be started");
        }
    }

    void OnRedirectMessage(ReadOnlySpan<byte> data)
    {
        var m = _redirect;
        if (m == null || _redirectPeer == null || data.Length == 0) return;
        switch ((MessageId)data[0])
        {
            case MessageId.Welcome when BareMsg.TryRead(data, MessageId.Welcome):
                _redirectAcceptedAt = 0; // greeted: from here the node answers the claim, whatever it is
                Send(_redirectPeer, new ClaimSeatMsg(m.Kind, m.Room, m.Ticket));
                return;
            case MessageId.JoinedRoom:
            {
                var old = _peer;
                _peer = _redirectPeer;
                _settings = _redirectSettings;
                _redirectPeer = null;
                _redirect = null;
                Redirects++;
                if (old != null) _net.DisconnectPeer(old);
                OnMessage(data);
                if (InRoom && !string.Equals(_nickName, _redirectNick, StringComparison.Ordinal))
                    Send(new SetNicknameMsg(_nickName));
                return;
            }
            case MessageId.CreateFailed or MessageId.JoinFailed or MessageId.JoinRandomFailed:
            {
                if (!FailureMsg.TryRead(data, out var f)) break;
                var peer = _redirectPeer;
                _redirectPeer = null;
                _redirect = null;
                _net.DisconnectPeer(peer);
                if (State == ClientState.Joining) State = ClientState.Connected;
                RaiseFailure(f.Kind, f.Code, f.Reason);
                return;
            }
            default:
                return; // nothing else applies before the room's node has let this client in
        }
        MalformedMessages++;
        Log.Warning($"Dropped a malformed message from the room's server (id {data[0]}, {data.Length} bytes).");
    }

    void OnRedirectLost(DisconnectInfo info)
    {
        var m = _redirect;
        var s = _redirectSettings!;
        _redirectPeer = null;
        _redirect = null;
        if (m == null) return;
        var answer = info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null ? info.AdditionalData.GetRemainingBytesSpan() : default;
        // the room's node, too, first hands this address a cookie
        if (_redirectChallenges < MaxChallenges && ChallengeMsg.TryRead(answer, out var challenge))
        {
            _redirectChallenges++;
            _redirectCookie = challenge.Cookie;
            ConnectRedirect(m);
            return;
        }
        string reason = RefusalMsg.TryRead(answer, out var refusal)
            ? $"the room's server {s.Address}:{s.Port} refused the connection: {(refusal.Reason.Length > 0 ? refusal.Reason : RefusalText.For(refusal.Code))}"
            : $"the room's server {s.Address}:{s.Port} did not answer";
        EndRedirectFailed(m, reason);
    }

    void EndRedirectFailed(RedirectMsg m, string reason)
    {
        // the seat held there would count against the room until it lapsed: the next join
        // (this player's or anyone's) would hear "full" instead of why
        Send(new ReleaseSeatMsg(m.Room, m.Ticket));
        if (State == ClientState.Joining) State = ClientState.Connected;
        Log.Warning($"Could not reach the room \"{m.Room}\": {reason}.");
        RaiseFailure(m.Kind, RoomFailure.NoSuchRoom, reason);
    }

    /// <summary>A room's node that accepts the connection but never greets it would leave the join waiting for ever.</summary>
    void CheckRedirectGreeting()
    {
        var m = _redirect;
        if (m == null || _redirectAcceptedAt == 0
            || _options.Time.GetElapsedTime(_redirectAcceptedAt).TotalMilliseconds <= _options.DisconnectTimeoutMs) return;
        DropRedirect();
        EndRedirectFailed(m, $"the room's server {m.Host}:{m.Port} accepted the connection but never greeted it");
    }

    /// <summary>Drops a redirect under way without a word: the connection it started from ended.</summary>
    void DropRedirect()
    {
        var peer = _redirectPeer;
        _redirectPeer = null;
        _redirect = null;
        if (peer != null) _net.DisconnectPeer(peer);
    }
}
