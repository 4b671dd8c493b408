using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// A loose body of the scene shared by the room. Its controller (the master, or the player whose
/// hand holds or last pushed it) simulates it and sends its pose and velocities; the other clients
/// keep it a dynamic body, so hands can still touch and grab it, and steer it toward the received
/// state. The client whose hand touches it simulates it as its own from that first touch and asks
/// for it at once (a hold for closing fingers, control for a push), so a grab works across a
/// link's delay; a refused or unanswered hold is given back. Letting go hands it back to the master.
/// </summary>
public sealed class NetProp : Behaviour, INetBehaviour
{
    /// <summary>Seconds between updates while the body moves.</summary>
    public float SendInterval = 0.1f;

    /// <summary>Seconds between updates while the body rests.</summary>
    public float RestInterval = 1f;

    /// <summary>How fast the gap to the received state closes, per second.</summary>
    public float CorrectionRate = 10f;

    /// <summary>Further off than this, the body is put at the received pose at once.</summary>
    public float SnapDistance = 1f;

    /// <summary>Updates older than this are no longer carried forward by their velocity.</summary>
    public float MaxExtrapolation = 0.2f;

    /// <summary>How far behind the newest update a prop in another player's hand is shown, in send intervals.</summary>
    public float BufferedIntervals = 2f;

    readonly InterpolationBuffer _carriedPoses = new(1);
    MotionLimit _motion;

    /// <summary>Received poses further from the last than a hand could take the body, and clamped.</summary>
    public int PosesClamped => _motion.Clamped;
    readonly Vector3[] _pos = new Vector3[1];
    readonly Quaternion[] _rot = new Quaternion[1];

    NetView? _view;
    Rigidbody? _body;
    NetTransformState _received;
    bool _hasReceived, _requested, _tookByHolding;
    float _receivedAt, _sinceSend;
    Vector3 _lastSentPos;
    Quaternion _lastSentRot;

    /// <summary>How long a touch of the local hand's bending fingers keeps the body this client's, waiting for the grab.</summary>
    public float TouchClaimSeconds = 0.3f;

    /// <summary>How long a push of the local hand keeps the body this client's to simulate, waiting for control.</summary>
    public float PushClaimSeconds = 0.5f;

    /// <summary>A hold the service has not answered in this long is given back, as a refused one is.</summary>
    public float HoldAnswerSeconds = 2f;

    /// <summary>How long after another player's hand had it a local hand still closed on it takes it when it comes free.</summary>
    public float HandOverSeconds = 5f;

    float _touchedAt = float.NegativeInfinity, _pushedAt = float.NegativeInfinity, _holdAskedAt, _pushAskedAt = float.NegativeInfinity;
    float _letGoAt = float.NegativeInfinity, _releasedAt = float.NegativeInfinity;

    /// <summary>Held by this client's hand.</summary>
    public bool IsHeldHere => GetComponent<AttachedObject>() != null;

    /// <summary>Held here, or touched by the local hand's closing fingers a moment ago.</summary>
    public bool IsInLocalHand => IsHeldHere || Time.time - _touchedAt < TouchClaimSeconds;

    /// <summary>
    /// Pushed by a part of the local hand a moment ago. The opening fingers that just let go of it
    /// brush it as it leaves the hand: no push, or the master would get it back only to lose it again.
    /// </summary>
    public bool IsPushedHere => Time.time - _pushedAt < PushClaimSeconds && Time.time - _releasedAt > PushClaimSeconds;

    /// <summary>Holds asked of the service that it did not answer in time and that were given back here.</summary>
    public int HoldsGivenBack { get; private set; }

    /// <summary>
    /// The local hand's bending fingers touch this body: it becomes this client's at once, before the
    /// grab completes, so the closing fingers and the master's copy do not pull it two ways.
    /// </summary>
    public void ClaimByLocalHand() => _touchedAt = Time.time;

    /// <summary>
    /// A part of the local hand pushes this body: this client simulates it from now on and asks for
    /// control, so the push is the room's and not undone by the state of whoever had it.
    /// </summary>
    public void ClaimByPush() => _pushedAt = Time.time;

