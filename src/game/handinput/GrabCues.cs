using System.Text.Json;
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.HandInput;

/// <summary>
/// What a player cannot judge from one camera: how high the hand is over what lies below it, and
/// what closing it would take. A dark spot lies on the surface under the palm, small and dark
/// when the palm is close, wide and faint when it is high; while the hand is open over a loose
/// body within reach of the fingers, a ring lies round that body's foot, turning green once the
/// body lies between the fingers where closing takes it. While the hand is over such a body or
/// holds one, the hand turns see-through, so the palm does not hide what it is about to take.
/// </summary>
public sealed class GrabCues : Behaviour, IReportState
{
    [Tooltip("The hand whose palm the cues follow; the scene's first hand when unset. A hand switcher moves them to the steered hand.")]
    public HandPhysicsController? Controller;

    [Tooltip("Highest palm above a surface that still gets a spot, in metres.")]
    public float MaxHeight = 1.5f;

    [Tooltip("How far below the palm a body's top may be for the closing fingers to take it, in metres.")]
    public float GrabReach = 0.12f;

    public Color SpotColor = new(0.02f, 0.02f, 0.05f, 0.55f);
    public Color RingColor = new(1f, 0.82f, 0.2f, 0.75f);
    [Tooltip("The ring's colour once the body lies in the palm's catch: closing now takes it.")]
    public Color ReadyColor = new(0.3f, 1f, 0.35f, 0.85f);
    [Tooltip("Opacity of the hand while it is over a body it could take or holds one (1: never see-through).")]
    [Range(0f, 1f)] public float SeeThroughAlpha = 0.45f;

    [Tooltip("Widest the ring gets, in metres; a larger body is marked under the palm.")]
    public float MaxRingSize = 0.22f;

    Material? _ringMaterial;
    bool _seeThrough;

    Transform? _spot, _ring;
    Material? _spotMaterial;
    Rigidbody? _target;
    MeshRenderer[] _targetRenderers = Array.Empty<MeshRenderer>();
    float _height = float.NaN;
    Predicate<Collider>? _notThisHand;

    /// <summary>Whether the hand is drawn see-through now (over what it would take, or holding).</summary>
    public bool SeeThrough => _seeThrough;

    /// <summary>The body that closing the hand now would take, or null.</summary>
    public Rigidbody? Target => _target;

    /// <summary>Palm height over the surface below it, in metres; NaN when there is none within <see cref="MaxHeight"/>.</summary>
    public float Height => _height;

    public override void Start()
    {
        if (Controller == null) Controller = Object.FindObjectOfType<HandPhysicsController>();
        // the hand's own parts and what it holds are not the surface below it
        _notThisHand = c => c != null && c.GetComponentInParent<HandPhysicsController>() != Controller && !IsHeld(c);
        _spot = Disc("Height Cue", SpotColor, out _spotMaterial);
        _ring = Disc("Grab Marker", RingColor, out _ringMaterial);
    }

    /// <summary>
    /// Puts the cues on <paramref name="controller"/>'s palm: the hand let be turns solid again and
    /// its spot and ring go until the next frame places them under the new one.
    /// </summary>
    public void Follow(HandPhysicsController controller)
    {
        if (controller == null || ReferenceEquals(controller, Controller)) return;
        SetSeeThrough(false);
        Show(_spot, false);
        Show(_ring, false);
        _target = null;
        _targetRenderers = Array.Empty<MeshRenderer>();
        _height = float.NaN;
        Controller = controller;
    }

    void SetSeeThrough(bool on)
    {
        if (on == _seeThrough) return;
        _seeThrough = on;
        if (Controller != null) Controller.Look.Ask(HandLook.Reason.Grab, on ? SeeThroughAlpha : 1f);
    }

    public override void OnDisable()
    {
        Show(_spot, false);
        Show(_ring, false);
        _target = null;
        SetSeeThrough(false);
    }

    public override void OnDestroy()
    {
        if (_spot != null) Destroy(_spot.gameObject);
        if (_ring != null) Destroy(_ring.gameObject);
    }

