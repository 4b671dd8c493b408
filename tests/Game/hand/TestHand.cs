/*
 * Assembles a hand from components for tests that need no content files, and offers short ways to
 * act on it. Build creates the bodies between BeginBatch and EndBatch, using Body for the forearm
 * and palm and MakeFinger for the five finger chains, then stores them in the controller's Parts.
 * Finger and Segment look the pieces up there, so they work only after Build. Touch and Untouch go
 * through Segment to call the trigger callbacks directly, while Ticks runs whole engine frames.
 */
using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.Tests.Hand;

/// <summary>
/// Builds a complete hand in code: a floating forearm on a free joint, a palm on a joint to it,
/// four fingers along +Z off the palm's front edge and a thumb off its rear edge, opposed.
/// Every segment is a kinematic capsule with a slightly larger trigger on a child object.
/// </summary>
internal static class TestHand
{
    /// <summary>
    /// The trigger reaches 0.022 - 0.016 = 6 mm past the solid capsule, which leaves a shell where
    /// a body is sensed without being in contact. TouchFilterTests places its bodies by these
    /// numbers.
    /// </summary>
    public const float SegmentRadius = 0.016f;
    public const float TriggerRadius = 0.022f;
    /// <summary>
    /// Ordered from the palm outwards and multiplied by the finger's scale: the thumb's first
    /// segment is 0.055 x 0.9 = 0.0495 long.
    /// </summary>
    public static readonly float[] SegmentLengths = { 0.055f, 0.045f, 0.04f };

    /// <summary>
    /// The configure callback runs once Parts is filled and before the batch ends, so it can change
    /// settings or replace parts. The finally block ends the batch even if the callback throws.
    /// </summary>
    public static HandPhysicsController Build(Engine engine, Vector3 at, Action<HandPhysicsController>? configure = null, string name = "Hand")
    {
        engine.BeginBatch();
        try
        {
            var root = new GameObject(name);
            root.transform.position = at;
            var controller = root.AddComponent<HandPhysicsController>();

            var forearm = Body(root.transform, "Forearm", new Vector3(0f, 0f, -0.2f), mass: 2f);
            var fc = forearm.AddComponent<CapsuleCollider>();
            fc.radius = 0.045f; fc.height = 0.26f; fc.direction = 2;
            var fj = forearm.AddComponent<ConfigurableJoint>();
            // With free linear motion the joint does not tie the forearm to a place; the limits
            // that follow concern its rotation.
            fj.xMotion = fj.yMotion = fj.zMotion = ConfigurableJointMotion.Free;
            fj.lowAngularXLimit = new SoftJointLimit(-40f);
            fj.highAngularXLimit = new SoftJointLimit(40f);
            fj.slerpDrive = new JointDrive(0f, 200f, 1e6f);
            var forearmPart = forearm.AddComponent<HandPart>();

            var wrist = Body(root.transform, "Wrist", Vector3.Zero, mass: 1f);
            var wc = wrist.AddComponent<BoxCollider>();
            wc.size = new Vector3(0.16f, 0.04f, 0.16f);
            var wj = wrist.AddComponent<ConfigurableJoint>();
            wj.connectedBody = forearm.GetComponent<Rigidbody>();
            // This is the rear edge of the 0.16 deep palm. Seen from the forearm, whose origin
            // lies at -0.2, the same point is at +0.12.
            wj.anchor = new Vector3(0f, 0f, -0.08f);
            wj.lowAngularXLimit = new SoftJointLimit(-60f);
            wj.highAngularXLimit = new SoftJointLimit(60f);
            wj.slerpDrive = new JointDrive(0f, 40f, 1e6f);
            var wristPart = wrist.AddComponent<HandPart>();

            // The array order must match the FingerType values, because the Finger accessor casts
            // the enum to an index.
            var fingers = new Finger[5];
            fingers[0] = MakeFinger(wrist.transform, "Thumb", new Vector3(-0.05f, -0.005f, -0.08f), Quat.Euler(20f, 180f, 0f), 0.9f);
            // At 0.04 apart, a straight finger's trigger (0.022) stays 2 mm clear of the next
            // finger's capsule (0.016).
            float[] xs = { -0.06f, -0.02f, 0.02f, 0.06f };
            string[] names = { "Index", "Middle", "Ring", "Pinky" };
            for (int i = 0; i < 4; i++)
                fingers[i + 1] = MakeFinger(wrist.transform, names[i], new Vector3(xs[i], 0f, 0.08f), Quaternion.Identity, i == 3 ? 0.8f : 1f);

            controller.Parts = new HandParts { Forearm = forearmPart, Wrist = wristPart, Fingers = fingers };
            configure?.Invoke(controller);
            return controller;
        }
        finally
        {
            engine.EndBatch();
        }
    }

