/*
 * Runs a state machine by passing events through one gate, SendEvent, which delivers an event at
 * once, queues it, parks it for the frame loop or drops it. Awake checks the content, Start enters
 * the first state and then drains the queue, and Update takes parked events before timed waits.
 * Deliver picks the transition and Enter runs the new state's actions with _busy set, so events
 * sent by those actions queue up instead of nesting. _entered holds events back until Start has
 * finished entering, and _entries lets running loops notice a state change.
 */
namespace Handful.Platform.Fsm;

/// <summary>
/// A state machine defined in content that reacts to named events. It enters its initial state
/// before its first frame; an event names a transition of the active state (or one of the
/// machine-wide transitions), and entering a state runs that state's actions in order.
/// Events that arrive while a transition runs wait in a queue and are handled, in order, once it
/// is done; events sent from another thread are handed to the frame loop first.
/// </summary>
public class StateMachine : Behaviour, ICopySettings
{
    /// <summary>More events than this in one chain means two machines keep answering each other.</summary>
    const int MaxChainedEvents = 256;

    /// <summary>Name of the machine, for finding one among several on an object.</summary>
    public string machineName = "";

    /// <summary>State entered before the first frame; empty means the first state.</summary>
    public string initialState = "";

    public FsmState[] states = Array.Empty<FsmState>();

    /// <summary>Transitions taken from whichever state is active, when that state has none for the event.</summary>
    public FsmTransition[] globalTransitions = Array.Empty<FsmTransition>();

    struct PendingWait
    {
        /// <summary>
        /// A point in time, not a duration: a 2 second wait begun at time 10 stores 12. It must be
        /// compared with the clock that Realtime selects.
        /// </summary>
        public float Until;
        public bool Realtime;
        public string Event;
    }

    FsmState? _active;
    /// <summary>
    /// Stays false while Start runs the initial state's actions, so events sent by them are queued.
    /// </summary>
    bool _entered;
    /// <summary>
    /// True while entry actions run; SendEvent then queues and Drain stops.
    /// </summary>
    bool _busy;
    /// <summary>
    /// Goes up on each entry, so re-entering the same state also counts as a change, which
    /// comparing _active would miss.
    /// </summary>
    int _entries;
    readonly Queue<string> _queue = new();
    readonly List<PendingWait> _waits = new();
    readonly object _inboxLock = new();
    /// <summary>
    /// The two lists trade places in DrainInbox. Senders add to _inbox under the lock; the other
    /// list is read without it.
    /// </summary>
    List<string> _inbox = new(), _inboxSwap = new();
    /// <summary>
    /// Lets Update skip the lock on frames when nothing was parked.
    /// </summary>
    volatile bool _inboxPending;

    /// <summary>Name of the active state; empty before the machine has started.</summary>
    public string ActiveStateName => _active is null ? "" : _active.name;

    string Label => machineName.Length == 0 ? "state machine" : $"state machine '{machineName}'";

    public override void Awake() => Validate();

    public override void Start()
    {
        if (states.Length == 0)
        {
            // A machine without states still counts as entered, so events sent early are drained
            // and logged instead of piling up.
            _entered = true;
            Drain();
            return;
        }
        FsmState? first = initialState.Length == 0 ? states[0] : FindState(initialState);
        if (first is null)
        {
            Log.Error(LogKind.Content, $"{Label}: initial state \"{initialState}\" does not exist", this);
            first = states[0];
        }
        _busy = true;
        try { Enter(first); }
        finally { _busy = false; }
        // Must be set before Drain, whose loop does nothing until it is true.
        _entered = true;
        Drain();
    }