    public override void LateUpdate()
    {
        var c = Controller;
        var wrist = c == null ? null : c.Parts.Wrist;
        if (wrist == null || _spot == null || _ring == null || _notThisHand == null)
        {
            _height = float.NaN;
            return;
        }
        var palm = wrist.transform.position;
        bool below = Physics.Raycast(palm, -Vector3.UnitY, out var hit, MaxHeight, _notThisHand);
        _height = below ? hit.distance : float.NaN;
        PlaceSpot(below, hit);

        var body = below ? hit.rigidbody : null;
        bool open = c!.AttachedObject == null;
        bool takeable = open && body != null && !body.isKinematic && hit.distance <= GrabReach + 0.03f
            && (!c.Fingers.AttachPickableOnly || body.GetComponent<PickableObject>() != null);
        // an aim a little off the body's middle misses it with the ray but has it between the fingers
        var caught = open && c.Catch != null ? c.Catch!.Nearest() : null;
        SetTarget(takeable ? body : caught);
        PlaceRing(_target != null && ReferenceEquals(_target, caught));
        SetSeeThrough(SeeThroughAlpha < 1f && (_target != null || !open));
    }

    bool IsHeld(Collider c)
    {
        var held = Controller == null ? null : Controller.AttachedObject;
        return held != null && c.attachedRigidbody == held.Rigidbody;
    }

    void PlaceSpot(bool below, in RaycastHit hit)
    {
        if (!below)
        {
            Show(_spot, false);
            return;
        }
        // wider and fainter with height, as a shadow under a lamp overhead
        float h = hit.distance;
        float d = 0.06f + 0.12f * h;
        _spot!.position = hit.point + hit.normal * 0.003f;
        _spot.rotation = Quat.FromToRotation(Vector3.UnitY, hit.normal);
        _spot.localScale = new Vector3(d, 0.001f, d);
        if (_spotMaterial != null)
        {
            float a = SpotColor.a * Mathf.Clamp01(1.2f - 0.6f * h);
            var col = new Color(SpotColor.r, SpotColor.g, SpotColor.b, a);
            if (_spotMaterial.color != col) _spotMaterial.color = col;
        }
        Show(_spot, true);
    }

    void SetTarget(Rigidbody? body)
    {
        if (ReferenceEquals(body, _target) && (body == null) == (_target == null)) return;
        _target = body;
        _targetRenderers = body == null ? Array.Empty<MeshRenderer>() : body.GetComponentsInChildren<MeshRenderer>();
    }

    void PlaceRing(bool ready)
    {
        var body = _target;
        if (body == null || _targetRenderers.Length == 0)
        {
            Show(_ring, false);
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var r in _targetRenderers)
        {
            if (r == null) continue;
            var b = r.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        if (!float.IsFinite(min.X))
        {
            Show(_ring, false);
            return;
        }
        float d = MathF.Max(max.X - min.X, max.Z - min.Z) * 1.35f + 0.03f;
        var centre = new Vector3((min.X + max.X) * 0.5f, min.Y + 0.004f, (min.Z + max.Z) * 0.5f);
        if (d > MaxRingSize)
        {
            // a rifle or a pan would get a ring wider than the view: mark the part under the palm
            d = MaxRingSize;
            var palm = Controller != null && Controller.Parts.Wrist != null ? Controller.Parts.Wrist!.transform.position : centre;
            centre = new Vector3(Math.Clamp(palm.X, min.X, max.X), centre.Y, Math.Clamp(palm.Z, min.Z, max.Z));
        }
        _ring!.position = centre;
        _ring.rotation = Quaternion.Identity;
        _ring.localScale = new Vector3(d, 0.002f, d);
        if (_ringMaterial != null)
        {
            var col = ready ? ReadyColor : RingColor;
            if (_ringMaterial.color != col) _ringMaterial.color = col;
        }
        Show(_ring, true);
    }

    static void Show(Transform? t, bool on)
    {
        if (t != null && t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
    }

    static Transform Disc(string name, Color color, out Material material)
    {
        var go = new GameObject(name);
        var filter = go.AddComponent<MeshFilter>();
        filter.primitive = PrimitiveType.Cylinder;
        var renderer = go.AddComponent<MeshRenderer>();
        material = new Material { color = color };
        renderer.sharedMaterial = material;
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        go.SetActive(false);
        return go.transform;
    }

    /// <summary>The palm's height over what is below it and the body a grab would take, for the headless report.</summary>
    public void WriteReportState(Utf8JsonWriter writer)
    {
        if (float.IsFinite(_height)) writer.WriteNumber("height", _height); else writer.WriteNull("height");
        if (_target != null) writer.WriteString("target", _target.gameObject.path); else writer.WriteNull("target");
    }
}
