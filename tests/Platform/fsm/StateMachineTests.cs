/*
 * Checks the state machine at run time: entering states, queuing events, waiting, reporting faults
 * and cloning. Machines are built inside a batch so that their fields are set before they wake,
 * and they enter their initial state in the first tick. Entry actions often call Recorder, whose
 * list shows the order in which they ran. Several tests also read the engine's captured log, since
 * faults are reported there and the machine carries on.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Fsm;

public sealed class StateMachineTests
{
    /// <summary>
    /// Record is reached by name through FsmAction.Call. It also notes the thread it runs on, which
    /// the cross-thread test relies on.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public readonly List<int> Threads = new();
        public void Record(string what)
        {
            Calls.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>
    /// Gives back a machine that has woken but not yet entered a state. A caller that passes no
    /// states can therefore still assign them, as long as it does so before the first Tick. The
    /// caller also takes over the engine and has to dispose of it.
    /// </summary>
    static (Engine Engine, StateMachine Machine, Recorder Rec) Build(string initial, params FsmState[] states)
    {
        var engine = GameHost.Bare();
        var go = new GameObject("Machine");
        var rec = go.AddComponent<Recorder>();
        // The batch delays waking until the initial state and the states are set; otherwise the
        // machine would check itself while still empty.
        engine.BeginBatch();
        var m = go.AddComponent<StateMachine>();
        m.initialState = initial;
        m.states = states;
        engine.EndBatch();
        return (engine, m, rec);
    }

    /// <summary>
    /// An action that appends the given text to the recorder on that object, which must carry a
    /// Recorder.
    /// </summary>
    static FsmAction Rec(GameObject go, string what) => FsmAction.Call(go, nameof(Recorder), nameof(Recorder.Record), what);

    static List<LogEntry> Log(Engine e, LogLevel level) => e.LogCapture.Snapshot().FindAll(x => x.Level == level);

    [Fact]
    public void EntersInitialStateBeforeFirstFrameAndFollowsTransitions()
    {
        var (engine, m, rec) = Build("Idle");
        using var _ = engine;
        var go = m.gameObject;
        // Held is listed first on purpose: reaching Idle shows that initialState decides and not
        // the order of the list.
        m.states = new[]
        {
            FsmState.Make("Held", new[] { Rec(go, "held") }, FsmTransition.On("Deanimate", "Idle")),
            FsmState.Make("Idle", new[] { Rec(go, "idle") }, FsmTransition.On("Animate", "Held")),
        };
        Assert.Equal("", m.ActiveStateName);
        engine.Tick(0.02f);
        Assert.Equal("Idle", m.ActiveStateName);

        m.SendEvent("Animate");
        Assert.Equal("Held", m.ActiveStateName);
        m.SendEvent("Animate"); // no transition from Held on Animate
        Assert.Equal("Held", m.ActiveStateName);
        m.SendEvent("Deanimate");
        // The second Animate left no trace, so an event without a transition does not enter the
        // current state again.
        Assert.Equal(new[] { "idle", "held", "idle" }, rec.Calls);

        // an event nobody handles is a diagnostic, not a fault
        var info = Assert.Single(Log(engine, LogLevel.Info));
        // The single Info entry comes from that second Animate, and it names the event so that a
        // misspelt one can be found.
        Assert.Contains("\"Animate\"", info.Message);
        Assert.Empty(Log(engine, LogLevel.Warning));
        Assert.Empty(Log(engine, LogLevel.Error));
    }

    [Fact]
    public void EventsRaisedDuringATransitionWaitUntilItHasFinished()
    {
        var (engine, m, rec) = Build("A");
        using var _ = engine;
        var go = m.gameObject;
        m.states = new[]
        {
            FsmState.Make("A", null, FsmTransition.On("go", "B")),
            // B asks to move on, then finishes its own entry first
            FsmState.Make("B", new[] { Rec(go, "B1"), FsmAction.Send("next"), Rec(go, "B2") }, FsmTransition.On("next", "C")),
            FsmState.Make("C", new[] { Rec(go, "C") }),
        };
        engine.Tick(0.02f);
        m.SendEvent("go");
        // The event "next" is raised between B1 and B2. Handled on the spot it would give B1, C,
        // B2; queued, it lets B finish its entry first.
        Assert.Equal(new[] { "B1", "B2", "C" }, rec.Calls);
        Assert.Equal("C", m.ActiveStateName);
    }

    [Fact]
    public void EventsSentBeforeTheMachineStartsAreHandledAfterTheInitialEntry()
    {
        var (engine, m, rec) = Build("A");
        using var _ = engine;
        var go = m.gameObject;
        m.states = new[]
        {
            FsmState.Make("A", new[] { Rec(go, "A") }, FsmTransition.On("go", "B")),
            FsmState.Make("B", new[] { Rec(go, "B") }),
        };
        // The machine has not entered A yet, so the event is held. Handled now it would find no
        // active state to leave.
        m.SendEvent("go");
        Assert.Empty(rec.Calls);
        engine.Tick(0.02f);
        // A is entered in full before the held event moves the machine on to B.
        Assert.Equal(new[] { "A", "B" }, rec.Calls);
    }

    [Fact]
    public void ADisabledMachineIgnoresEventsAndStartsFreshWhenEnabled()
    {
        using var engine = GameHost.Bare();
        var go = new GameObject("Cup");
        engine.BeginBatch();
        var m = go.AddComponent<StateMachine>();
        // Set within the batch, so the machine is already disabled when it would first wake.
        m.enabled = false;
        m.states = new[] { FsmState.Make("Idle", null, FsmTransition.On("Animate", "Held")), FsmState.Make("Held") };
        engine.EndBatch();
        engine.Tick(0.02f);
        for (int i = 0; i < 300; i++) m.SendEvent("Animate"); // more than any queue would hold
        m.enabled = true;
        engine.Tick(0.02f);
        // A single event kept from the disabled time would have moved the machine on to Held by
        // now.
        Assert.Equal("Idle", m.ActiveStateName);
        // Sending to a disabled machine is ordinary use, so 300 dropped events must not raise a
        // warning or an error.
        Assert.DoesNotContain(engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
        m.SendEvent("Animate");
        Assert.Equal("Held", m.ActiveStateName);
    }

    [Fact]
    public void TwoMachinesAnsweringEachOtherQueueInsteadOfNesting()
    {
        using var engine = GameHost.Bare();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var rec = a.AddComponent<Recorder>();
        engine.BeginBatch();
        var ma = a.AddComponent<StateMachine>();
        var mb = b.AddComponent<StateMachine>();
        // The send from Ask makes b enter Answer, which sends "pong" back while a is still running
        // Ask's actions. That answer has to wait in a's queue until "ask ends" is recorded; nested
        // handling would put "done" before it.
        ma.states = new[]
        {
            FsmState.Make("Wait", null, FsmTransition.On("start", "Ask")),
            FsmState.Make("Ask", new[] { Rec(a, "ask begins"), FsmAction.Send("ping", b), Rec(a, "ask ends") }, FsmTransition.On("pong", "Done")),
            FsmState.Make("Done", new[] { Rec(a, "done") }),
        };
        mb.states = new[]
        {
            FsmState.Make("Listen", null, FsmTransition.On("ping", "Answer")),
            FsmState.Make("Answer", new[] { FsmAction.Send("pong", a) }),
        };
        engine.EndBatch();
        engine.Tick(0.02f);
        ma.SendEvent("start");
        Assert.Equal(new[] { "ask begins", "ask ends", "done" }, rec.Calls);
        Assert.Equal("Answer", mb.ActiveStateName);
    }

    [Fact]
    public void EndlessEventLoopIsCutOffWithAnError()
    {
        // Entering either state raises the event that leads to the other, so the queue would never
        // run dry by itself.
        var (engine, m, _) = Build("A",
            FsmState.Make("A", new[] { FsmAction.Send("flip") }, FsmTransition.On("flip", "B")),
            FsmState.Make("B", new[] { FsmAction.Send("flip") }, FsmTransition.On("flip", "A")));
        using var e = engine;
        engine.Tick(0.02f); // returns: the loop is cut
        Assert.Contains(Log(engine, LogLevel.Error), x => x.Kind == LogKind.InvalidOperation && x.Message.Contains("dropped"));
        // The engine must still be able to run a frame after the loop was cut.
        engine.Tick(0.02f);
    }

    [Fact]
    public void SetActiveAndLoadSceneActions()
    {
        using var engine = GameHost.Bare();
        string? loaded = null;
        // Stands in for real scene loading: it only notes the requested name and reports success.
        engine.SceneLoader = (_, name) => { loaded = name; return true; };
        var lamp = new GameObject("Lamp");
        var go = new GameObject("Menu");
        engine.BeginBatch();
        var m = go.AddComponent<StateMachine>();
        m.states = new[]
        {
            FsmState.Make("Menu", null, FsmTransition.On("play", "Leave")),
            FsmState.Make("Leave", new[] { FsmAction.SetActiveOf(lamp, false), FsmAction.Load("kitchen") }),
        };
        engine.EndBatch();
        engine.Tick(0.02f);
        Assert.True(lamp.activeSelf);
        m.SendEvent("play");
        // The lamp is switched off within SendEvent itself, whereas the scene change, asked for by
        // the same state, waits for the frame to end.
        Assert.False(lamp.activeSelf);
        Assert.Null(loaded); // takes effect at the end of the frame
        engine.Tick(0.02f);
        Assert.Equal("kitchen", loaded);
    }

    [Fact]
    public void MissingSendTargetIsReportedAndTheMachineGoesOn()
    {
        using var engine = GameHost.Bare();
        var other = new GameObject("Other");
        var go = new GameObject("M");
        var rec = go.AddComponent<Recorder>();
        engine.BeginBatch();
        var m = go.AddComponent<StateMachine>();
        // Other exists but has no state machine, so there is nothing to receive the event. The
        // recording action behind it shows whether the list goes on after the failure.
        m.states = new[] { FsmState.Make("A", new[] { FsmAction.Send("x", other), Rec(go, "after") }) };
        engine.EndBatch();
        engine.Tick(0.02f);
        Assert.Equal(new[] { "after" }, rec.Calls);
        Assert.Contains(Log(engine, LogLevel.Error), x => x.Kind == LogKind.MissingReference && x.Message.Contains("'Other'"));
    }

    [Theory]
    [InlineData(false, true, false)] // game time stopped: a game-time wait does not end
    [InlineData(true, true, true)]   // a real-time wait ends whatever the time scale
    [InlineData(false, false, true)]
    public void WaitSendsItsEventAfterItsTime(bool realtime, bool pause, bool expectDone)
    {
        var (engine, m, _) = Build("Wait",
            FsmState.Make("Wait", new[] { FsmAction.Wait(0.5f, "done", realtime) }, FsmTransition.On("done", "Done")),
            FsmState.Make("Done"));
        using var e = engine;
        // The wait starts in this tick, before time is stopped, so the paused rows test a wait
        // already under way.
        engine.Tick(0.1f);
        if (pause) engine.TimeState.timeScale = 0f;
        for (int i = 0; i < 3; i++) engine.Tick(0.1f);
        Assert.Equal("Wait", m.ActiveStateName); // 0.4 s in
        // Three more ticks take the total from 0.4 s to 0.7 s, past the 0.5 s wait, unless the
        // wait counts game time and the time scale is 0.
        for (int i = 0; i < 3; i++) engine.Tick(0.1f);
        Assert.Equal(expectDone ? "Done" : "Wait", m.ActiveStateName);
    }

    [Fact]
    public void LeavingAStateCancelsItsWait()
    {
        // Answered also has a transition on "timeout". If the wait survived leaving its state, its
        // late event would move the machine to TimedOut.
        var (engine, m, _) = Build("Wait",
            FsmState.Make("Wait", new[] { FsmAction.Wait(0.3f, "timeout") }, FsmTransition.On("timeout", "TimedOut"), FsmTransition.On("answer", "Answered")),
            FsmState.Make("Answered", null, FsmTransition.On("timeout", "TimedOut")),
            FsmState.Make("TimedOut"));
        using var e = engine;
        engine.Tick(0.1f);
        m.SendEvent("answer");
        // Ten ticks of 0.1 s make 1 s, well beyond the 0.3 s wait.
        for (int i = 0; i < 10; i++) engine.Tick(0.1f);
        Assert.Equal("Answered", m.ActiveStateName);
    }

    [Fact]
    public void EventFromAnotherThreadIsHandledOnTheFrameThread()
    {
        var (engine, m, rec) = Build("Offline");
        using var e = engine;
        var go = m.gameObject;
        // A global transition applies whatever the active state is, so Offline needs none of its
        // own.
        m.globalTransitions = new[] { FsmTransition.On("OnJoinedRoom", "InRoom") };
        m.states = new[] { FsmState.Make("Offline"), FsmState.Make("InRoom", new[] { Rec(go, "joined") }) };
        engine.Tick(0.02f);
        var t = new Thread(() => m.SendEvent("OnJoinedRoom"));
        t.Start();
        // The thread must have finished before the state is checked, and the limit keeps a blocked
        // send from hanging the run.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // The event has been sent but only queued; the state changes in the next tick.
        Assert.Equal("Offline", m.ActiveStateName);
        engine.Tick(0.02f);
        Assert.Equal("InRoom", m.ActiveStateName);
        // The test thread calls Tick, so the entry action must have run on it and not on the
        // sender's thread. Assert.Single also shows that the state was entered just once.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(rec.Threads));
    }

    [Fact]
    public void ContentFaultsAreReportedWhenTheMachineWakes()
    {
        // Three faults in one machine: an initial state that is not listed, a transition to a
        // missing state and two states with the same name. No Tick is needed, because the machine
        // wakes when Build ends its batch.
        var (engine, _, _) = Build("Nowhere",
            FsmState.Make("A", null, FsmTransition.On("go", "Missing")),
            FsmState.Make("A"));
        using var e = engine;
        var errors = Log(engine, LogLevel.Error);
        Assert.Contains(errors, x => x.Kind == LogKind.Content && x.Message.Contains("\"Missing\""));
        Assert.Contains(errors, x => x.Kind == LogKind.Content && x.Message.Contains("two states"));
        Assert.Contains(errors, x => x.Kind == LogKind.Content && x.Message.Contains("\"Nowhere\""));
    }

    [Fact]
    public void ACloneTargetsItsOwnCopies()
    {
        using var engine = GameHost.Bare();
        var root = new GameObject("Cup");
        var glow = new GameObject("Glow");
        glow.transform.SetParent(root.transform);
        engine.BeginBatch();
        var m = root.AddComponent<StateMachine>();
        m.states = new[]
        {
            FsmState.Make("Idle", null, FsmTransition.On("Animate", "Held")),
            FsmState.Make("Held", new[] { FsmAction.SetActiveOf(glow, false) }),
        };
        engine.EndBatch();
        // Cloned before the first tick, so both machines start in that tick, each in its own Idle.
        var copy = Object.Instantiate(root);
        engine.Tick(0.02f);
        var cm = copy.GetComponent<StateMachine>()!;
        cm.SendEvent("Animate");
        // Glow lies under the cloned root, so the target inside the copied action must be the
        // copy's Glow.
        Assert.False(copy.transform.Find("Glow")!.gameObject.activeSelf);
        Assert.True(glow.activeSelf);
        // The event went to the copy alone, and the two share no state.
        Assert.Equal("Idle", m.ActiveStateName);
    }
}
