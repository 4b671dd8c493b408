using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// One rigid piece of the arm: forearm, wrist or finger segment. Finds its collider, rigid body
/// and configurable joint on first use and knows the controller it belongs to.
/// </summary>
public class HandPart : Behaviour
{
    Collider? _collider;
    Rigidbody? _rigidbody;
    ConfigurableJoint? _joint;

    /// <summary>The controller that owns this part.</summary>
    public HandPhysicsController? Controller { get; internal set; }

    public Collider? Collider
    {
        get
        {
            if (_collider == null) _collider = GetComponent<Collider>();
            return _collider;
        }
    }

    public Rigidbody? Rigidbody
    {
        get
        {
            if (_rigidbody == null) _rigidbody = GetComponent<Rigidbody>();
            return _rigidbody;
        }
    }

    public ConfigurableJoint? Joint
    {
        get
        {
            if (_joint == null) _joint = GetComponent<ConfigurableJoint>();
            return _joint;
        }
    }
}
