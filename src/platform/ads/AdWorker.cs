/*
 * Keeps pending work in an unsorted list that Schedule fills and one background thread drains,
 * both under the same lock. The thread sleeps until the earliest item is due, a new one arrives or
 * Dispose stops it. Work runs one item at a time, so a slow one delays the rest.
 */
using System.Diagnostics;

namespace Handful.Platform.Ads;

/// <summary>
/// The network's own thread: runs scheduled work (ad results, lifecycle events) in due order,
/// never on the frame loop, the way a platform SDK calls back from its own threads.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    struct Item
    {
        public long Due;
        public long Seq;
        public Action Work;
    }

    readonly object _lock = new();
    readonly List<Item> _items = new();
    readonly Thread _thread;
    long _seq;
    bool _stopped;

    public AdWorker(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Schedule(float seconds, Action work)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0f, seconds) * Stopwatch.Frequency);
        lock (_lock)
        {
            if (_stopped) return;
            _items.Add(new Item { Due = due, Seq = _seq++, Work = work });
            // Wakes the thread, as the new item may be due before the one it waits for.
            Monitor.Pulse(_lock);
        }
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (_lock)
            {
                while (true)
                {
                    if (_stopped) return;
                    int next = Earliest();
                    if (next < 0) { Monitor.Wait(_lock); continue; }
                    long wait = _items[next].Due - Stopwatch.GetTimestamp();
                    if (wait > 0)
                    {
                        // Sleeps a second at most, then looks again: 2.5 s to go takes waits of
                        // about 1, 1 and 0.5 s.
                        Monitor.Wait(_lock, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 1.0)));
                        continue;
                    }
                    work = _items[next].Work;
                    _items.RemoveAt(next);
                    break;
                }
            }
            // Runs outside the lock, so other threads can schedule meanwhile; an exception is
            // logged and the loop goes on.
            try { work(); }
            catch (Exception ex) { Log.Global.Write(LogLevel.Error, LogKind.Exception, $"ad network callback failed: {ex.GetType().Name}: {ex.Message}", null); }
        }
    }

    /// <summary>
    /// Equal due times go to the lower Seq, the one scheduled first; -1 when nothing is pending.
    /// </summary>
    int Earliest()
    {
        int best = -1;
        for (int i = 0; i < _items.Count; i++)
            if (best < 0 || _items[i].Due < _items[best].Due || (_items[i].Due == _items[best].Due && _items[i].Seq < _items[best].Seq)) best = i;
        return best;
    }

    /// <summary>
    /// Drops work not yet started and makes later Schedule calls do nothing; work already running
    /// finishes, without being waited for.
    /// </summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopped = true;
            _items.Clear();
            Monitor.PulseAll(_lock);
        }
    }
}
