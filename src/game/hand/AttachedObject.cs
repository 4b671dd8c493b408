using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// Lives on a held object: the fixed joint to the holding hand's wrist and the way back to the
/// controller when the joint breaks or the object goes away. Removes itself at the release.
/// </summary>
public sealed class AttachedObject : Behaviour
{
    /// <summary>Notified when the joint breaks or this component is disabled.</summary>
    [NotSerialized] public ObjectDetached? OnObjectDetached { get; set; }

    public HandPhysicsController? Controller { get; private set; }

    public FixedJoint? Joint { get; private set; }

    /// <summary>The object's state machine, looked up when an event is sent.</summary>
    public StateMachine? fsm;

    public Rigidbody? _rigidbody;

    public Rigidbody? Rigidbody
    {
        get
        {
            if (_rigidbody == null) _rigidbody = GetComponent<Rigidbody>();
            return _rigidbody;
        }
    }

    // The arm bears what the hand holds: a held body feels no gravity, so a wheel lift raises a heavy
    // pan as far as it raises a cup instead of stalling where the pull of the weight matches the
    // steering; the weight comes back with the release.
    bool _weightBorne;

    /// <summary>Joins this object to the controller's wrist in its current pose and tells its state machine "Animate".</summary>
    public void Attach(HandPhysicsController controller, ObjectDetached onObjectDetached)
    {
        Controller = controller;
        var body = Rigidbody;
        if (body != null && body!.useGravity)
        {
            body.useGravity = false;
            _weightBorne = true;
        }
        var joint = gameObject.AddComponent<FixedJoint>();
        Joint = joint;
        var wrist = controller.Parts.Wrist;
        joint.connectedBody = wrist == null ? null : wrist!.Rigidbody;
        joint.breakForce = controller.Fingers.ForceToDetachObject;
        OnObjectDetached = onObjectDetached;
        SendToStateMachine("Animate");
    }

    /// <summary>Tells the state machine "Deanimate", then removes the joint and this component.</summary>
    public void Detach()
    {
        SendToStateMachine("Deanimate");
        // the release is done: the disable that follows the removal must not release again,
        // which could drop an object grabbed later in the same frame
        OnObjectDetached = null;
        GiveBackWeight();
        Destroy(Joint);
        Destroy(this);
    }

    void GiveBackWeight()
    {
        if (!_weightBorne) return;
        _weightBorne = false;
        var body = Rigidbody;
        if (body != null) body!.useGravity = true;
    }

    public override void OnDestroy() => GiveBackWeight();

    public override void OnJointBreak(float breakForce) => Notify();

    public override void OnDisable() => Notify();

    void Notify()
    {
        var callback = OnObjectDetached;
        callback?.Invoke();
    }

    void SendToStateMachine(string eventName)
    {
        var machine = GetComponent<StateMachine>();
        if (machine == null) return;
        fsm = machine;
        machine!.SendEvent(eventName);
    }
}
