using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// The trigger volume of one finger segment: records the loose, non-kinematic bodies it
/// overlaps in the segment's touching list.
/// </summary>
public sealed class FingerPartTrigger : Behaviour
{
    /// <summary>The segment whose list this trigger keeps.</summary>
    public FingerPart? ParentFingerPart { get; internal set; }

    /// <summary>The rigid body the enter handler looked up last.</summary>
    public Rigidbody? colRigidbody;

    public override void Awake()
    {
        if (GetComponent<Collider>() == null) Log.MissingComponent($"Finger trigger '{name}' needs a trigger collider on its object", this);
        if (GetComponent<Rigidbody>() == null) Log.MissingComponent($"Finger trigger '{name}' needs a rigid body on its object", this);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var part = ParentFingerPart;
        if (part == null || other == null) return;
        if (IsHandSensorOrPart(other) || !MaySense(part!.Controller, other)) return;
        colRigidbody = other.GetComponent<Rigidbody>();
        var body = colRigidbody;
        if (body == null || body!.isKinematic) return;
        var list = part.TouchingObjects;
        if (list is null || Contains(list, body)) return;
        list.Add(body);
        part.IsTouchingAnyObject = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        // The entry filters are not repeated here, so a body that turned kinematic while touching
        // still leaves the list.
        var body = other.GetComponent<Rigidbody>();
        if (body == null) return;
        var part = ParentFingerPart;
        if (part == null) return;
        var list = part!.TouchingObjects;
        if (list is null) return;
        int at = IndexOf(list, body!);
        if (at < 0) return;
        list.RemoveAt(at);
        // With two bodies listed, the first exit leaves a count of 1 and the flag stays true.
        if (list.Count == 0) part.IsTouchingAnyObject = false;
    }

    /// <summary>
    /// The loose, non-kinematic body of <paramref name="other"/> that a hand's sensors record, or
    /// null: the hand's own parts and sensors never count, and with <see cref="FingersConfig.AttachPickableOnly"/>
    /// only pickable objects do.
    /// </summary>
    internal static Rigidbody? TouchableBody(HandPhysicsController? controller, Collider other)
    {
        if (IsHandSensorOrPart(other) || !MaySense(controller, other)) return null;
        var body = other.attachedRigidbody;
        return body == null || body!.isKinematic ? null : body;
    }

    static bool MaySense(HandPhysicsController? controller, Collider other) =>
        controller == null || !controller!.Fingers.AttachPickableOnly || other.GetComponent<PickableObject>() != null;

    static bool IsHandSensorOrPart(Collider other) =>
        other.GetComponent<FingerPartTrigger>() != null || other.GetComponent<HandPart>() != null || other.GetComponent<PalmCatch>() != null;

    static bool Contains(List<Rigidbody> list, Rigidbody body) => IndexOf(list, body) >= 0;

    static int IndexOf(List<Rigidbody> list, Rigidbody body)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], body)) return i;
        return -1;
    }
}
