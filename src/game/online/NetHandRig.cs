using System.Buffers.Binary;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// Shares a player's hand: the controlling client sends the forearm's and palm's poses and every
/// finger segment's bend a few times a second, stamped with its clock; on the other clients the
/// hand stops steering itself, its bodies turn kinematic and follow those poses from a short
/// interpolation buffer (about two updates behind, carried on over a lost one), so a steady move
/// there is a steady move here, and its fingers bend to the received amounts. A player of two
/// hands has a rig on each, all sending on the player's one view: each update carries its hand's
/// slot (the rig's place among the player's rigs), which the other rigs skip, and whether the
/// player steers that hand just now, which the other clients show.
/// </summary>
public sealed class NetHandRig : Behaviour, INetBehaviour
{
    static readonly byte Layout = StateLayouts.Register(3, "hand rig");
    const int PoseBytes = 12 + 16;
    const int MaxSegments = 32;
    const int Head = 1 + 1 + 1 + 4; // layout, slot, flags, sender's time
    const byte SteeredFlag = 1;
    const int BendsAt = Head + 2 * PoseBytes + 1;

    /// <summary>Seconds between updates from the controlling client.</summary>
    public float SendInterval = 0.05f;

    /// <summary>How far behind the newest update the hand is shown, in send intervals.</summary>
    public float BufferedIntervals = 2f;

    /// <summary>Longest stretch past the newest update that the hand's motion is carried on.</summary>
    public float MaxExtrapolation = 0.25f;

    HandPhysicsController? _controller;
    Rigidbody? _forearm, _wrist;
    FingerPart[] _segments = Array.Empty<FingerPart>();
    Rigidbody[] _bodies = Array.Empty<Rigidbody>();
    readonly List<Rigidbody> _touching = new();
    Quaternion[] _segmentRest = Array.Empty<Quaternion>();
    float[] _bend = Array.Empty<float>(), _bendTarget = Array.Empty<float>(), _bendShown = Array.Empty<float>();
    readonly byte[] _buffer = new byte[BendsAt + MaxSegments];
    readonly InterpolationBuffer _poses = new(2);
    MotionLimit _forearmMotion, _wristMotion;

    /// <summary>Received poses of the forearm or wrist further from the last than a hand moves, and clamped.</summary>
    public int PosesClamped => _forearmMotion.Clamped + _wristMotion.Clamped;
    readonly Vector3[] _pos = new Vector3[2];
    readonly Quaternion[] _rot = new Quaternion[2];
    readonly Vector3[] _shownPos = new Vector3[2];
    readonly Quaternion[] _shownRot = new Quaternion[2];
    bool _shown;
    NetView? _view;
    HandSwitcher? _switcher;
    byte _slot;
    bool _remote, _resolved;
    float _sinceSend;

    float _bendDuration = 0.05f;

    /// <summary>True on the clients that only follow this hand.</summary>
    public bool IsRemote => _remote;

    /// <summary>Updates applied from the controlling client.</summary>
    public int StatesReceived { get; private set; }

    /// <summary>This hand's place among its player's rigs, the same on every client.</summary>
    public int Slot => _slot;

    /// <summary>The received poses this hand is shown from.</summary>
    public InterpolationBuffer Poses => _poses;

    public void OnNetBind(NetView view)
    {
        _view = view;
        Resolve();
        _slot = SlotIn(view);
        if (!view.IsMine) BecomeRemote();
    }

    public void OnNetUnbind(NetView view) => _view = null;

