using System.Diagnostics;
using LiteNetLib;

namespace Handful.Rooms;

/// <summary>One connected client, kept in its peer's tag.</summary>
sealed class Session
{
    public Session(LiteNetPeer peer, string token, string nickname, RoomServerOptions options)
    {
        Peer = peer;
        Token = token;
        Nickname = nickname;
        RequestedNickname = nickname;
        long now = options.Time.GetTimestamp();
        Requests = new TokenBucket(options.RequestsPerSecond, options.RequestBurst, now, options.Time.TimestampFrequency);
        States = new TokenBucket(options.StatesPerSecond, options.StateBurst, now, options.Time.TimestampFrequency);
    }

    public LiteNetPeer Peer { get; }
    public string Token { get; }
    /// <summary>The name shown in the room: the one asked for, or with a suffix where another member has it.</summary>
    public string Nickname { get; set; }
    public string RequestedNickname { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    /// <summary>The seat held in the room, -1 outside one.</summary>
    public int Seat { get; set; } = -1;
    public int LoggedDrops { get; set; }
    /// <summary>A create or join waits for the directory's answer.</summary>
    public bool Placing { get; set; }
    /// <summary>The redirect this session was last sent, whose seat it may give back; null when none.</summary>
    public Directories.Placement? Redirected { get; set; }
    /// <summary>A message has come from the client on this connection.</summary>
    public bool Heard { get; set; }
    /// <summary>Disconnected: an answer that arrives now is given back, not applied.</summary>
    public bool Gone { get; set; }
    public TokenBucket Requests;
    public TokenBucket States;
    /// <summary>Lines about this sender's refused requests: one every few seconds, with a count.</summary>
    public LogThrottle Refusals;
    /// <summary>States held here while the transport's queue for this connection is full; made on first need.</summary>
    public StateBacklog? Backlog;
    public bool Backlogged;
}

/// <summary>A message budget that refills at a steady rate up to a burst.</summary>
struct TokenBucket
{
    readonly double _perSecond, _burst;
    double _allowance;
    long _lastRefill;
    readonly long _ticksPerSecond;

    public TokenBucket(double perSecond, double burst, long now, long ticksPerSecond)
    {
        _ticksPerSecond = ticksPerSecond;
        _perSecond = perSecond;
        _burst = burst;
        _allowance = burst;
        _lastRefill = now;
    }

    /// <summary>False when this message is over the rate.</summary>
    public bool TryConsume(long now)
    {
        double elapsed = (now - _lastRefill) / (double)_ticksPerSecond;
        _lastRefill = now;
        _allowance = Math.Min(_burst, _allowance + elapsed * _perSecond);
        if (_allowance < 1) return false;
        _allowance -= 1;
        return true;
    }
}
