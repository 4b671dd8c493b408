namespace Handful.Rooms;

/// <summary>
/// When the transport's sender hears of relayed states. Each time it wakes, the sender walks every
/// connection it has (timers, resends, the queues), however few have anything to send, so waking
/// it for each state costs a walk over all connections per state: at 666 connections and 20,000
/// states a second the sender took three quarters of a core, most of it in those walks. While
/// states are few, each wakes the sender at once (nothing waits). Once they come faster than one a
/// millisecond the sender ticks by itself every <see cref="QuickTickMs"/> instead and is no longer
/// woken for states: a state then waits for the next tick, at most about a millisecond (plus the
/// walk), and one walk carries all the states of that millisecond; the receive thread rests for as
/// long once it has read all that waits (<c>RoomServer.RestWhenDrained</c>). The rate is taken over windows
/// of <see cref="WindowSeconds"/>; it has to fall below half the threshold before the sender goes
/// back to being woken, so a rate near the threshold does not flip the mode every window.
/// </summary>
sealed class SenderPace
{
    /// <summary>The sender's own tick while states come fast, in milliseconds.</summary>
    public const int QuickTickMs = 1;

    /// <summary>How long the receive thread rests, while states come fast, once the socket is empty (see <c>RoomServer.RestWhenDrained</c>).</summary>
    public const int ReceiveRestMs = 1;

    /// <summary>How long the states are counted before the mode is chosen again.</summary>
    public const double WindowSeconds = 0.1;

    readonly long _window;
    readonly double _statesPerTickOfWindow; // states in a window at one a tick
    long _windowStart;
    long _count;
    bool _started;

    public SenderPace(long timestampFrequency)
    {
        _window = (long)(WindowSeconds * timestampFrequency);
        _statesPerTickOfWindow = (double)_window / timestampFrequency * 1000 / QuickTickMs;
    }

    /// <summary>True while the sender ticks by itself and is not woken for states.</summary>
    public bool Quick { get; private set; }

    /// <summary>
    /// Counts a relayed state handed to the transport at <paramref name="now"/> (its copies for
    /// every member are one: one wake of the sender sends them all); true when the sender is to be
    /// woken for it (always while not quick, and once on the change to quick: the sender may be in
    /// its long wait then).
    /// </summary>
    public bool Queued(long now)
    {
        bool wasQuick = Quick;
        Settle(now);
        _count++;
        return !Quick || !wasQuick;
    }

    /// <summary>
    /// Chooses the mode again when a window has passed by <paramref name="now"/>, whether or not a
    /// state came: a flow that stopped ends the quick ticks, so an idle service is not woken a
    /// thousand times a second. True when the mode changed.
    /// </summary>
    public bool Settle(long now)
    {
        if (!_started)
        {
            _started = true;
            _windowStart = now;
            return false;
        }
        long elapsed = now - _windowStart;
        if (elapsed < _window) return false;
        // states per millisecond tick over the whole time since the window began (a quiet spell of
        // several windows counts as the slow rate it was)
        double rate = _count / (elapsed / (double)_window * _statesPerTickOfWindow);
        _windowStart = now;
        _count = 0;
        bool wasQuick = Quick;
        Quick = wasQuick ? rate >= 0.5 : rate >= 1;
        return Quick != wasQuick;
    }
}
