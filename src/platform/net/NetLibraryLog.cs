using System.Diagnostics;
using System.Globalization;
using System.Text;
using LiteNetLib;

namespace Handful.Platform.Net;

/// <summary>
/// The network library's own log lines, taken into the game's log. Junk datagrams and unfinished
/// fragments make the library write a line each, as fast as anyone cares to send them, so each
/// kind of line (its text before the values are put in) gets a few lines a second; the rest are
/// counted and the count written once a second at most.
/// </summary>
public sealed class NetLibraryLog : INetLogger
{
    /// <summary>Lines of one kind written per second before the rest are counted.</summary>
    public const int LinesPerKindPerSecond = 5;
    const int MaxKinds = 64;
    const string OtherKinds = "(other)";

    static readonly object s_installGate = new();
    static NetLibraryLog? s_installed;

    readonly object _gate = new();
    readonly Action<LogLevel, string> _write;
    readonly Func<long> _clock;
    readonly long _second;
    readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    long _windowStart;

    sealed class Kind
    {
        public int Written;
        public int Suppressed;
    }

    /// <param name="write">Where lines go; the game's log when null.</param>
    /// <param name="clock">Timestamps in <paramref name="ticksPerSecond"/>; the stopwatch when null.</param>
    public NetLibraryLog(Action<LogLevel, string>? write = null, Func<long>? clock = null, long ticksPerSecond = 0)
    {
        _write = write ?? ((level, line) => Log.Global.Write(level, LogKind.Network, line, null));
        _clock = clock ?? Stopwatch.GetTimestamp;
        _second = ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency;
        _windowStart = _clock();
    }

    /// <summary>Makes the library write through a rate-limited logger into the game's log (once per process; later calls keep the first).</summary>
    public static void Install()
    {
        lock (s_installGate)
        {
            if (s_installed != null) return;
            s_installed = new NetLibraryLog();
            NetDebug.Logger = s_installed;
        }
    }

    /// <summary>Writes the installed logger's count of suppressed lines when a second is over (the service and clients call it as they run).</summary>
    public static void FlushInstalled() => s_installed?.Flush();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (_gate)
        {
            Roll();
            if (!_kinds.TryGetValue(str, out var kind))
            {
                string key = _kinds.Count < MaxKinds ? str : OtherKinds;
                if (!_kinds.TryGetValue(key, out kind)) _kinds[key] = kind = new Kind();
            }
            if (kind.Written >= LinesPerKindPerSecond) { kind.Suppressed++; return; }
            kind.Written++;
            string text;
            try { text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { text = str; }
            _write(LevelOf(level), "network library: " + LogText.Escape(text.Trim()));
        }
    }

    /// <summary>Writes the counts of the last second's suppressed lines once that second is over.</summary>
    public void Flush()
    {
        lock (_gate) Roll();
    }

    void Roll()
    {
        long now = _clock();
        if (now - _windowStart < _second) return;
        _windowStart = now;
        StringBuilder? summary = null;
        foreach (var kv in _kinds)
        {
            if (kv.Value.Suppressed > 0)
            {
                summary = summary == null ? new StringBuilder("network library: suppressed in the last second: ") : summary.Append(", ");
                summary.Append(kv.Value.Suppressed).Append(" x \"").Append(LogText.Escape(kv.Key.Trim())).Append('"');
            }
            kv.Value.Written = 0;
            kv.Value.Suppressed = 0;
        }
        if (summary != null) _write(LogLevel.Warning, summary.ToString());
    }

    static LogLevel LevelOf(NetLogLevel level) => level switch
    {
        NetLogLevel.Error => LogLevel.Error,
        NetLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };
}