    /// <summary>
    /// Another player's hand had it when the local hand closed on it, and it is free now: a local
    /// hand still closed on it should try its grab again (a hand-over between players).
    /// </summary>
    public bool AwaitsHandOver => _letGoAt > float.NegativeInfinity && Time.time - _letGoAt < HandOverSeconds && _view != null && !IsHeldElsewhere(_view);

    public void OnNetBind(NetView view)
    {
        _view = view;
        _body = GetComponent<Rigidbody>();
        _motion.Reset();
        _hasReceived = false;
        _requested = false;
        _tookByHolding = false;
    }

    public void OnNetUnbind(NetView view)
    {
        if (_carried && _body != null) SetCarried(_body, false);
        _view = null;
        _hasReceived = false;
    }

    bool _carried;

    /// <summary>
    /// Another player's hand has it: the service says so. A prop another player only pushed is theirs
    /// to simulate but stays a free body here, which any hand may push or take.
    /// </summary>
    static bool IsHeldElsewhere(NetView view)
    {
        var id = view.Identity;
        return id != null && view.Session != null && !id.IsMine && id.IsHeld;
    }

    void SetCarried(Rigidbody body, bool carried)
    {
        _carried = carried;
        body.isKinematic = carried;
        if (carried) return;
        if (_hasReceived)
        {
            body.velocity = _received.Velocity;
            body.angularVelocity = _received.AngularVelocity;
        }
        body.WakeUp();
    }

