using System.Buffers.Binary;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// Shares a player's hand: the controlling client sends the forearm's and palm's poses and every
/// finger segment's bend a few times a second; on the other clients the hand stops steering
/// itself, its bodies turn kinematic and follow those poses, interpolated between updates so they
/// move smoothly, and its fingers bend to the received amounts.
/// </summary>
public sealed class NetHandRig : Behaviour, INetBehaviour
{
    const byte Layout = 1;
    const int PoseBytes = 12 + 16;
    const int MaxSegments = 32;

    /// <summary>Seconds between updates from the controlling client.</summary>
    public float SendInterval = 0.05f;

    /// <summary>Longest stretch one update is interpolated over; a late update then just arrives.</summary>
    public float MaxInterpolation = 0.25f;

    HandPhysicsController? _controller;
    Rigidbody? _forearm, _wrist;
    FingerPart[] _segments = Array.Empty<FingerPart>();
    Quaternion[] _segmentRest = Array.Empty<Quaternion>();
    float[] _bend = Array.Empty<float>(), _bendTarget = Array.Empty<float>();
    readonly byte[] _buffer = new byte[1 + 2 * PoseBytes + 1 + MaxSegments];
    NetView? _view;
    bool _remote, _resolved;
    float _sinceSend;

    Vector3 _fromForearm, _toForearm, _fromWrist, _toWrist;
    Quaternion _fromForearmRot = Quaternion.Identity, _toForearmRot = Quaternion.Identity;
    Quaternion _fromWristRot = Quaternion.Identity, _toWristRot = Quaternion.Identity;
    float _t, _duration = 0.05f, _lastReceive = -1f;
    bool _hasTarget;

    /// <summary>True on the clients that only follow this hand.</summary>
    public bool IsRemote => _remote;

    /// <summary>Updates applied from the controlling client.</summary>
    public int StatesReceived { get; private set; }

    public void OnNetBind(NetView view)
    {
        _view = view;
        Resolve();
        if (!view.IsMine) BecomeRemote();
    }

    public void OnNetUnbind(NetView view) => _view = null;

    // Who steers a hand is decided when it appears; a player's hand is never handed over.
    public void OnNetOwnershipChanged(NetView view) { }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        if (!_remote || !_resolved) return;
        if (payload.Length < 1 + 2 * PoseBytes + 1 || payload[0] != Layout) return;
        int n = payload[1 + 2 * PoseBytes];
        if (n > MaxSegments || payload.Length != 1 + 2 * PoseBytes + 1 + n) return;
        if (!ReadPose(payload.Slice(1), out var fp, out var fr) || !ReadPose(payload.Slice(1 + PoseBytes), out var wp, out var wr)) return;

        float now = Time.unscaledTime;
        _duration = _lastReceive < 0f ? SendInterval : Mathf.Clamp(now - _lastReceive, 0.02f, MaxInterpolation);
        _lastReceive = now;
        if (!_hasTarget)
        {
            _fromForearm = fp; _fromForearmRot = fr; _fromWrist = wp; _fromWristRot = wr;
        }
        else
        {
            // start from where the hand is shown now, so a new update never makes it jump
            Sample(out _fromForearm, out _fromForearmRot, out _fromWrist, out _fromWristRot);
        }
        _toForearm = fp; _toForearmRot = fr; _toWrist = wp; _toWristRot = wr;
        _t = 0f;
        _hasTarget = true;
        int count = Math.Min(n, _segments.Length);
        for (int i = 0; i < count; i++) _bendTarget[i] = payload[2 + 2 * PoseBytes + i] / 255f;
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
        if (!_remote || !_hasTarget || !_resolved) return;
        _t += Time.fixedDeltaTime;
        Sample(out var fp, out var fr, out var wp, out var wr);
        if (_forearm != null) { _forearm.MovePosition(fp); _forearm.MoveRotation(fr); }
        if (_wrist != null) { _wrist.MovePosition(wp); _wrist.MoveRotation(wr); }
    }

    void Sample(out Vector3 fp, out Quaternion fr, out Vector3 wp, out Quaternion wr)
    {
        float a = _duration > 0f ? Mathf.Clamp01(_t / _duration) : 1f;
        fp = Vector3.Lerp(_fromForearm, _toForearm, a);
        fr = Quat.Lerp(_fromForearmRot, _toForearmRot, a);
        wp = Vector3.Lerp(_fromWrist, _toWrist, a);
        wr = Quat.Lerp(_fromWristRot, _toWristRot, a);
    }

    // what this hand's closing fingers touch is this client's to simulate
    void ClaimTouchedProps()
    {
        for (int i = 0; i < _segments.Length; i++)
        {
            var s = _segments[i];
            if (s == null || !s.IsRotating) continue;
            var touching = s.TouchingObjects;
            if (touching == null) continue;
            for (int j = 0; j < touching.Count; j++)
            {
                var body = touching[j];
                if (body == null) continue;
                var prop = body.GetComponent<NetProp>();
                if (prop != null) prop.ClaimByLocalHand();
            }
        }
    }

    void BendFingers()
    {
        // the bend eases toward the received one over about an update's time
        float step = _duration > 0f ? Time.deltaTime / _duration : 1f;
        for (int i = 0; i < _segments.Length; i++)
        {
            var s = _segments[i];
            if (s == null) continue;
            float d = _bendTarget[i] - _bend[i];
            _bend[i] = MathF.Abs(d) <= step ? _bendTarget[i] : _bend[i] + MathF.Sign(d) * step;
            float t = s.RotationCurve is null ? _bend[i] : s.RotationCurve.Evaluate(_bend[i]);
            s.transform.localRotation = Quat.Lerp(_segmentRest[i], s.TargetRotation, t);
        }
    }

    int WriteState()
    {
        var b = _buffer.AsSpan();
        b[0] = Layout;
        WritePose(b.Slice(1), _forearm);
        WritePose(b.Slice(1 + PoseBytes), _wrist);
        int n = _segments.Length;
        b[1 + 2 * PoseBytes] = (byte)n;
        for (int i = 0; i < n; i++)
        {
            var s = _segments[i];
            float v = s == null ? 0f : s.RotationValue;
            b[2 + 2 * PoseBytes + i] = (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
        }
        return 2 + 2 * PoseBytes + n;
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

    void Resolve()
    {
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
        _segmentRest = new Quaternion[_segments.Length];
        _bend = new float[_segments.Length];
        _bendTarget = new float[_segments.Length];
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
    }
}
