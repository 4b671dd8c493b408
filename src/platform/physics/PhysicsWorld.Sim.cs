/*
 * Gives the physics classes bodies that simulate nothing: a step moves nothing, a ray never hits
 * and ignored pairs are not remembered. A rigid body keeps velocities in its own fields and passes
 * its pose straight to its transform, so reads return what was last stored there.
 */
namespace Handful.Platform;

// Placeholder simulation: replaced by the Jitter2-backed implementation.
public sealed partial class PhysicsWorld
{
    void StepCore(float dt) { }
    void OnHierarchyChanged(Transform t) { }
    bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) { hit = default; return false; }
    void IgnoreCollisionCore(Collider a, Collider b, bool ignore) { }
    bool GetIgnoreCollisionCore(Collider a, Collider b) => false;
    void DisposeCore() { }
}

public sealed partial class Rigidbody
{
    void OnSettingsChanged() { }
    /// <summary>
    /// No step integrates this value; it changes only when written.
    /// </summary>
    Vector3 ReadVelocity() => _velocity;
    void WriteVelocity(Vector3 v) => _velocity = v;
    Vector3 ReadAngularVelocity() => _angularVelocity;
    void WriteAngularVelocity(Vector3 v) => _angularVelocity = v;
    Vector3 ReadPosition() => transform.position;
    void WritePosition(Vector3 p) => transform.position = p;
    Quaternion ReadRotation() => transform.rotation;
    void WriteRotation(Quaternion q) => transform.rotation = q;
    /// <summary>
    /// The transform's origin, with no offset for where the colliders lie.
    /// </summary>
    Vector3 ReadCenterOfMass() => transform.position;

    /// <summary>
    /// Dropped whatever the mode, so the velocity stays as it was.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    /// <summary>Kinematic: reaches the target over the next step, pushing what it meets. Dynamic: placed there.</summary>
    public void MovePosition(Vector3 target) { }
    public void MoveRotation(Quaternion target) { }
    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}

public abstract partial class Collider
{
    internal void OnShapeChanged() { }
    Rigidbody? FindAttachedRigidbody() => GetComponentInParent<Rigidbody>();
}

public abstract partial class Joint
{
    void OnJointChanged() { }
}
