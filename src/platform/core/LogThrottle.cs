using System.Diagnostics;

namespace Handful.Platform.Core;

/// <summary>
/// One sender's lines about the same kind of trouble: the first is written, then at most one a
/// window, which says how many were held back since. A flood from one sender costs the log a line
/// every few seconds, and nothing of what it did goes uncounted.
/// </summary>
public struct LogThrottle
{
    /// <summary>Seconds between two lines for one sender.</summary>
    public const double WindowSeconds = 5;

    long _lastAt;
    int _heldBack;
    bool _said;

    /// <summary>
    /// True when a line may be written now; <paramref name="heldBack"/> is then how many were held
    /// back before it. False counts this one as held back.
    /// </summary>
    public bool Allow(long timestamp, out int heldBack)
    {
        if (_said && timestamp - _lastAt < (long)(WindowSeconds * Stopwatch.Frequency))
        {
            _heldBack++;
            heldBack = 0;
            return false;
        }
        _said = true;
        _lastAt = timestamp;
        heldBack = _heldBack;
        _heldBack = 0;
        return true;
    }

    /// <summary>" (and N more like it in the last few seconds)" for a held-back count, "" for none.</summary>
    public static string More(int heldBack) =>
        heldBack == 0 ? "" : $" (and {heldBack} more like it in the last {WindowSeconds:0} s)";
}
