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

    [Tooltip("How close to the line of sight, in metres from the hand's middle line, counts as in the way.")]
    public float Clearance = 0.09f;

    /// <summary>Whether hand <paramref name="index"/> of the switcher is drawn see-through now.</summary>
    public bool IsFaded(int index)
    {
        var hands = Switcher != null ? Switcher.Hands : Array.Empty<HandPhysicsStandaloneInput?>();
        var c = index >= 0 && index < hands.Length && hands[index] != null ? hands[index]!.Controller : null;
        return c != null && c.Look.Alpha < 1f;
    }

    public override void LateUpdate()
    {
        var switcher = Switcher;
        var view = View;
        if (switcher == null) return;
        var steered = switcher.SteeredController;
        bool watching = view != null && view.isActiveAndEnabled && steered != null;
        var hands = switcher.Hands;
        Vector3 eye = watching ? view!.transform.position : default;
        Rod target = watching ? Rod.Of(steered!) : default;
        for (int i = 0; i < hands.Length; i++)
        {
            var input = hands[i];
            var c = input == null ? null : input.Controller;
            if (c == null) continue;
            float alpha = !watching ? 1f
                : !ReferenceEquals(c, steered) ? (InTheWay(Rod.Of(c), eye, target) ? FadedAlpha : 1f)
                : Crosshair != null && Crosshair.ControlNear ? AimingAlpha : 1f;
            c.Look.Ask(HandLook.Reason.View, alpha);
        }
    }

    public override void OnDisable()
    {
        var switcher = Switcher;
        if (switcher == null) return;
        foreach (var input in switcher.Hands)
        {
            var c = input == null ? null : input.Controller;
            if (c != null) c.Look.Ask(HandLook.Reason.View, 1f);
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
}