    public void OnNetOwnershipChanged(NetView view)
    {
        // a throw goes on here with the velocity the thrower last sent
        if (_carried && _body != null && !IsHeldElsewhere(view)) SetCarried(_body, false);
        if (IsHeldElsewhere(view)) LetGoHere();
        _requested = false;
        _pushAskedAt = float.NegativeInfinity;
        _hasReceived = false;
        _carriedPoses.Clear(); // another sender, another clock
        _sinceSend = SendInterval; // the new controller speaks at once
    }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        if (view.IsMine || !NetTransformState.TryRead(payload, out var st)) return;
        if (!float.IsFinite(st.Position.X + st.Position.Y + st.Position.Z) || !float.IsFinite(st.Velocity.X + st.Velocity.Y + st.Velocity.Z)
            || !float.IsFinite(st.AngularVelocity.X + st.AngularVelocity.Y + st.AngularVelocity.Z)) return;
        float len = st.Rotation.LengthSquared();
        if (!float.IsFinite(len) || len < 1e-6f) return;
        st.Rotation = Quaternion.Normalize(st.Rotation);
        st.Position = _motion.Limit(st.Position, Time.time);
        _received = st;
        _hasReceived = true;
        _receivedAt = Time.time;
        if (st.HasTime)
        {
            _pos[0] = st.Position;
            _rot[0] = st.Rotation;
            _carriedPoses.Delay = BufferedIntervals * SendInterval;
            _carriedPoses.MaxExtrapolation = MaxExtrapolation;
            _carriedPoses.Add(st.Time, Time.time, _pos, _rot);
        }
    }

    /// <summary>Another player's take came first: the local hand lets go and waits until the prop is free again.</summary>
    void LetGoHere()
    {
        _touchedAt = float.NegativeInfinity;
        _pushedAt = float.NegativeInfinity;
        _tookByHolding = false;
        _letGoAt = Time.time;
        var attached = GetComponent<AttachedObject>();
        if (attached != null) attached.enabled = false; // the hand's own release path
    }

    public override void Update()
    {
        var view = _view;
        var body = _body;
        var id = view == null ? null : view.Identity;
        if (view == null || body == null || id == null) return;
        bool held = IsInLocalHand;
        if (held && IsHeldElsewhere(view)) { LetGoHere(); held = false; }
        if (IsHeldHere) _letGoAt = float.NegativeInfinity; // taken: no hand-over to wait for
        if (held && !_requested && (!view.IsMine || !id.IsHeld))
        {
            // the master holds its own props this way too, so that nobody else takes one from its hand
            _requested = view.TakeHold();
            _tookByHolding = _requested;
            _holdAskedAt = Time.time;
        }
        else if (held && _requested && !(view.IsMine && id.IsHeld) && Time.time - _holdAskedAt > HoldAnswerSeconds)
        {
            // a refusal names who has it (handled above); a request the service dropped without a
            // word would leave this hand holding a copy nobody else sees moving: give it back
            Log.Info($"{name}: the room service did not answer the hold in {HoldAnswerSeconds:0.#} s; the hand lets go.", this);
            HoldsGivenBack++;
            LetGoHere();
            _requested = false;
            held = false;
        }
        else if (!held && IsPushedHere && !view.IsMine && !id.IsHeld && Time.time - _pushAskedAt > HoldAnswerSeconds)
        {
            // pushed, not held: this client simulates it from now on (asked again if the answer went missing)
            if (view.RequestOwnership()) _pushAskedAt = Time.time;
        }
        else if (!held && _requested && !view.IsMine)
        {
            // a take the service never answered (the player's hands were full): asked anew on the next grab
            _requested = false;
        }
        else if (!held && view.IsMine && _tookByHolding)
        {
            // let go: one last update with the throw's velocity, then the master simulates it again
            SendNow(view, body);
            view.ReleaseHold();
            _releasedAt = Time.time;
            _tookByHolding = false;
            _requested = false;
            return;
        }
        if (!view.IsMine) return;
        _sinceSend += Time.unscaledDeltaTime;
        if (_sinceSend < SendInterval) return;
        var t = body.transform;
        bool moved = (t.position - _lastSentPos).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(t.rotation, _lastSentRot)) < 0.999999f;
        if (!moved && _sinceSend < RestInterval) return;
        SendNow(view, body);
    }

    void SendNow(NetView view, Rigidbody body)
    {
        _sinceSend = 0f;
        var t = body.transform;
        var st = new NetTransformState
        {
            Position = t.position,
            Rotation = t.rotation,
            HasBody = true,
            Velocity = body.IsSleeping() ? Vector3.Zero : body.velocity,
            AngularVelocity = body.IsSleeping() ? Vector3.Zero : body.angularVelocity,
            HasTime = true,
            Time = Time.time,
        };
        _lastSentPos = st.Position;
        _lastSentRot = st.Rotation;
        var session = view.Session;
        if (session != null && view.Identity != null) session.Client.SendState(view.Identity, st);
    }

    public override void FixedUpdate()
    {
        var view = _view;
        var body = _body;
        if (view == null || body == null) return;
        bool carried = !view.IsMine && IsHeldElsewhere(view);
        if (carried != _carried) SetCarried(body, carried);
        if (!_hasReceived || view.IsMine || (body.isKinematic && !_carried)) return;
        if (IsInLocalHand || IsPushedHere) return; // the local hand has it; control is on its way here
        float age = Mathf.Clamp(Time.time - _receivedAt, 0f, MaxExtrapolation);
        Vector3 target = _received.Position + _received.Velocity * age;
        if (_carried)
        {
            // in another player's hand: it goes where that hand takes it, smoothly, and nothing here pushes it
            if (_carriedPoses.Sample(Time.time, _pos, _rot)) { body.MovePosition(_pos[0]); body.MoveRotation(_rot[0]); }
            else { body.MovePosition(target); body.MoveRotation(_received.Rotation); }
            return;
        }
        Vector3 error = target - body.position;
        if (error.LengthSquared() > SnapDistance * SnapDistance)
        {
            body.position = target;
            body.rotation = _received.Rotation;
            body.velocity = _received.Velocity;
            body.angularVelocity = _received.AngularVelocity;
            return;
        }
        bool resting = _received.Velocity.LengthSquared() < 1e-6f && _received.AngularVelocity.LengthSquared() < 1e-6f;
        if (resting && error.LengthSquared() < 1e-6f) return;
        body.velocity = _received.Velocity + error * CorrectionRate;
        var delta = _received.Rotation * Quaternion.Inverse(body.rotation);
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 turn = Vector3.Zero;
        if (sin > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sin, delta.W);
            turn = new Vector3(delta.X, delta.Y, delta.Z) / sin * angle;
        }
        body.angularVelocity = _received.AngularVelocity + turn * CorrectionRate;
        body.WakeUp();
    }
}
