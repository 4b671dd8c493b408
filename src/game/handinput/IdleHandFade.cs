using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// The hand a player is not steering never hides the one they are: while it lies across the
/// follow camera's line of sight to the steered palm or fingers it turns see-through, and it turns
/// solid again once it is clear. Each hand is taken as a rod from the back of the forearm to the
/// fingertips, thick as the palm is wide. The steered hand itself thins a little while the
/// crosshair comes near a knob or button: the palm sits right over what the centre aims at, and
/// the control must show through it to be aimed at.
/// </summary>
public sealed class IdleHandFade : Behaviour
{
    [Tooltip("The player's hands; the steered one is never faded.")]
    public HandSwitcher? Switcher;

    [Tooltip("The camera whose view is kept clear; without it (another client's player) nothing fades.")]
    public Camera? View;

    [Range(0f, 1f)]
    [Tooltip("Opacity of the idle hand while it is in the way.")]
    public float FadedAlpha = 0.25f;

    [Tooltip("The crosshair whose nearness to a control thins the steered hand; none leaves it solid.")]
    public ControlCrosshair? Crosshair;

    [Range(0f, 1f)]
    [Tooltip("Opacity of the steered hand while the crosshair is near a control.")]
    public float AimingAlpha = 0.45f;

    [Tooltip("The grab cues that thin their hand over what it would take; the two fades are drawn together, the thinner winning.")]
    public GrabCues? Cues;

    [Tooltip("How close to the line of sight, in metres from the hand's middle line, counts as in the way.")]
    public float Clearance = 0.09f;

    const int MaxHands = 4;
    readonly HandLook[] _looks = new HandLook[MaxHands];

    /// <summary>Whether hand <paramref name="index"/> of the switcher is drawn see-through now.</summary>
    public bool IsFaded(int index) => index >= 0 && index < MaxHands && _looks[index] != null && _looks[index].Alpha < 1f;

    public override void LateUpdate()
    {
        var switcher = Switcher;
        var view = View;
        if (switcher == null) return;
        var steered = switcher.SteeredController;
        bool watching = view != null && view.isActiveAndEnabled && steered != null;
        var hands = switcher.Hands;
        int n = Math.Min(hands.Length, MaxHands);
        Vector3 eye = watching ? view!.transform.position : default;
        Rod target = watching ? Rod.Of(steered!) : default;
        for (int i = 0; i < n; i++)
        {
            var input = hands[i];
            var c = input == null ? null : input.Controller;
            if (c == null) continue;
            float alpha = !watching ? 1f
                : !ReferenceEquals(c, steered) ? (InTheWay(Rod.Of(c), eye, target) ? FadedAlpha : 1f)
                : Crosshair != null && Crosshair.ControlNear ? AimingAlpha : 1f;
            var cues = Cues;
            if (cues != null && ReferenceEquals(cues.Controller, c) && cues.SeeThrough) alpha = MathF.Min(alpha, cues.SeeThroughAlpha);
            var look = _looks[i] ??= new HandLook();
            look.Fade(c, Mathf.Clamp01(alpha));
        }
    }

    // every hand's own opacity is read before anything has thinned it
    public override void Start()
    {
        var switcher = Switcher;
        if (switcher == null) return;
        for (int i = 0; i < Math.Min(switcher.Hands.Length, MaxHands); i++)
        {
            var input = switcher.Hands[i];
            var c = input == null ? null : input.Controller;
            if (c != null) (_looks[i] ??= new HandLook()).Collect(c);
        }
    }

    public override void OnDisable()
    {
        var switcher = Switcher;
        if (switcher == null) return;
        for (int i = 0; i < Math.Min(switcher.Hands.Length, MaxHands); i++)
        {
            var input = switcher.Hands[i];
            var c = input == null ? null : input.Controller;
            if (c != null && _looks[i] != null) _looks[i].Fade(c, 1f);
        }
    }

    /// <summary>Whether the idle rod comes near a sight line from the eye to the steered palm or fingertips.</summary>
    bool InTheWay(in Rod idle, Vector3 eye, in Rod steered)
    {
        float reach = Clearance + Rod.Radius;
        return SegmentDistance(idle.Back, idle.Front, eye, steered.Palm) < reach
            || SegmentDistance(idle.Back, idle.Front, eye, steered.Front) < reach;
    }

    /// <summary>The shortest distance between segments pq and rs.</summary>
    internal static float SegmentDistance(Vector3 p, Vector3 q, Vector3 r, Vector3 s)
    {
        Vector3 d1 = q - p, d2 = s - r, w = p - r;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, w);
        float sc, tc;
        if (a < 1e-12f && e < 1e-12f) return w.Length();
        if (a < 1e-12f)
        {
            sc = 0f;
            tc = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, w);
            if (e < 1e-12f)
            {
                tc = 0f;
                sc = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                sc = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                tc = (b * sc + f) / e;
                if (tc < 0f) { tc = 0f; sc = Math.Clamp(-c / a, 0f, 1f); }
                else if (tc > 1f) { tc = 1f; sc = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p + d1 * sc, r + d2 * tc);
    }

    /// <summary>A hand as a rod: the back of its forearm, its palm and its fingertips.</summary>
    readonly struct Rod(Vector3 back, Vector3 palm, Vector3 front)
    {
        public const float Radius = 0.06f;
        public readonly Vector3 Back = back, Palm = palm, Front = front;

        public static Rod Of(HandPhysicsController c)
        {
            var wrist = c.Parts.Wrist;
            var forearm = c.Parts.Forearm;
            var w = wrist != null ? wrist.transform : c.transform;
            var palm = w.position;
            var front = w.TransformPoint(new Vector3(0f, 0f, 0.2f));
            var back = forearm != null ? forearm.transform.TransformPoint(new Vector3(0f, 0f, -0.15f)) : w.TransformPoint(new Vector3(0f, 0f, -0.35f));
            return new Rod(back, palm, front);
        }
    }

    /// <summary>One hand's materials and the opacity each had before it was faded.</summary>
    sealed class HandLook
    {
        Material[] _materials = Array.Empty<Material>();
        float[] _alpha = Array.Empty<float>();
        bool _collected;
        /// <summary>The opacity the hand is drawn at now; 1 is as the scene made it.</summary>
        public float Alpha { get; private set; } = 1f;

        public void Fade(HandPhysicsController hand, float alpha)
        {
            Collect(hand);
            // the grab cues write the same materials: what is drawn now is read back, not assumed
            if (alpha == Alpha && (_materials.Length == 0 || _materials[0] == null || _materials[0].color.a == MathF.Min(_alpha[0], alpha))) return;
            Alpha = alpha;
            for (int i = 0; i < _materials.Length; i++)
            {
                var m = _materials[i];
                if (m == null) continue;
                var col = m.color;
                m.color = new Color(col.r, col.g, col.b, MathF.Min(_alpha[i], alpha));
            }
        }

        // the hand's own copies, so fading one hand leaves the other (and a clone of the template) alone
        public void Collect(HandPhysicsController hand)
        {
            if (_collected) return;
            _collected = true;
            var list = new List<Material>();
            foreach (var r in hand.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r != null) list.AddRange(r.materials);
            _materials = list.ToArray();
            _alpha = new float[_materials.Length];
            for (int i = 0; i < _materials.Length; i++) _alpha[i] = _materials[i].color.a;
        }
    }
}
