using System.Buffers.Binary;
using Handful.Game.Range;
using Handful.Game.Tasks;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// The room's word on the scene's tasks and the range's round, kept by the master: which tasks
/// are done, and whether the round runs or has finished and its seconds. The master sends it when
/// something changes and again every <see cref="RestInterval"/> (a lost update heals, a late
/// joiner catches up from the service's copy); everyone else takes it as it is. A task is never
/// undone by the room: once done here it stays done.
/// </summary>
public sealed class NetTasks : Behaviour, INetBehaviour
{
    /// <summary>The layout id of the task list's states.</summary>
    public static readonly byte Layout = StateLayouts.Register(6, "scene tasks");
    const byte RoundRunning = 1, RoundFinished = 2;

    /// <summary>Tasks one state carries (one bit each); more stay each client's own.</summary>
    public const int MaxTasks = 64;

    /// <summary>Bytes of one state: layout, count, done bits, round flags, round seconds.</summary>
    public const int StateSize = 1 + 1 + 8 + 1 + 4;

    /// <summary>Seconds between the master's repeats of its state while nothing changes.</summary>
    public float RestInterval = 0.5f;

    SceneTask[] _tasks = Array.Empty<SceneTask>();
    RangeRound? _round;
    NetView? _view;
    bool _dirty = true;
    float _sinceSend;
    readonly byte[] _incoming = new byte[StateSize];
    bool _hasIncoming;
    readonly Action<SceneTask> _onTask;
    readonly Action<RangeRound> _onRound;

    public NetTasks()
    {
        _onTask = _ => _dirty = true;
        _onRound = _ => _dirty = true;
    }

    /// <summary>States from the master applied here.</summary>
    public int StatesApplied { get; private set; }

    /// <summary>States that did not fit this scene (another layout, count or an impossible time), dropped.</summary>
    public int StatesIgnored { get; private set; }

    public int Count => _tasks.Length;

    public void Setup(IReadOnlyList<SceneTask> tasks, RangeRound? round)
    {
        int n = Math.Min(tasks.Count, MaxTasks);
        if (tasks.Count > MaxTasks) Log.Warning($"The scene has {tasks.Count} tasks; only the first {MaxTasks} are shared by the room.", this);
        _tasks = new SceneTask[n];
        for (int i = 0; i < n; i++)
        {
            _tasks[i] = tasks[i];
            _tasks[i].Completed += _onTask;
        }
        _round = round;
        if (round != null) round!.Changed += _onRound;
    }

    public override void OnDestroy()
    {
        for (int i = 0; i < _tasks.Length; i++)
            if (_tasks[i] != null) _tasks[i].Completed -= _onTask;
        if (_round != null) _round!.Changed -= _onRound;
    }

    public void OnNetBind(NetView view)
    {
        _view = view;
        var id = view.Identity;
        if (id != null && !id.IsMine && id.LastPayload.Length > 0) Keep(id.LastPayload);
    }

    public void OnNetUnbind(NetView view) => _view = null;

    // a new master carries on from what it has and says so at once
    public void OnNetOwnershipChanged(NetView view) => _dirty = true;

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        if (view.IsMine) return;
        Keep(payload);
    }

    void Keep(ReadOnlySpan<byte> payload)
    {
        if (payload.Length != StateSize || payload[0] != Layout || payload[1] != _tasks.Length || (payload[10] & ~(RoundRunning | RoundFinished)) != 0)
        {
            StatesIgnored++;
            Log.Warning($"Shared tasks: a state of {payload.Length} bytes does not fit this scene's {_tasks.Length} tasks; ignored.", this);
            return;
        }
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(payload.Slice(11));
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > 1e6f)
        {
            StatesIgnored++;
            Log.Warning($"Shared tasks: the round's time {seconds} is no time; ignored.", this);
            return;
        }
        payload.CopyTo(_incoming);
        _hasIncoming = true;
    }

    public override void Update()
    {
        var view = _view;
        if (view == null || view.Identity == null) return;
        if (!view.IsMine)
        {
            if (_hasIncoming) Apply();
            return;
        }
        _sinceSend += Time.unscaledDeltaTime;
        if (!_dirty && _sinceSend < RestInterval) return;
        Span<byte> state = stackalloc byte[StateSize];
        Write(state);
        if (view.SendState(state))
        {
            _dirty = false;
            _sinceSend = 0f;
        }
    }

    void Write(Span<byte> state)
    {
        ulong done = 0;
        for (int i = 0; i < _tasks.Length; i++)
            if (_tasks[i] != null && _tasks[i].Done) done |= 1UL << i;
        state[0] = Layout;
        state[1] = (byte)_tasks.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(state.Slice(2), done);
        var round = _round;
        byte flags = 0;
        float seconds = 0f;
        if (round != null)
        {
            if (round!.Running) flags |= RoundRunning;
            if (round.Finished) flags |= RoundFinished;
            seconds = round.Seconds;
        }
        state[10] = flags;
        BinaryPrimitives.WriteSingleLittleEndian(state.Slice(11), seconds);
    }

    void Apply()
    {
        _hasIncoming = false;
        var s = _incoming.AsSpan();
        ulong done = BinaryPrimitives.ReadUInt64LittleEndian(s.Slice(2));
        for (int i = 0; i < _tasks.Length; i++)
            if ((done & (1UL << i)) != 0 && _tasks[i] != null && !_tasks[i].Done) _tasks[i].Complete();
        var round = _round;
        if (round != null)
        {
            byte flags = s[10];
            round!.ApplyRoomState((flags & RoundRunning) != 0, (flags & RoundFinished) != 0, BinaryPrimitives.ReadSingleLittleEndian(s.Slice(11)));
        }
        StatesApplied++;
    }
}
