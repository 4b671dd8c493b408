using System.Diagnostics;
using LiteNetLib;

namespace Handful.Rooms;

/// <summary>One connected client, kept in its peer's tag.</summary>
sealed class Session
{
    public Session(LiteNetPeer peer, string token, string nickname, double burst)
    {
        Peer = peer;
        Token = token;
        Nickname = nickname;
        _allowance = burst;
        _lastRefill = Stopwatch.GetTimestamp();
    }

    public LiteNetPeer Peer { get; }
    public string Token { get; }
    public string Nickname { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public int LoggedDrops { get; set; }

    double _allowance;
    long _lastRefill;

    /// <summary>A token bucket: false when this message is over the peer's rate.</summary>
    public bool TryConsume(long now, double perSecond, double burst)
    {
        double elapsed = (now - _lastRefill) / (double)Stopwatch.Frequency;
        _lastRefill = now;
        _allowance = Math.Min(burst, _allowance + elapsed * perSecond);
        if (_allowance < 1) return false;
        _allowance -= 1;
        return true;
    }
}
