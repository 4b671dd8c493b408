using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>The Jitter2 side of a rigid body: its body, its compound and the moves queued for the next step.</summary>
public sealed partial class Rigidbody
{
    internal PhysicsWorld? _world;
    internal RigidBody? _body;
    /// <summary>This component's transform, kept while the body is in a world (the write-back reads it for every awake body).</summary>
    internal Transform? _transform;
    /// <summary>Colliders that belong to this body's compound (on its object, or below it without a nearer body).</summary>
    internal readonly List<Collider> _colliders = new();
    internal bool _compoundDirty;
    /// <summary>Offset from the transform's origin to the body's centre of mass, in the body's rotated frame.</summary>
    internal Vector3 _com;
    internal uint _syncedVersion;
    /// <summary>
    /// Kinematic: the last step carried the body to its transform's pose of this version (no move
    /// was queued), so while the version stays the body is where it should be.
    /// </summary>
    internal uint _reachedVersion;
    internal bool _reachedTransform;
    /// <summary>Kinematic: at rest where <see cref="_reachedVersion"/> put it, its velocities zeroed; anything that moves or speeds it clears this.</summary>
    internal bool _atRest;
    internal int _depth;
    /// <summary>Index in the world's body order (parents first), for visiting a few bodies in that order.</summary>
    internal int _order;
    internal int _visitMark;
    /// <summary>Kinematic, or below another body: visited in body order every step.</summary>
    internal bool _special;
    internal bool _sleptQueued;
    /// <summary>Some collider of the compound sits on a child transform, which may move on its own.</summary>
    internal bool _hasChildColliders;
    internal bool _hasMovePosition, _hasMoveRotation;
    // each said once per body, so a script that keeps asking cannot fill the log
    internal bool _reportedBadPose, _reportedReset;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;

    internal override void OnEngineActivate()
    {
        var engine = gameObject._engine;
        if (engine is null || gameObject._isPrefab) return;
        engine.Physics.AddBody(this);
    }

    internal override void OnEngineDeactivate()
    {
        if (_world is not null) _world.RemoveBody(this);
    }

    internal override void OnEngineDestroy()
    {
        if (_world is not null) _world.RemoveBody(this);
    }

    void OnSettingsChanged()
    {
        if (_body is not null) ApplySettings();
    }

    /// <summary>Copies the component's settings onto the Jitter2 body.</summary>
    internal void ApplySettings()
    {
        var body = _body!;
        _atRest = false;
        var wanted = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            _world!.MotionTypeChanged();
            if (wanted == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        body.AffectedByGravity = _useGravity;
        float dt = _world!.FixedStep;
        // drag is per second; Jitter2 damps once per step
        body.Damping = (PerStepDamping(_drag, dt), PerStepDamping(_angularDrag, dt));
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.EnableCcd = _collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (!_compoundDirty) PhysicsWorld.ApplyMass(this);
        body.SetActivationState(true);
    }

    internal static float PerStepDamping(float perSecond, float dt) => Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    Vector3 ReadVelocity() => _body is not null ? _body.Velocity : _velocity;

    void WriteVelocity(Vector3 v)
    {
        _velocity = v;
        _atRest = false;
        if (_body is null) return;
        _body.Velocity = v;
        _body.SetActivationState(true);
    }

    Vector3 ReadAngularVelocity() => _body is not null ? _body.AngularVelocity : _angularVelocity;

    void WriteAngularVelocity(Vector3 v)
    {
        _angularVelocity = v;
        _atRest = false;
        if (_body is null) return;
        _body.AngularVelocity = v;
        _body.SetActivationState(true);
    }

    Vector3 ReadPosition()
    {
        if (_body is null) return transform.position;
        Quaternion q = _body.Orientation;
        return (Vector3)_body.Position - Vector3.Transform(_com, q);
    }

    void WritePosition(Vector3 p)
    {
        var t = transform;
        t.position = p;
        if (_body is null) return;
        _body.Position = p + Vector3.Transform(_com, (Quaternion)_body.Orientation);
        _body.SetActivationState(true);
        _syncedVersion = t._version;
    }

    Quaternion ReadRotation() => _body is not null ? _body.Orientation : transform.rotation;

    void WriteRotation(Quaternion q)
    {
        var t = transform;
        var pivot = ReadPosition();
        t.rotation = q;
        if (_body is null) return;
        q = t.rotation;
        _body.Orientation = q;
        _body.Position = pivot + Vector3.Transform(_com, q);
        _body.SetActivationState(true);
        _syncedVersion = t._version;
    }

    Vector3 ReadCenterOfMass() => _body is not null ? _body.Position : transform.TransformPoint(Vector3.Zero) + Vector3.Transform(_com, transform.rotation);

    float StepLength => _world is not null ? _world.FixedStep : 0.02f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (StepLength / _mass),
            ForceMode.Acceleration => force * StepLength,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        WriteVelocity(ReadVelocity() + dv);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Vector3 dw = mode switch
        {
            ForceMode.Force => ByInverseInertia(torque * StepLength),
            ForceMode.Acceleration => torque * StepLength,
            ForceMode.Impulse => ByInverseInertia(torque),
            _ => torque,
        };
        WriteAngularVelocity(ReadAngularVelocity() + dw);
    }

    Vector3 ByInverseInertia(Vector3 angularImpulse)
        => _body is not null ? JVector.Transform(angularImpulse, _body.Data.InverseInertiaWorld) : angularImpulse / _mass;

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>Kinematic: reaches the target over the next step, pushing what it meets. Dynamic: placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || _body is null) { WritePosition(target); return; }
        _movePosition = target;
        _hasMovePosition = true;
        _atRest = false;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic || _body is null) { WriteRotation(target); return; }
        _moveRotation = Quat.NormalizeSafe(target);
        _hasMoveRotation = true;
        _atRest = false;
    }

    public void Sleep() => _body?.SetActivationState(false);

    public void WakeUp() => _body?.SetActivationState(true);

    public bool IsSleeping() => _body is not null && !_body.IsActive;

    /// <summary>
    /// Adds to <paramref name="into"/> every other rigid body this one is in contact with after the
    /// last step (static colliders left out) and returns how many it added; allocates nothing.
    /// </summary>
    public int GetTouchingBodies(List<Rigidbody> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var body = _body;
        if (body is null) return 0;
        int added = 0;
        foreach (var a in body.Contacts)
        {
            var other = ReferenceEquals(a.Body1, body) ? a.Body2 : a.Body1;
            if (other.Tag is Rigidbody rb && !ReferenceEquals(rb, this)) { into.Add(rb); added++; }
        }
        return added;
    }
}
