using System.Buffers.Binary;
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// Every knob, slider and push button of the room's scene as one networked state, kept by the
/// master. A player's own drag or press works at once on that player's screen and goes to the
/// master, which applies the changes in the order they reach it and sends its values to all;
/// every client then ends with the master's values. Values are set through the controls' own
/// operations (<see cref="Knob.SetValue"/>, <see cref="PushButton.PressAndReleaseButton()"/>), so
/// their listeners and actions (lights, the mixer, the cabinet door, gravity) follow everywhere.
/// </summary>
public sealed class NetControls : Behaviour, INetBehaviour, INetControllerMessages
{
    /// <summary>The layout id of the controls' states and change messages.</summary>
    public static readonly byte Layout = StateLayouts.Register(2, "shared controls");
    const byte NoButton = 255;

    /// <summary>Controls one state can carry (a value of four bytes each); more stay each client's own.</summary>
    public const int MaxControls = (NetLimits.MaxStatePayload - 3) / 4;

    /// <summary>Seconds between sends while something changes.</summary>
    public float SendInterval = 0.05f;

    /// <summary>Seconds between the master's repeats of its state while nothing changes (it heals a lost update).</summary>
    public float RestInterval = 0.5f;

    /// <summary>How long a change made here outweighs the master's older value, unless the master confirms it first.</summary>
    public float PendingSeconds = 1f;

    /// <summary>Most presses one update replays on a button (a late joiner's catch-up included).</summary>
    public int MaxReplayedPresses = 4;

    struct Entry
    {
        public Knob? Knob;
        public PushButton? Button;
        public float Known;          // the knob value last seen or set here
        public float Sent;           // the value last asked of the master
        public float ChangedAt;      // when a change made here last happened
        public bool Dirty;           // a change made here that is not sent yet
        public int LocalPresses;     // the button's press count as last seen here
        public int Seen;             // the master's presses this client has accounted for
        public int PressesToSend;
    }

    Entry[] _entries = Array.Empty<Entry>();
    readonly byte[] _out = new byte[NetLimits.MaxStatePayload];
    readonly byte[] _incoming = new byte[NetLimits.MaxStatePayload];
    int _incomingLength;
    bool _hasIncoming, _watching, _anyDirty;
    byte _lastPressed = NoButton;
    float _sinceSend;
    NetView? _view;

    /// <summary>The controls this state covers, in the scene order every client shares.</summary>
    public int Count => _entries.Length;

    /// <summary>States from the master applied here.</summary>
    public int StatesApplied { get; private set; }

    /// <summary>Changes from other players applied here as master.</summary>
    public int ChangesApplied { get; private set; }

    /// <summary>Gives the controls, knobs and buttons of the scene in scene order; others are skipped.</summary>
    public void Setup(IReadOnlyList<Behaviour> controls)
    {
        int n = Math.Min(controls.Count, MaxControls);
        if (controls.Count > MaxControls)
            Log.Warning($"The scene has {controls.Count} controls; only the first {MaxControls} are shared by the room.", this);
        _entries = new Entry[n];
        for (int i = 0; i < n; i++)
        {
            _entries[i].Knob = controls[i] as Knob;
            _entries[i].Button = controls[i] as PushButton;
        }
    }

    public void OnNetBind(NetView view)
    {
        _view = view;
        _watching = false;
        var id = view.Identity;
        // a late joiner starts from the state the service kept for it
        if (id != null && id.LastPayload.Length > 0) Keep(id.LastPayload);
    }

    public void OnNetUnbind(NetView view) => _view = null;

