/*
 * Turns a joint's settings into Jitter2 constraints and keeps its drive tuned. Activation hands
 * the joint to the physics world, deactivation or destruction takes it out, and a changed setting
 * asks for a rebuild while it has a world. CreateConstraints fills the shared constraint list:
 * FixedJoint welds the bodies, while ConfigurableJoint combines a positional constraint, a hinge
 * and a servo. UpdateDrive then passes in the step lengths and retunes the servo, until TornDown
 * drops it.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>The Jitter2 constraints behind a joint. Jitter2's first body is the connected one (or the world), its second this object's body.</summary>
public abstract partial class Joint
{
    /// <summary>
    /// Null while the joint is in no world; removal and rebuild requests are then skipped.
    /// </summary>
    internal PhysicsWorld? _world;
    internal bool _built;
    internal bool _broken;
    internal bool _warnedMissingBody;
    internal Rigidbody? _ownBody;
    internal Rigidbody? _otherBody;
    internal bool _pairCounted;
    internal BallSocket? _ball;
    internal Constraint? _angular;
    /// <summary>
    /// Holds the constraints this joint created, so one made without Add must be appended by hand.
    /// </summary>
    internal readonly List<Constraint> _constraints = new(4);

    internal override void OnEngineActivate()
    {
        var engine = gameObject._engine;
        if (engine is null || gameObject._isPrefab) return;
        engine.Physics.AddJoint(this);
    }

    internal override void OnEngineDeactivate()
    {
        if (_world is not null) _world.RemoveJoint(this);
    }

    internal override void OnEngineDestroy()
    {
        if (_world is not null) _world.RemoveJoint(this);
    }

    internal void OnJointChanged()
    {
        if (_world is not null) _world.RebuildJoint(this);
    }

    /// <summary>Creates this joint's constraints between <paramref name="connected"/> (or the world body) and <paramref name="own"/>.</summary>
    internal abstract void CreateConstraints(World w, RigidBody connected, RigidBody own);

    /// <summary>Brings spring and damper values up to date with the step length.</summary>
    internal virtual void UpdateDrive(float dt, float h) { }

    /// <summary>The constraints are gone; drop references to them.</summary>
    internal virtual void TornDown() { }

    /// <summary>
    /// Creates and lists the constraint but does not set it up; the caller still has to call
    /// Initialize.
    /// </summary>
    internal T Add<T>(World w, RigidBody b1, RigidBody b2) where T : Constraint, new()
    {
        var c = w.CreateConstraint<T>(b1, b2);
        _constraints.Add(c);
        return c;
    }
}

public sealed partial class FixedJoint
{
    internal override void CreateConstraints(World w, RigidBody connected, RigidBody own)
    {
        // WeldJoint makes its own two constraints, so they are listed here instead of through Add.
        var weld = new WeldJoint(w, connected, own, transform.TransformPoint(anchor));
        _constraints.Add(weld.FixedAngle);
        _constraints.Add(weld.BallSocket);
        _ball = weld.BallSocket;
        _angular = weld.FixedAngle;
    }
}

public sealed partial class ConfigurableJoint
{
    AngularServo? _servo;
    /// <summary>Relative orientation of the two bodies when the joint was built: the drive's zero.</summary>
    Quaternion _rest = Quaternion.Identity;
    Vector3 _localX = Vector3.UnitX;
    /// <summary>
    /// Full step and substep length; both stay 0 until UpdateDrive or the fallback in ApplyDrive
    /// sets them.
    /// </summary>
    float _dt, _h;

    internal override void CreateConstraints(World w, RigidBody connected, RigidBody own)
    {
        var t = transform;
        var (x, y, z) = Frame(_axis, _secondaryAxis);
        _localX = x;
        Vector3 worldAnchor = t.TransformPoint(anchor);
        Quaternion rot = own.Orientation;
        // The frame is in the body's local axes; the constraints want world axes, so it is turned
        // by the body's present orientation.
        Vector3 wx = Vector3.Transform(x, rot), wy = Vector3.Transform(y, rot), wz = Vector3.Transform(z, rot);

        // Anything but Free holds its axis. Three held axes make a ball socket, two a line along
        // the free one, one a plane across the held one, and none leaves position unconstrained.
        // With X and Z held, the line runs along wy.
        bool lx = _xMotion != ConfigurableJointMotion.Free, ly = _yMotion != ConfigurableJointMotion.Free, lz = _zMotion != ConfigurableJointMotion.Free;
        int locked = (lx ? 1 : 0) + (ly ? 1 : 0) + (lz ? 1 : 0);
        if (locked == 3)
        {
            _ball = Add<BallSocket>(w, connected, own);
            _ball.Initialize(worldAnchor);
        }
        else if (locked == 2)
        {
            var line = Add<PointOnLine>(w, connected, own);
            line.Initialize(!lx ? wx : !ly ? wy : wz, worldAnchor, worldAnchor, LinearLimit.Full);
        }
        else if (locked == 1)
        {
            var plane = Add<PointOnPlane>(w, connected, own);
            plane.Initialize(lx ? wx : ly ? wy : wz, worldAnchor, worldAnchor, LinearLimit.Full);
        }

        // Created even when X rotation is free: the hinge leaves turning only about wx, and Limit
        // decides how far.
        var hinge = Add<HingeAngle>(w, connected, own);
        hinge.Initialize(wx, Limit());
        _angular = hinge;

        // Own orientation as seen from the connected body: 90 degrees against 30 about the same
        // axis gives 60. Building again after the bodies have turned moves the drive's zero.
        _rest = Quaternion.Normalize(Quaternion.Conjugate(connected.Orientation) * own.Orientation);
        _servo = Add<AngularServo>(w, connected, own);
        _servo.Initialize(_rest);
        ApplyDrive();
    }

    AngularLimit Limit()
    {
        switch (_angularXMotion)
        {
            case ConfigurableJointMotion.Free: return AngularLimit.Full;
            case ConfigurableJointMotion.Locked: return AngularLimit.Fixed;
        }
        var (lo, hi) = LimitsDegrees();
        return new AngularLimit(JAngle.FromDegree(lo), JAngle.FromDegree(hi));
    }

    (float Low, float High) LimitsDegrees()
    {
        float lo = _low.limit, hi = _high.limit;
        if (lo > hi) (lo, hi) = (hi, lo);
        // Swapped first, then kept short of a half turn, where angles wrap: low 30 and high -200
        // become -177 and 30.
        return (Math.Clamp(lo, -177f, 177f), Math.Clamp(hi, -177f, 177f));
    }

    /// <summary>Primary axis, secondary axis made perpendicular to it, and their cross product; all unit length.</summary>
    static (Vector3 X, Vector3 Y, Vector3 Z) Frame(Vector3 primary, Vector3 secondary)
    {
        var x = primary.Normalized();
        if (x == Vector3.Zero) x = Vector3.UnitX;
        // Removes the part of secondary that lies along x: with x (1,0,0), secondary (1,1,0)
        // becomes (0,1,0).
        var y = secondary - x * Vector3.Dot(secondary, x);
        y = y.Normalized();
        if (y == Vector3.Zero)
        {
            // Secondary was zero or parallel to x. Z replaces Y as helper when x is within about
            // 26 degrees of the Y axis, so the projection cannot vanish.
            var helper = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y = (helper - x * Vector3.Dot(helper, x)).Normalized();
        }
        return (x, y, Vector3.Cross(x, y));
    }

    /// <summary>The twist of <see cref="targetRotation"/> about the joint's X axis, in degrees, clamped into the X limits.</summary>
    internal float DriveAngle
    {
        get
        {
            if (_angularXMotion == ConfigurableJointMotion.Locked) return 0f;
            var q = _targetRotation;
            float angle = 2f * MathF.Atan2(q.X, q.W) * (180f / MathF.PI);
            // A quaternion and its negative are the same rotation, yet the doubled angle may come
            // out a full turn apart: X and W both -0.707 give -270, which becomes 90.
            if (angle > 180f) angle -= 360f;
            else if (angle < -180f) angle += 360f;
            if (_angularXMotion == ConfigurableJointMotion.Free) return angle;
            var (lo, hi) = LimitsDegrees();
            return Math.Clamp(angle, lo, hi);
        }
    }

    internal override void UpdateDrive(float dt, float h)
    {
        _dt = dt;
        _h = h;
        ApplyDrive();
    }

    /// <summary>
    /// Retunes the live servo without a rebuild; before a build there is nothing to do, as
    /// CreateConstraints applies the drive itself.
    /// </summary>
    void OnDriveChanged()
    {
        if (_servo is not null && _servo.IsValid) ApplyDrive();
    }

    /// <summary>
    /// The spring and damper as a soft constraint: Softness = 1/(c + h k), Bias = 2 k dt Softness.
    /// Explicit spring torques diverge at the stiffness a hand needs; the soft servo does not.
    /// </summary>
    void ApplyDrive()
    {
        var servo = _servo;
        if (servo is null || !servo.IsValid) return;
        // The first call comes from CreateConstraints, possibly before any UpdateDrive. A step of
        // 0.02 with 4 substeps gives _h = 0.005.
        if (_dt <= 0f && _world is not null) { _dt = _world.FixedStep; _h = _dt / Math.Max(1, _world.SubSteps); }
        float k = MathF.Max(0f, _slerpDrive.positionSpring), c = MathF.Max(0f, _slerpDrive.positionDamper);
        float denom = c + _h * k;
        float maxTorque = _slerpDrive.maximumForce;
        // Zero torque idles the servo but keeps it for later changes. The negated tests also catch
        // NaN, and denom is 0 when spring and damper both are.
        if (_rotationDriveMode != RotationDriveMode.Slerp || !(denom > 0f) || !(maxTorque > 0f))
        {
            servo.MaximumTorque = 0f;
            return;
        }
        float softness = 1f / denom;
        // With k = 100, c = 1, _h = 0.005 and _dt = 0.02, denom is 1.5, softness about 0.667 and
        // bias about 2.67.
        servo.Softness = softness;
        servo.Bias = 2f * k * _dt * softness;
        servo.MaximumTorque = float.IsNaN(maxTorque) ? 0f : maxTorque;
        var twist = Quaternion.CreateFromAxisAngle(_localX, DriveAngle * (MathF.PI / 180f));
        // The twist stands on the right so that it turns about the body's own X axis, starting
        // from the rest pose.
        var target = Quaternion.Normalize(_rest * twist);
        if (!target.Equals((Quaternion)servo.TargetRelativeOrientation)) servo.TargetRelativeOrientation = target;
    }

    internal override void TornDown() => _servo = null;
}
