using System.Text.Json;
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

/// <summary>
/// A gun the hand picks up like any other body. Taken and lifted a little, it turns into the fist
/// with the barrel along the fingers (sitting higher in the hand while the bench under it leaves no room,
/// and down into the fist once the hand has lifted it clear); it fires once each time the holding hand's index finger goes from open to
/// closed, no sooner than its fire interval after the last shot. A shot is a ray (or a spread of
/// pellets) from the muzzle: the first body hit is pushed at the hit point, a static surface gets
/// a mark, the wrist kicks back and up, the muzzle flashes and the report sounds.
/// </summary>
public sealed class Gun : Behaviour, IReportState
{
    [Tooltip("The muzzle, in the gun's own space; shots leave it along the gun's +X.")]
    public Vector3 Muzzle = new(0.15f, 0.06f, 0f);

    [Tooltip("Where the gun sits in the holding palm: its position in the wrist's space.")]
    public Vector3 HeldPosition = new(0f, -0.09f, 0.02f);

    [Tooltip("The gun's turn in the wrist's space when held; the default points +X along the fingers.")]
    public Vector3 HeldRotation = new(0f, -90f, 0f);

    [Tooltip("How far below the wrist the held gun reaches: with less room under the hand it sits that much higher in it.")]
    public float GripDepth = 0.2f;

    [Tooltip("The gun turns into the fist as soon as the hand that took it has lifted this much, in metres.")]
    public float LiftToTurn = 0.1f;

    [Tooltip("Shown while the gun is taken but not yet in the fist.")]
    public string LiftHint = "Gun taken: lift it a little and it turns in your fist, ready to fire";

    [Tooltip("How far a shot reaches, in metres.")]
    public float Range = 40f;

    [Tooltip("Impulse (N s) one shot gives what it hits, shared among the pellets.")]
    public float Impulse = 3f;

    [Tooltip("The most a shot changes a body's speed (m/s), so a light can is thrown, not shot out of the world.")]
    public float MaxSpeedChange = 12f;

    public int Pellets = 1;

    [Tooltip("Half-angle in degrees of the cone the pellets spread over.")]
    public float Spread = 0f;

    [Tooltip("Seconds from one shot to the earliest next; a pull sooner fires nothing.")]
    public float FireInterval = 0.3f;

    [Tooltip("Impulse (N s) the shot gives the holding wrist, back along the barrel and up.")]
    public float Recoil = 0.5f;

    [Tooltip("Sound of the shot, made in code.")]
    public string Sound = "shot";

    [Tooltip("Seconds the muzzle flash shows: a few frames, so it is seen past the hand.")]
    public float FlashSeconds = 0.1f;

    [Tooltip("Shown at the foot of the screen while the gun is in the player's fist.")]
    public string Hint = "Gun in hand:  E (or the Shoot button): fire  -  let go of the left button to put it down";


    /// <summary>Shots fired by this gun since the scene started.</summary>
    public int Shots { get; private set; }

    /// <summary>Whether the held gun sits in the fist's pose, barrel along the fingers.</summary>
    public bool InFist => _holder != null && _inGrip;

    /// <summary>How much higher than its place in the fist the held gun sits, for want of room under the hand, in metres.</summary>
    public float Raised => InFist ? _raised : 0f;

    /// <summary>The hand holding the gun, or none.</summary>
    public HandPhysicsController? Holder => _holder;

    /// <summary>Raised on the client whose hand fired, after the shot went off there.</summary>
    [NotSerialized] public Action<Gun, GunShot>? Fired;

    /// <summary>
    /// Whether this client moves a body that a shot hit, and so applies the hit; unset, every
    /// body is. Online play points it at the room's rule (the body's controller simulates it).
    /// </summary>
    [NotSerialized] public Predicate<Rigidbody>? SimulatesHere;

