using System.Diagnostics;

namespace Handful.Tests;

/// <summary>
/// The machine's time, for what these tests run over: real sockets, whose transport keeps its
/// own real-time timers, so a wait is for a condition, bounded in real time, and a link emulator
/// or a motion test measures in seconds. The clock is read here alone; nothing waits by sleeping.
/// </summary>
static class RealTime
{
    static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Seconds since the test host started.</summary>
    public static double Seconds => s_clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Runs <paramref name="between"/> until <paramref name="done"/> holds, giving the processor
    /// back between tries; false when <paramref name="bound"/> ran out first.
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan bound, Action? between = null)
    {
        using var limit = new CancellationTokenSource(bound);
        var spin = new SpinWait();
        while (!done())
        {
            if (limit.IsCancellationRequested) return false;
            between?.Invoke();
            spin.SpinOnce(sleep1Threshold: 10);
        }
        return true;
    }

    /// <summary>Runs <paramref name="step"/> for as long as <paramref name="running"/> holds (a stand-in service's own thread).</summary>
    public static void While(Func<bool> running, Action step) => Until(() => !running(), Timeout.InfiniteTimeSpan, step);

    /// <summary>
    /// Runs <paramref name="between"/> for <paramref name="span"/>: for what can only be shown by
    /// its not happening on a real link (the transport's own retries, unreliable bytes that would
    /// have been relayed), where no message marks the end.
    /// </summary>
    public static void For(TimeSpan span, Action between) => Until(static () => false, span, between);
}