    public override void Update()
    {
        // Parked events go first: if one changes the state, the old state's waits are cleared
        // before they can fire.
        if (_inboxPending) DrainInbox();
        if (_waits.Count == 0) return;
        float now = Time.time, real = Time.unscaledTime;
        for (int i = 0; i < _waits.Count;)
        {
            var w = _waits[i];
            if ((w.Realtime ? real : now) < w.Until) { i++; continue; }
            // Removed before sending, because the event may enter a state that clears or refills
            // the list, leaving i pointing at a different wait. The index stays put since the next
            // wait moves into this slot.
            _waits.RemoveAt(i);
            int entries = _entries;
            SendEvent(w.Event);
            // a new state replaced the waits; its own run from the next frame
            if (entries != _entries) return;
        }
    }

    public override void OnDestroy()
    {
        _waits.Clear();
        _queue.Clear();
    }

    /// <summary>Delivers a named event; the active state's transition on that event fires.</summary>
    public virtual void SendEvent(string eventName)
    {
        if (_destroyed) return;
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Warning($"{Label}: an empty event name was sent", this);
            return;
        }
        var engine = gameObject.engine;
        if (engine is not null && !ReferenceEquals(Engine.Current, engine))
        {
            lock (_inboxLock) _inbox.Add(eventName);
            // Set after the add, so a drain that sees the flag finds the event. If a drain slips
            // in between the two, the cost is one empty drain later.
            _inboxPending = true;
            return;
        }
        // Before Start has finished, a disabled machine drops events while an enabled one keeps
        // them in the queue.
        if (!_entered && !enabled)
        {
            Log.Diagnostic($"{Label}: event \"{eventName}\" ignored while disabled", this);
            return;
        }
        if (!_entered || _busy)
        {
            // With 256 events waiting, the next one is dropped and the older ones are kept.
            if (_queue.Count >= MaxChainedEvents)
            {
                Log.Error(LogKind.InvalidOperation, $"{Label}: too many events waiting; \"{eventName}\" dropped", this);
                return;
            }
            _queue.Enqueue(eventName);
            return;
        }
        Deliver(eventName);
        // Handles what the entry actions queued during Deliver, before control returns to the
        // sender.
        Drain();
    }

    /// <summary>The machine called <paramref name="name"/> on <paramref name="go"/> (empty: the first machine), or none.</summary>
    public static StateMachine? Find(GameObject go, string name = "")
    {
        if (!go) return null;
        var comps = go.Components;
        // Component order decides which machine is first when the name is empty or shared.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StateMachine m && !m._destroyed && (name.Length == 0 || m.machineName == name)) return m;
        return null;
    }

    /// <summary>Sends an event to a machine on an object; false when the object has none.</summary>
    public static bool Send(GameObject go, string eventName, string name = "")
    {
        var m = Find(go, name);
        if (m == null) return false;
        m.SendEvent(eventName);
        // True means a machine was found; the event may still have been queued, or ignored for
        // lack of a transition.
        return true;
    }

    /// <summary>Sends an event to every machine in the current scene (service callbacks that no one object owns).</summary>
    public static void Broadcast(string eventName)
    {
        foreach (var m in FindObjectsOfType<StateMachine>()) m.SendEvent(eventName);
    }

    // ------------------------------------------------------------------ delivery

    void Drain()
    {
        int handled = 0;
        while (_queue.Count > 0 && _entered && !_busy && !_destroyed)
        {
            // The count covers one Drain call: 256 events are delivered, and if another is still
            // waiting the whole queue is cleared. This ends a chain in which each event causes the
            // next.
            if (++handled > MaxChainedEvents)
            {
                Log.Error(LogKind.InvalidOperation, $"{Label}: events keep following one another; {_queue.Count} dropped", this);
                _queue.Clear();
                return;
            }
            Deliver(_queue.Dequeue());
        }
    }

    void DrainInbox()
    {
        List<string> batch;
        // The lock covers just the swap, so senders are not held up while the batch's events run
        // their actions.
        lock (_inboxLock)
        {
            batch = _inbox;
            _inbox = _inboxSwap;
            _inboxSwap = batch;
            _inboxPending = false;
        }
        for (int i = 0; i < batch.Count; i++) SendEvent(batch[i]);
        // Emptied before the next swap turns this list back into the inbox, or its events would be
        // delivered again.
        batch.Clear();
    }

    void Deliver(string eventName)
    {
        // Tested at delivery as well, since an earlier event in the queue may have disabled the
        // machine.
        if (!isActiveAndEnabled)
        {
            Log.Diagnostic($"{Label}: event \"{eventName}\" ignored while disabled", this);
            return;
        }
        if (_active is null)
        {
            Log.Diagnostic($"{Label}: event \"{eventName}\" has no state to act on", this);
            return;
        }
        // The state's own transition wins over a machine-wide one for the same event.
        var t = FindTransition(_active.transitions, eventName) ?? FindTransition(globalTransitions, eventName);
        if (t is null)
        {
            Log.Diagnostic($"{Label}: no transition on event \"{eventName}\" in state \"{_active.name}\"", this);
            return;
        }
        var next = FindState(t.toState);
        // A bad target leaves the active state and its pending waits untouched.
        if (next is null)
        {
            Log.Error(LogKind.Content, $"{Label}: event \"{eventName}\" leads to the unknown state \"{t.toState}\"", this);
            return;
        }
        _busy = true;
        try { Enter(next); }
        finally { _busy = false; }
    }

    /// <summary>
    /// Callers set _busy around this call. A transition to the already active state runs its
    /// actions again and restarts its waits.
    /// </summary>
    void Enter(FsmState state)
    {
        // Cleared before the actions run, because those actions add the new state's waits.
        _waits.Clear();
        _active = state;
        _entries++;
        int entries = _entries;
        var actions = state.actions;
        for (int i = 0; i < actions.Length; i++)
        {
            // Tested before each action, as the previous one may have destroyed this machine.
            if (_destroyed || entries != _entries) return;
            if (actions[i] is null) continue;
            // An exception is logged and the remaining actions still run.
            try { Run(actions[i], i); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    void Run(FsmAction a, int index)
    {
        switch (a.kind)
        {
            case FsmActionKind.CallMethod:
                a.call.Invoke();
                break;
            case FsmActionKind.SendEvent:
                {
                    // an unset target means this machine; a target that has gone away is a fault
                    if (ReferenceEquals(a.target, null))
                    {
                        // A name equal to this machine's own means this machine, even if an
                        // earlier one on the object shares it. The event is queued until the entry
                        // actions are done.
                        if (a.machineName.Length == 0 || a.machineName == machineName) SendEvent(a.eventName);
                        else if (!Send(gameObject, a.eventName, a.machineName)) Missing(index, $"no state machine '{a.machineName}' on this object");
                        break;
                    }
                    // The reference is set but tests false, so it is reported rather than treated
                    // as this machine.
                    if (!a.target) { Missing(index, "the object to send to is gone"); break; }
                    if (!Send(a.target!, a.eventName, a.machineName))
                        Missing(index, $"no state machine{(a.machineName.Length == 0 ? "" : $" '{a.machineName}'")} on '{a.target!.path}'");
                    break;
                }
            case FsmActionKind.SetActive:
                if (ReferenceEquals(a.target, null)) gameObject.SetActive(a.active);
                else if (a.target) a.target!.SetActive(a.active);
                else Missing(index, "the object to switch is gone");
                break;
            case FsmActionKind.LoadScene:
                if (string.IsNullOrEmpty(a.scene)) Log.Error(LogKind.Content, $"{Label}: state \"{_active!.name}\" action {index} loads no scene", this);
                else SceneManager.LoadScene(a.scene);
                break;
            case FsmActionKind.Wait:
                // Written as a negated comparison so that NaN is rejected too. Zero is accepted
                // and comes due at the next Update that checks the waits.
                if (!(a.seconds >= 0f) || float.IsInfinity(a.seconds))
                {
                    Log.ArgumentOutOfRange("seconds", a.seconds, $"{Label}: state \"{_active!.name}\" action {index} waits a negative or invalid time.", this);
                    break;
                }
                if (string.IsNullOrEmpty(a.eventName))
                {
                    Log.Error(LogKind.Content, $"{Label}: state \"{_active!.name}\" action {index} waits for no event", this);
                    break;
                }
                _waits.Add(new PendingWait
                {
                    Until = (a.realtime ? Time.unscaledTime : Time.time) + a.seconds,
                    Realtime = a.realtime,
                    Event = a.eventName,
                });
                break;
            default:
                Log.Error(LogKind.Content, $"{Label}: state \"{_active!.name}\" action {index} has the unknown kind {(int)a.kind}", this);
                break;
        }
    }

    void Missing(int index, string what)
        => Log.Error(LogKind.MissingReference, $"{Label}: state \"{(_active is null ? "" : _active.name)}\" action {index}: {what}", this);

    FsmState? FindState(string name)
    {
        // The first match wins, and null is left for the caller to handle.
        for (int i = 0; i < states.Length; i++)
            if (states[i] is not null && states[i].name == name) return states[i];
        return null;
    }

    static FsmTransition? FindTransition(FsmTransition[] list, string eventName)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] is not null && list[i].eventName == eventName) return list[i];
        return null;
    }

    /// <summary>
    /// Replaces null arrays and strings from content with empty ones, so later code can read
    /// lengths without checks. Problems are logged but do not stop the machine.
    /// </summary>
    void Validate()
    {
        states ??= Array.Empty<FsmState>();
        globalTransitions ??= Array.Empty<FsmTransition>();
        initialState ??= "";
        machineName ??= "";
        var seen = new HashSet<string>();
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (s is null) { Log.Error(LogKind.Content, $"{Label}: state {i} is empty", this); continue; }
            s.actions ??= Array.Empty<FsmAction>();
            s.transitions ??= Array.Empty<FsmTransition>();
            foreach (var a in s.actions)
                if (a is not null) { a.call ??= new PersistentEvent(); a.eventName ??= ""; a.machineName ??= ""; a.scene ??= ""; }
            // Lookups return the first state of a name, so a later duplicate is never entered.
            if (!seen.Add(s.name)) Log.Error(LogKind.Content, $"{Label}: two states are called \"{s.name}\"", this);
            CheckTargets(s.transitions, $"state \"{s.name}\"");
        }
        CheckTargets(globalTransitions, "the machine-wide transitions");
        if (initialState.Length > 0 && states.Length > 0 && FindState(initialState) is null)
            Log.Error(LogKind.Content, $"{Label}: initial state \"{initialState}\" does not exist", this);
    }

    void CheckTargets(FsmTransition[] list, string where)
    {
        foreach (var t in list)
            if (t is not null && FindState(t.toState) is null)
                Log.Error(LogKind.Content, $"{Label}: in {where}, event \"{t.eventName}\" leads to the unknown state \"{t.toState}\"", this);
    }

    /// <summary>
    /// Copies settings but no running state: the active state, queue and waits stay behind. Arrays
    /// are rebuilt so the two machines share no state or transition objects.
    /// </summary>
    void ICopySettings.CopySettingsTo(Component target, Func<object?, object?> remap)
    {
        if (target is not StateMachine m) return;
        m.machineName = machineName;
        m.initialState = initialState;
        m.states = new FsmState[states.Length];
        for (int i = 0; i < states.Length; i++) m.states[i] = states[i] is null ? null! : states[i].CloneWith(remap);
        m.globalTransitions = new FsmTransition[globalTransitions.Length];
        for (int i = 0; i < globalTransitions.Length; i++)
            m.globalTransitions[i] = globalTransitions[i] is null ? null! : FsmTransition.On(globalTransitions[i].eventName, globalTransitions[i].toState);
    }
}