    HandPhysicsController? _holder;
    bool _triggerWasClosed, _inGrip;
    // how much higher than the fist the gun sits, for want of room under the hand
    float _raised;
    float _takenAtHeight;
    float _lastShotAt = float.NegativeInfinity;
    float _flashUntil = float.NegativeInfinity;
    GameObject? _flash;
    AudioSource? _audio;
    Rigidbody? _body;
    ShotEffects? _effects;
    readonly Predicate<Collider> _notOwnOrHolder, _notOwnOrHand;

    public Gun()
    {
        _notOwnOrHolder = NotOwnOrHolder;
        _notOwnOrHand = NotOwnOrHand;
    }

    Rigidbody? Body
    {
        get
        {
            if (_body == null) _body = GetComponent<Rigidbody>();
            return _body;
        }
    }

    // a shotgun's pellets each leave a tracer: the scene is searched once, not once per pellet,
    // and only when first needed, so the effects still come into being where they did
    ShotEffects Effects
    {
        get
        {
            if (_effects == null) _effects = ShotEffects.Scene();
            return _effects!;
        }
    }

    public override void Awake()
    {
        _flash = MuzzleFlash.Build(transform, Muzzle);
        _audio = GetComponent<AudioSource>();
        if (_audio == null)
        {
            _audio = gameObject.AddComponent<AudioSource>();
            _audio.playOnAwake = false;
        }
    }

    public override void Update()
    {
        if (_flash != null && _flash!.activeSelf && Time.time >= _flashUntil) _flash.SetActive(false);

        var attached = GetComponent<AttachedObject>();
        var hand = attached == null ? null : attached!.Controller;
        if (hand != _holder)
        {
            if (_inGrip) Carried(false);
            if (_holder != null) IgnoreHand(_holder!, false);
            _holder = hand;
            _inGrip = false;
            if (hand != null) Taken(hand!);
        }
        if (_holder == null) return;
        if (!_inGrip && ReadyToTurn(_holder!, out float shortfall))
        {
            if (SettleInGrip(_holder!, attached!, shortfall))
            {
                _inGrip = true;
                _raised = shortfall;
                Carried(true);
            }
        }
        else if (_raised > 0f && GripShortfall(_holder!) <= 0f && SettleInGrip(_holder!, attached!, 0f))
        {
            // lifted clear of the bench: down into the fist, once
            _raised = 0f;
        }
        var index = _holder!.FindFinger(FingerType.Index);
        bool closed = index != null && index!.IsBending;
        if (closed && !_triggerWasClosed) Pull();
        _triggerWasClosed = closed;
    }

    /// <summary>
    /// Whether the gun turns into the fist now: as soon as the hand starts to lift it, so a hand
    /// that closes on it from the side and lets go leaves it about where it lay.
    /// </summary>
    bool ReadyToTurn(HandPhysicsController hand, out float shortfall)
    {
        shortfall = 0f;
        var wrist = hand.Parts.Wrist;
        if (wrist == null) return false;
        var w = wrist!.transform;
        shortfall = GripShortfall(hand);
        return w.position.Y - _takenAtHeight >= LiftToTurn;
    }

    /// <summary>The whole fist holds the gun, so the trigger finger can let go.</summary>
    void Taken(HandPhysicsController hand)
    {
        var wrist = hand.Parts.Wrist;
        _takenAtHeight = wrist != null ? wrist!.transform.position.Y : float.NegativeInfinity;
        var index = hand.FindFinger(FingerType.Index);
        // the grab itself closes the index finger: that is no pull
        _triggerWasClosed = index != null && index!.IsBending;
        hand.HoldWithBendingFingers();
        IgnoreHand(hand, true);
    }

