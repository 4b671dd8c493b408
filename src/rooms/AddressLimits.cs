using System.Diagnostics;
using System.Net;

namespace Handful.Rooms;

/// <summary>
/// What one source address may take of the service: connection requests per second, refusals
/// per second, and connections held at once (accepted and not yet gone). Checked first on every
/// connection request, so a flooding address is dropped before its request is even read.
/// The table is bounded: when it fills, addresses that hold no connection are forgotten.
/// </summary>
sealed class AddressLimits
{
    const int MaxTracked = 16384;

    readonly RoomServerOptions _options;
    readonly Dictionary<IPAddress, Entry> _entries = new();
    readonly List<IPAddress> _scratch = new();

    sealed class Entry
    {
        public double Requests, Refusals;
        public long At;
        public int Connections;
    }

    public AddressLimits(RoomServerOptions options) => _options = options;

    bool Exempt(IPAddress a) => !_options.LimitLoopback && IPAddress.IsLoopback(a);

    /// <summary>False when <paramref name="address"/> is over its connection-request rate: the request is dropped unanswered.</summary>
    public bool AllowRequest(IPAddress address)
    {
        if (Exempt(address)) return true;
        var e = Get(address);
        if (e.Requests < 1) return false;
        e.Requests -= 1;
        return true;
    }

    /// <summary>False when <paramref name="address"/> has had its share of refusals: the request is dropped unanswered.</summary>
    public bool AllowRefusal(IPAddress address)
    {
        if (Exempt(address)) return true;
        var e = Get(address);
        if (e.Refusals < 1) return false;
        e.Refusals -= 1;
        return true;
    }

    /// <summary>False when <paramref name="address"/> already holds as many connections as one address may.</summary>
    public bool MayConnect(IPAddress address) =>
        Exempt(address) || !_entries.TryGetValue(address, out var e) || e.Connections < _options.MaxConnectionsPerAddress;

    public void Connected(IPAddress address)
    {
        if (!Exempt(address)) Get(address).Connections++;
    }

    public void Disconnected(IPAddress address)
    {
        if (_entries.TryGetValue(address, out var e) && e.Connections > 0) e.Connections--;
    }

    Entry Get(IPAddress address)
    {
        long now = _options.Time.GetTimestamp();
        if (!_entries.TryGetValue(address, out var e))
        {
            if (_entries.Count >= MaxTracked) Forget();
            e = new Entry { Requests = _options.ConnectBurstPerAddress, Refusals = _options.RefusalBurstPerAddress, At = now };
            _entries[address] = e;
            return e;
        }
        double seconds = (now - e.At) / (double)_options.Time.TimestampFrequency;
        e.At = now;
        e.Requests = Math.Min(_options.ConnectBurstPerAddress, e.Requests + seconds * _options.ConnectsPerSecondPerAddress);
        e.Refusals = Math.Min(_options.RefusalBurstPerAddress, e.Refusals + seconds * _options.RefusalsPerSecondPerAddress);
        return e;
    }

    void Forget()
    {
        _scratch.Clear();
        foreach (var kv in _entries)
            if (kv.Value.Connections == 0) _scratch.Add(kv.Key);
        foreach (var a in _scratch) _entries.Remove(a);
        _scratch.Clear();
    }
}
