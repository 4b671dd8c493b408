namespace Handful.Rooms;

/// <summary>
/// Tokens of connections the transport dropped as unknown to their client before anything was
/// heard on them, kept a few seconds: the client's retry of that very request is the same
/// connection made good, not a new one.
/// </summary>
sealed class LostUnheardTokens(TimeProvider time)
{
    readonly long _keep = time.TimestampFrequency * 10;
    readonly Dictionary<string, long> _lost = new(StringComparer.Ordinal);
    readonly List<string> _scratch = new();

    public void Lost(string token, long now)
    {
        if (_lost.Count >= 256) Forget(now);
        if (_lost.Count < 256) _lost[token] = now;
    }

    /// <summary>True (and forgotten) when <paramref name="token"/> was lost unheard lately.</summary>
    public bool Returned(string token, long now) =>
        _lost.Remove(token, out long at) && now - at <= _keep;

    void Forget(long now)
    {
        _scratch.Clear();
        foreach (var kv in _lost)
            if (now - kv.Value > _keep) _scratch.Add(kv.Key);
        foreach (var k in _scratch) _lost.Remove(k);
    }
}
