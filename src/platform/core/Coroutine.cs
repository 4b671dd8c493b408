using System.Collections;

namespace Handful.Platform.Core;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(Engine engine);
    internal virtual void Begin(Engine engine) { }
}

/// <summary>Waits the given seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float _seconds;
    double _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(Engine engine) => _until = engine.TimeState.timeAsDouble + _seconds;
    internal override bool KeepWaiting(Engine engine) => engine.TimeState.timeAsDouble < _until - TimeState.WaitTolerance;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float _seconds;
    float _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin(Engine engine) => _until = engine.TimeState.unscaledTime + _seconds;
    internal override bool KeepWaiting(Engine engine) => engine.TimeState.unscaledTime < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    internal override bool KeepWaiting(Engine engine) => !_predicate();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    internal override bool KeepWaiting(Engine engine) => _predicate();
}

/// <summary>A running multi-frame routine owned by a behaviour.</summary>
public sealed class Coroutine : YieldInstruction
{
    readonly Stack<IEnumerator> _stack = new(2);
    object? _waitingOn;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>The frame whose work started the routine; its next step belongs to a later frame.</summary>
    internal int StartFrame;

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    internal override bool KeepWaiting(Engine engine) => !IsDone;

    /// <summary>Runs until the routine yields something to wait on; false when finished.</summary>
    internal void Advance(Engine engine)
    {
        if (IsDone) return;
        if (_waitingOn is YieldInstruction y && y.KeepWaiting(engine)) return;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, Owner);
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case null:
                    return; // next frame
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin(engine);
                    if (wait.KeepWaiting(engine)) { _waitingOn = wait; return; }
                    continue;
                default:
                    return; // any other value waits a frame
            }
        }
        Finish();
    }
}

/// <summary>Steps every running routine once per frame, after Update.</summary>
internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _started = new();
    readonly Engine _engine;

    public CoroutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public void Start(Coroutine co)
    {
        co.StartFrame = _engine.TimeState.frameCount;
        co.Advance(_engine);
        if (!co.IsDone) _started.Add(co);
    }

    public void Step()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        int frame = _engine.TimeState.frameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            // A routine started earlier in this frame (Start, a pointer press, Update) has run its
            // first step already; "yield return null" means the next frame, not later in this one.
            if (co.StartFrame == frame) continue;
            var owner = co.Owner;
            if (owner._destroyed || !owner.gameObject.activeInHierarchy) co.Finish();
            else co.Advance(_engine);
            if (co.IsDone) owner._coroutines?.Remove(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Callers stop coroutines through the engine's scheduler, the one place that runs them")]
    public void Stop(Behaviour owner)
    {
        if (owner._coroutines is null) return;
        foreach (var co in owner._coroutines) co.Finish();
        owner._coroutines.Clear();
    }
}