    /// <summary>
    /// Gravity and drag are off, so the forearm and palm do not sink or slow down by themselves
    /// during a test.
    /// </summary>
    static GameObject Body(Transform parent, string name, Vector3 local, float mass)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        rb.drag = 0f;
        return go;
    }

    /// <summary>
    /// Each segment is a child of the one before it, so bending one carries the rest along. At
    /// scale 1 the local offsets are 0, 0.055 and 0.045, and the tip ends 0.14 from the finger's
    /// root.
    /// </summary>
    static Finger MakeFinger(Transform wrist, string name, Vector3 local, Quaternion rest, float scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(wrist, false);
        go.transform.localPosition = local;
        go.transform.localRotation = rest;
        var finger = go.AddComponent<Finger>();
        // Degrees about the local X axis for the closed pose, each relative to the parent segment,
        // so they add up along the finger.
        float[] bend = { 80f, 70f, 50f };
        var parent = go.transform;
        float offset = 0f;
        for (int s = 0; s < 3; s++)
        {
            float len = SegmentLengths[s] * scale;
            var seg = new GameObject($"{name}{s + 1}");
            seg.transform.SetParent(parent, false);
            seg.transform.localPosition = new Vector3(0f, 0f, offset);
            var rb = seg.AddComponent<Rigidbody>();
            rb.isKinematic = true; rb.useGravity = false; rb.mass = 0.05f;
            var cap = seg.AddComponent<CapsuleCollider>();
            // Centring the capsule at half its length puts the segment's origin, about which it
            // turns, at the near end.
            cap.direction = 2; cap.radius = SegmentRadius; cap.height = len; cap.center = new Vector3(0f, 0f, len * 0.5f);
            var part = seg.AddComponent<FingerPart>();
            part.TargetRotation = Quat.Euler(bend[s], 0f, 0f);

            var trig = new GameObject("Trigger");
            trig.transform.SetParent(seg.transform, false);
            var trb = trig.AddComponent<Rigidbody>();
            trb.isKinematic = true; trb.useGravity = false; trb.mass = 0.01f;
            var tc = trig.AddComponent<CapsuleCollider>();
            // Both ends grow by the same 6 mm as the radius: a 0.055 segment gets a trigger 0.067
            // high around the same centre.
            tc.isTrigger = true; tc.direction = 2; tc.radius = TriggerRadius; tc.height = len + 2f * (TriggerRadius - SegmentRadius); tc.center = new Vector3(0f, 0f, len * 0.5f);
            part.Trigger = trig.AddComponent<FingerPartTrigger>();

            finger.Parts[s] = part;
            parent = seg.transform;
            offset = len;
        }
        return finger;
    }

    /// <summary>
    /// Throws if Parts.Fingers is null, as the null-forgiving operators add no check at run time.
    /// </summary>
    public static Finger Finger(this HandPhysicsController c, FingerType t) => c.Parts.Fingers![(int)t]!;

    public static FingerPart Segment(this HandPhysicsController c, FingerType t, int i) => c.Finger(t).Parts[i]!;

    /// <summary>A loose dynamic body with a box collider, gravity off unless asked.</summary>
    public static Rigidbody Box(string name, Vector3 at, float size = 0.05f, bool gravity = false, float mass = 0.3f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.mass = mass;
        return rb;
    }

    /// <summary>Reports a collider entering a segment's trigger volume, as the physics step does.</summary>
    public static void Touch(this HandPhysicsController c, FingerType t, int segment, Rigidbody body)
        => c.Segment(t, segment).Trigger!.OnTriggerEnter(body.GetComponent<Collider>()!);

    /// <summary>
    /// Nothing has to overlap or move for this call, so a test can end a touch at an exact moment.
    /// The body needs a collider on its own object.
    /// </summary>
    public static void Untouch(this HandPhysicsController c, FingerType t, int segment, Rigidbody body)
        => c.Segment(t, segment).Trigger!.OnTriggerExit(body.GetComponent<Collider>()!);

    public static void Ticks(this Engine engine, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) engine.Tick(dt);
    }
}