    /// <summary>
    /// The grab keeps the hand off the body's first collider only; the grip and the barrel are
    /// colliders of their own, and the fist closing round them must not push the gun about.
    /// </summary>
    void IgnoreHand(HandPhysicsController hand, bool ignore)
    {
        var own = GetComponentsInChildren<Collider>();
        var parts = hand.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 1; i < own.Length; i++)
            for (int k = 0; k < parts.Length; k++)
                if (!parts[k].isTrigger) Physics.IgnoreCollision(own[i], parts[k], ignore);
    }

    /// <summary>
    /// How far short the room under the hand falls of the gun upright in the fist (0 when there is
    /// room): a gun taken lying on the bench would be pushed into it, so it sits that much higher.
    /// Every corner of its boxes, placed in the fist, is kept a little above what lies under it.
    /// </summary>
    float GripShortfall(HandPhysicsController hand)
    {
        var wrist = hand.Parts.Wrist;
        if (wrist == null) return 0f;
        var w = wrist!.transform;
        var rot = w.rotation * Quat.Euler(HeldRotation);
        var origin = w.TransformPoint(HeldPosition);
        float from = w.position.Y + 0.05f, shortfall = 0f;
        var corners = Corners();
        for (int i = 0; i < corners.Length; i++)
        {
            var p = origin + Vector3.Transform(corners[i], rot);
            float reach = from - p.Y + 0.05f;
            if (!(reach > 0f)) continue;
            if (Physics.Raycast(new Vector3(p.X, from, p.Z), -Vector3.UnitY, out var hit, reach, _notOwnOrHand))
                shortfall = MathF.Max(shortfall, hit.point.Y + 0.015f - p.Y);
        }
        return shortfall;
    }

    Vector3[]? _corners;

    /// <summary>The corners of the gun's solid boxes in its own space, found once.</summary>
    Vector3[] Corners()
    {
        if (_corners is not null) return _corners;
        var list = new List<Vector3>();
        foreach (var box in GetComponentsInChildren<BoxCollider>())
        {
            if (box == null || box.isTrigger) continue;
            var half = box.size * 0.5f;
            for (int k = 0; k < 8; k++)
            {
                var local = box.center + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                list.Add(transform.InverseTransformPoint(box.transform.TransformPoint(local)));
            }
        }
        return _corners = list.ToArray();
    }

    /// <summary>The gun moves into the fist, barrel along the fingers, <paramref name="raised"/> higher than its place there; true once it is there.</summary>
    bool SettleInGrip(HandPhysicsController hand, AttachedObject attached, float raised)
    {
        var wrist = hand.Parts.Wrist;
        var body = Body;
        var joint = attached.Joint;
        if (wrist == null || body == null || joint == null) return false;
        var w = wrist!.transform;
        body!.rotation = w.rotation * Quat.Euler(HeldRotation);
        body.position = w.TransformPoint(HeldPosition) + Vector3.UnitY * raised;
        var wristBody = wrist.Rigidbody;
        if (wristBody != null)
        {
            body.velocity = wristBody!.velocity;
            body.angularVelocity = wristBody.angularVelocity;
        }
        // the joint keeps the pose it is built in: build it again in the grip pose
        joint!.connectedBody = joint.connectedBody;
        return true;
    }

    /// <summary>
    /// The held gun feels no weight (the hand bears it), so a gun hanging forward of the wrist does
    /// not tip the aim down; once let go it is woken to fall from where it was dropped.
    /// </summary>
    void Carried(bool carried)
    {
        var body = Body;
        if (body != null && !carried) body!.WakeUp();
    }

    void Pull()
    {
        if (Time.time - _lastShotAt < FireInterval) return;
        _lastShotAt = Time.time;
        var shot = new GunShot
        {
            Origin = transform.TransformPoint(Muzzle),
            Direction = Vector3.Normalize(transform.TransformDirection(Vector3.UnitX)),
            Number = Shots + 1,
        };
        Discharge(shot);
        KickWrist(shot);
        var fired = Fired;
        fired?.Invoke(this, shot);
    }

    /// <summary>Shots this gun fired before this client saw it (a late joiner hears the count, not the shots).</summary>
    public void CountShots(int shots)
    {
        if (shots > Shots) Shots = shots;
    }

    /// <summary>
    /// The shot goes off on this client: flash, sound, tracers, marks, and the hits on the bodies
    /// this client simulates. The firing client calls it for its own pulls, the others for shots
    /// they hear of.
    /// </summary>
    public void Discharge(in GunShot shot)
    {
        if (shot.Number > Shots) Shots = shot.Number;
        if (_flash != null)
        {
            _flash!.SetActive(true);
            _flashUntil = Time.time + FlashSeconds;
        }
        if (_audio != null) _audio!.PlayOneShot(AudioClip.Procedural(Sound));
        int pellets = Math.Max(1, Pellets);
        float share = Impulse / pellets;
        for (int i = 0; i < pellets; i++)
        {
            var dir = shot.PelletDirection(pellets == 1 ? -1 : i, Spread);
            Vector3 end = shot.Origin + dir * Range;
            if (Physics.Raycast(shot.Origin, dir, out var hit, Range, _notOwnOrHolder))
            {
                end = hit.point;
                Effects.Spark(hit.point);
                Hit(hit, dir, share);
            }
            Effects.Tracer(shot.Origin, end);
        }
    }

    void Hit(in RaycastHit hit, Vector3 dir, float impulse)
    {
        var body = hit.rigidbody;
        if (body == null)
        {
            Effects.Mark(hit.point, hit.normal);
            return;
        }
        if (body!.isKinematic) return;
        var simulates = SimulatesHere;
        if (simulates != null && !simulates(body)) return;
        impulse = MathF.Min(impulse, body.mass * MaxSpeedChange);
        body.AddForceAtPosition(dir * impulse, hit.point, ForceMode.Impulse);
        var receivers = body.GetComponents<IShotReceiver>();
        for (int i = 0; i < receivers.Length; i++) receivers[i].OnShot(hit.point, dir, impulse);
    }

    /// <summary>Back along the barrel and up at the muzzle: the wrist kicks and its joint drive brings it back.</summary>
    void KickWrist(in GunShot shot)
    {
        var hand = _holder;
        if (hand == null) return;
        var wrist = hand!.Parts.Wrist;
        if (wrist == null) return;
        var wristBody = wrist!.Rigidbody;
        var gunBody = Body;
        if (wristBody == null) return;
        Vector3 kick = (-shot.Direction + Vector3.UnitY * 0.6f) * Recoil;
        // wrist and gun share the kick by mass, so the grip's joint is not yanked
        float mw = wristBody!.mass, mg = gunBody == null ? 0f : gunBody!.mass;
        float total = mw + mg;
        wristBody.AddForceAtPosition(kick * (mw / total), shot.Origin, ForceMode.Impulse);
        if (gunBody != null && mg > 0f) gunBody!.AddForceAtPosition(kick * (mg / total), shot.Origin, ForceMode.Impulse);
    }

    bool NotOwnOrHolder(Collider c)
    {
        var rb = c.attachedRigidbody;
        if (rb != null && ReferenceEquals(rb!.gameObject, gameObject)) return false;
        var hand = _holder;
        return hand == null || !c.transform.IsChildOf(hand!.transform);
    }

    // the room under the fist: the player's other hand, or another player's, is no bench to sit above
    bool NotOwnOrHand(Collider c)
    {
        var rb = c.attachedRigidbody;
        if (rb != null && ReferenceEquals(rb!.gameObject, gameObject)) return false;
        return c.GetComponentInParent<HandPhysicsController>() == null;
    }

    public override void OnGUI()
    {
        // only the holding client has the hand's grab on the gun, so only its player reads this
        if (_holder == null) return;
        var text = _inGrip ? Hint : LiftHint;
        if (string.IsNullOrEmpty(text)) return;
        // above the controls hint's lines in the corner, so neither hides the other
        const float height = 28f, margin = 10f, overHint = 80f;
        GUI.Box(new Rect(margin, Screen.height - height - margin - overHint, Screen.width - 2f * margin, height), text);
    }

    public void WriteReportState(Utf8JsonWriter writer)
    {
        writer.WriteNumber("shots", Shots);
        writer.WriteBoolean("held", _holder != null);
        writer.WriteBoolean("inFist", InFist);
    }
}