    public void OnNetOwnershipChanged(NetView view)
    {
        // a new master carries on from the values it has
        _sinceSend = RestInterval;
    }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        if (view.IsMine) return;
        Keep(payload);
    }

    void Keep(ReadOnlySpan<byte> payload)
    {
        if (payload.Length != 3 + 4 * _entries.Length || payload[0] != Layout || payload[1] != _entries.Length)
        {
            RefusedStates++;
            if (_stateNotes.Allow(System.Diagnostics.Stopwatch.GetTimestamp(), out int more))
                Log.Warning($"Shared controls: a state of {payload.Length} bytes does not fit this scene's {_entries.Length} controls; ignored{LogThrottle.More(more)}.", this);
            return;
        }
        payload.CopyTo(_incoming);
        _incomingLength = payload.Length;
        _hasIncoming = true;
    }

    /// <summary>A change another player made, sent to this client as master.</summary>
    public void OnControllerMessage(NetView view, int senderActor, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 2 || payload[0] != Layout || payload[1] >= _entries.Length)
        {
            if (Refuse(senderActor, out int more))
                Log.Warning($"Shared controls: a change from player {senderActor} ({payload.Length} bytes) names no control; ignored{LogThrottle.More(more)}.", this);
            return;
        }
        ref var e = ref _entries[payload[1]];
        if (e.Knob != null && payload.Length == 6)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(payload.Slice(2));
            if (!(v >= 0f && v <= 1f))
            {
                if (Refuse(senderActor, out int more))
                    Log.Warning($"Shared controls: player {senderActor} sent {v} for '{e.Knob.name}', outside [0, 1]; ignored{LogThrottle.More(more)}.", this);
                return;
            }
            e.Knob.SetValue(v);
            e.Known = e.Knob.currentValue;
            MarkDirty(ref e);
        }
        else if (e.Button != null && payload.Length == 2)
        {
            // counted as a change of this client's own on the next look
            e.Button.PressAndReleaseButton();
        }
        else
        {
            if (Refuse(senderActor, out int more))
                Log.Warning($"Shared controls: a change from player {senderActor} does not fit control {payload[1]}; ignored{LogThrottle.More(more)}.", this);
            return;
        }
        ChangesApplied++;
    }

    // One player flooding the master with changes it cannot apply costs its log a line every few seconds, with the count.
    readonly Dictionary<int, LogThrottle> _refusalNotes = new();
    LogThrottle _stateNotes;

    /// <summary>Changes from other players refused here as master, and states from the master that did not fit.</summary>
    public int RefusedChanges { get; private set; }
    public int RefusedStates { get; private set; }

    /// <summary>Counts a refused change; true when its line may be written now (<paramref name="more"/> held back before it).</summary>
    bool Refuse(int sender, out int more)
    {
        RefusedChanges++;
        if (!_refusalNotes.TryGetValue(sender, out var notes) && _refusalNotes.Count >= 4 * NetLimits.MaxPlayersPerRoom) _refusalNotes.Clear();
        bool say = notes.Allow(System.Diagnostics.Stopwatch.GetTimestamp(), out more);
        _refusalNotes[sender] = notes;
        return say;
    }

    public override void Update()
    {
        var view = _view;
        if (view == null || view.Identity == null) return;
        float now = Time.unscaledTime;
        if (!_watching)
        {
            // the controls have started by the first frame this runs: from here on a change is a player's
            for (int i = 0; i < _entries.Length; i++) Baseline(ref _entries[i]);
            _watching = true;
        }
        bool master = view.IsMine;
        WatchLocalChanges(master, now);
        if (!master && _hasIncoming) ApplyMasterState(now);
        _sinceSend += Time.unscaledDeltaTime;
        if (master) SendStateIfDue(view);
        else SendChangesIfDue(view, now);
    }

    static void Baseline(ref Entry e)
    {
        if (e.Knob != null) e.Known = e.Knob.currentValue;
        if (e.Button != null) e.LocalPresses = e.Seen = e.Button.pressCount;
    }

    void WatchLocalChanges(bool master, float now)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Knob != null)
            {
                float v = e.Knob.currentValue;
                if (v == e.Known) continue;
                e.Known = v;
                e.ChangedAt = now;
                MarkDirty(ref e);
            }
            else if (e.Button != null)
            {
                int p = e.Button.pressCount;
                if (p <= e.LocalPresses) continue;
                int added = p - e.LocalPresses;
                e.LocalPresses = p;
                if (master) e.Seen = p;
                else { e.Seen += added; e.PressesToSend += added; }
                _lastPressed = (byte)i;
                MarkDirty(ref e);
            }
        }
    }

    void MarkDirty(ref Entry e)
    {
        e.Dirty = true;
        _anyDirty = true;
    }

    void ApplyMasterState(float now)
    {
        _hasIncoming = false;
        var s = _incoming.AsSpan(0, _incomingLength);
        int n = _entries.Length;
        byte last = s[2 + 4 * n];
        for (int pass = 0; pass < 2; pass++)
        {
            // the button pressed last goes last, so what it sets (gravity, say) is what stays
            for (int i = 0; i < n; i++)
            {
                if ((i == last) != (pass == 1)) continue;
                ref var e = ref _entries[i];
                var field = s.Slice(2 + 4 * i, 4);
                if (e.Knob != null) ApplyKnob(ref e, BinaryPrimitives.ReadSingleLittleEndian(field), now);
                else if (e.Button != null) ApplyButton(ref e, (int)BinaryPrimitives.ReadUInt32LittleEndian(field));
            }
        }
        StatesApplied++;
    }

    void ApplyKnob(ref Entry e, float value, float now)
    {
        var knob = e.Knob!;
        if (!(value >= 0f && value <= 1f)) return;
        if (knob.isGrabbed) return; // the drag here is on its way to the master
        bool confirms = MathF.Abs(value - e.Sent) < 1e-4f;
        if (now - e.ChangedAt < PendingSeconds && !confirms && e.ChangedAt > 0f) return;
        e.ChangedAt = 0f;
        if (MathF.Abs(value - knob.currentValue) < 1e-5f) return;
        knob.SetValue(value);
        e.Known = knob.currentValue;
    }

    void ApplyButton(ref Entry e, int masterPresses)
    {
        if (masterPresses <= e.Seen) return; // this client's own press has not reached the master yet
        var button = e.Button!;
        int replay = Math.Min(masterPresses - e.Seen, Math.Max(1, MaxReplayedPresses));
        for (int k = 0; k < replay; k++) button.PressAndReleaseButton();
        e.Seen = masterPresses;
        e.LocalPresses = button.pressCount;
    }

    void SendStateIfDue(NetView view)
    {
        bool due = _anyDirty ? _sinceSend >= SendInterval : _sinceSend >= RestInterval;
        if (!due) return;
        var b = _out.AsSpan();
        int n = _entries.Length;
        b[0] = Layout;
        b[1] = (byte)n;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            var field = b.Slice(2 + 4 * i, 4);
            if (e.Knob != null) BinaryPrimitives.WriteSingleLittleEndian(field, e.Knob.currentValue);
            else BinaryPrimitives.WriteUInt32LittleEndian(field, (uint)(e.Button != null ? e.Button.pressCount : 0));
            e.Dirty = false;
        }
        b[2 + 4 * n] = _lastPressed;
        _anyDirty = false;
        _sinceSend = 0f;
        view.SendState(b.Slice(0, 3 + 4 * n));
    }

    void SendChangesIfDue(NetView view, float now)
    {
        if (!_anyDirty || _sinceSend < SendInterval || view.Session == null) return;
        _sinceSend = 0f;
        _anyDirty = false;
        Span<byte> b = stackalloc byte[6];
        b[0] = Layout;
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Dirty) continue;
            e.Dirty = false;
            b[1] = (byte)i;
            if (e.Knob != null)
            {
                e.Sent = e.Known;
                e.ChangedAt = now;
                BinaryPrimitives.WriteSingleLittleEndian(b.Slice(2), e.Known);
                view.SendToController(b);
            }
            else
            {
                for (; e.PressesToSend > 0; e.PressesToSend--) view.SendToController(b.Slice(0, 2));
            }
        }
    }
}