    // Who steers a hand is decided when it appears; a player's hand is never handed over.
    public void OnNetOwnershipChanged(NetView view) { }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        if (!_remote || !_resolved) return;
        if (payload.Length < BendsAt || payload[0] != Layout || payload[1] != _slot) return;
        int n = payload[BendsAt - 1];
        if (n > MaxSegments || payload.Length != BendsAt + n) return;
        float sent = BinaryPrimitives.ReadSingleLittleEndian(payload.Slice(3));
        if (!float.IsFinite(sent)) return;
        if (!ReadPose(payload.Slice(Head), out _pos[0], out _rot[0]) || !ReadPose(payload.Slice(Head + PoseBytes), out _pos[1], out _rot[1])) return;
        _pos[0] = _forearmMotion.Limit(_pos[0], Time.time);
        _pos[1] = _wristMotion.Limit(_pos[1], Time.time);
        _poses.Delay = BufferedIntervals * SendInterval;
        _poses.MaxExtrapolation = MaxExtrapolation;
        if (!_poses.Add(sent, Time.time, _pos, _rot)) return;
        _bendDuration = SendInterval;
        int count = Math.Min(n, _segments.Length);
        for (int i = 0; i < count; i++) _bendTarget[i] = payload[BendsAt + i] / 255f;
        if ((payload[2] & SteeredFlag) != 0 && _switcher != null && _controller != null) _switcher.ShowSteered(_controller);
        StatesReceived++;
    }

    public override void Update()
    {
        if (!_resolved) return;
        if (_remote) { BendFingers(); return; }
        var view = _view;
        if (view == null || !view.IsMine) return;
        ClaimTouchedProps();
        _sinceSend += Time.unscaledDeltaTime;
        if (_sinceSend < SendInterval) return;
        _sinceSend = 0f;
        view.SendState(_buffer.AsSpan(0, WriteState()));
    }

    public override void FixedUpdate()
    {
        if (!_remote || !_resolved || !_poses.Sample(Time.time, _pos, _rot)) return;
        // a hand at rest is not moved again: its bodies then cost what any resting kinematic body costs
        if (_shown && _pos[0] == _shownPos[0] && _pos[1] == _shownPos[1] && _rot[0] == _shownRot[0] && _rot[1] == _shownRot[1]) return;
        _shown = true;
        _shownPos[0] = _pos[0]; _shownPos[1] = _pos[1];
        _shownRot[0] = _rot[0]; _shownRot[1] = _rot[1];
        if (_forearm != null) { _forearm.MovePosition(_pos[0]); _forearm.MoveRotation(_rot[0]); }
        if (_wrist != null) { _wrist.MovePosition(_pos[1]); _wrist.MoveRotation(_rot[1]); }
    }

    // What this hand touches is this client's to simulate from the first touch: the closing
    // fingers' for the grab, any other part's for a push. A prop another player held when the
    // fingers closed on it, free now, is grabbed again by the fingers still on it (a hand-over).
    void ClaimTouchedProps()
    {
        bool retry = false;
        for (int i = 0; i < _segments.Length; i++)
        {
            var s = _segments[i];
            if (s == null) continue;
            var touching = s.TouchingObjects;
            if (touching == null) continue;
            bool closing = s.IsRotating;
            for (int j = 0; j < touching.Count; j++)
            {
                var body = touching[j];
                if (body == null) continue;
                var prop = body.GetComponent<NetProp>();
                if (prop == null) continue;
                if (closing) prop.ClaimByLocalHand();
                if (prop.AwaitsHandOver && s.ParentFinger != null && s.ParentFinger.IsBending) retry = true;
            }
        }
        for (int i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            if (b == null) continue;
            _touching.Clear();
            if (b.GetTouchingBodies(_touching) == 0) continue;
            for (int j = 0; j < _touching.Count; j++)
            {
                var prop = _touching[j].GetComponent<NetProp>();
                if (prop != null) prop.ClaimByPush();
            }
        }
        _touching.Clear();
        // the hand's own grab, tried again as a new touch would
        if (retry && _controller != null && _controller.AttachedObject == null) _controller.OnObjectTouched();
    }

    void BendFingers()
    {
        // the bend eases toward the received one over about an update's time
        float step = _bendDuration > 0f ? Time.deltaTime / _bendDuration : 1f;
        for (int i = 0; i < _segments.Length; i++)
        {
            var s = _segments[i];
            if (s == null) continue;
            float d = _bendTarget[i] - _bend[i];
            _bend[i] = MathF.Abs(d) <= step ? _bendTarget[i] : _bend[i] + MathF.Sign(d) * step;
            if (_bend[i] == _bendShown[i]) continue; // unchanged: the segment, and the bodies below it, stay put
            _bendShown[i] = _bend[i];
            float t = s.RotationCurve is null ? _bend[i] : s.RotationCurve.Evaluate(_bend[i]);
            s.transform.localRotation = Quat.Lerp(_segmentRest[i], s.TargetRotation, t);
        }
    }

    int WriteState()
    {
        var b = _buffer.AsSpan();
        b[0] = Layout;
        b[1] = _slot;
        b[2] = _switcher != null && _controller != null && _switcher.IsSteered(_controller) ? SteeredFlag : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(3), Time.time);
        WritePose(b.Slice(Head), _forearm);
        WritePose(b.Slice(Head + PoseBytes), _wrist);
        int n = _segments.Length;
        b[BendsAt - 1] = (byte)n;
        for (int i = 0; i < n; i++)
        {
            var s = _segments[i];
            float v = s == null ? 0f : s.RotationValue;
            b[BendsAt + i] = (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
        }
        return BendsAt + n;
    }

    static void WritePose(Span<byte> b, Rigidbody? body)
    {
        Vector3 p = Vector3.Zero;
        Quaternion q = Quaternion.Identity;
        if (body != null) { p = body.transform.position; q = body.transform.rotation; }
        BinaryPrimitives.WriteSingleLittleEndian(b, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(4), p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(8), p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(12), q.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(16), q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(20), q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(24), q.W);
    }

    static bool ReadPose(ReadOnlySpan<byte> b, out Vector3 p, out Quaternion q)
    {
        p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b.Slice(4)), BinaryPrimitives.ReadSingleLittleEndian(b.Slice(8)));
        q = new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(b.Slice(12)), BinaryPrimitives.ReadSingleLittleEndian(b.Slice(16)),
            BinaryPrimitives.ReadSingleLittleEndian(b.Slice(20)), BinaryPrimitives.ReadSingleLittleEndian(b.Slice(24)));
        // a pose from the network is used only when it is a real one
        if (!float.IsFinite(p.X + p.Y + p.Z) || p.LengthSquared() > 1e8f) return false;
        float len = q.LengthSquared();
        if (!float.IsFinite(len) || len < 1e-6f) return false;
        q = Quaternion.Normalize(q);
        return true;
    }

    // every client builds the player from the same template, so the rigs come in the same order
    byte SlotIn(NetView view)
    {
        var rigs = view.GetComponentsInChildren<NetHandRig>(includeInactive: true);
        for (int i = 0; i < rigs.Length; i++)
            if (ReferenceEquals(rigs[i], this)) return (byte)Math.Min(i, 255);
        return 0;
    }

    void Resolve()
    {
        _switcher = GetComponentInParent<HandSwitcher>();
        _controller = GetComponent<HandPhysicsController>();
        if (_controller == null)
        {
            Log.MissingComponent($"NetHandRig on '{name}' needs a HandPhysicsController on the same object; the hand is not shared", this);
            return;
        }
        var parts = _controller.Parts;
        _forearm = parts.Forearm != null ? parts.Forearm.GetComponent<Rigidbody>() : null;
        _wrist = parts.Wrist != null ? parts.Wrist.GetComponent<Rigidbody>() : null;
        var list = new List<FingerPart>();
        if (parts.Fingers != null)
            foreach (var f in parts.Fingers)
            {
                if (f == null) continue;
                foreach (var s in f.Parts)
                    if (s != null && list.Count < MaxSegments) list.Add(s);
            }
        _segments = list.ToArray();
        _bodies = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        _segmentRest = new Quaternion[_segments.Length];
        _bend = new float[_segments.Length];
        _bendTarget = new float[_segments.Length];
        _bendShown = new float[_segments.Length];
        Array.Fill(_bendShown, float.NaN);
        for (int i = 0; i < _segments.Length; i++) _segmentRest[i] = _segments[i].transform.localRotation;
        _resolved = true;
    }

    void BecomeRemote()
    {
        _remote = true;
        if (!_resolved || _controller == null) return;
        // another client steers this hand: nothing here may move it but the received poses
        _controller.enabled = false;
        var input = GetComponent<HandPhysicsStandaloneInput>();
        if (input != null) input.enabled = false;
        foreach (var s in _segments) s.enabled = false;
        if (_forearm != null) _forearm.isKinematic = true;
        if (_wrist != null) _wrist.isKinematic = true;
        // Shown from poses a link's delay old, this hand would push what its owner's hand pushed a
        // moment ago, and push it again: it touches nothing here. Its owner's client simulates
        // whatever its hand touches and the room sees that through the props' states.
        foreach (var b in _bodies) b.detectCollisions = false;
    }
}
