/*
 * Drives one property of a target Transform from the knob value. Awake records the target's
 * starting pose and scale, and OnKnobValueChange interpolates between the two limits and, in
 * relative mode, combines the result with that record. Working from the record rather than the
 * current pose keeps repeated calls from accumulating: the same knob value gives the same result.
 */
using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>Sets the position, rotation or scale of an object between two vectors as the knob turns.</summary>
public class TransformKnobListener : KnobListener
{
    [Tooltip("The object to move, turn or scale.")]
    public Transform? TransformToManipulate;
    public TransformTypes TransformType = TransformTypes.POSITION;
    [Tooltip("Value of the property (or the part combined with the initial value) at knob value 0.")]
    public Vector3 MinValue = Vector3.Zero;
    [Tooltip("The same at knob value 1.")]
    public Vector3 MaxValue = Vector3.One;
    [Tooltip("Combine the interpolated vector with the value the property had at creation.")]
    public bool RelativeToInitialValue = true;

    Vector3 initialPosition;
    Vector3 initialRotation;
    Vector3 initialScale;
    Vector3 initialLocalPosition;
    Vector3 initialLocalRotation;
    /// <summary>
    /// Set only when Awake found a target. While false, OnKnobValueChange does nothing, even in
    /// absolute mode or if a target is assigned later.
    /// </summary>
    bool _recorded;

    public override void Awake()
    {
        var target = TransformToManipulate;
        if (target == null)
        {
            Log.MissingReference("A Transform to manipulate is required", this);
            return;
        }
        initialPosition = target.position;
        initialRotation = target.eulerAngles;
        initialScale = target.localScale;
        initialLocalPosition = target.localPosition;
        initialLocalRotation = target.localEulerAngles;
        _recorded = true;
    }

    public override void OnKnobValueChange(float knobPercentValue)
    {
        var target = TransformToManipulate;
        if (!_recorded || target == null) return;
        // Interpolated per component and clamped, so the limits hold for knob values outside [0,
        // 1]; limits of 0 and 1 at 0.25 give 0.25 on each axis.
        Vector3 v = MinValue + (MaxValue - MinValue) * Mathf.Clamp01(knobPercentValue);
        bool relative = RelativeToInitialValue;
        switch (TransformType)
        {
            case TransformTypes.POSITION:
                target.position = v + (relative ? initialPosition : Vector3.Zero);
                break;
            case TransformTypes.ROTATION:
                target.eulerAngles = v + (relative ? initialRotation : Vector3.Zero);
                break;
            case TransformTypes.SCALE:
                // Scale combines by multiplying, unlike the other cases, so its neutral element is
                // One, not Zero. An interpolated 0.5 on an initial scale of 2 gives 1, and a limit
                // of 0 collapses the object.
                target.localScale = v * (relative ? initialScale : Vector3.One);
                break;
            case TransformTypes.LOCAL_POSITION:
                target.localPosition = v + (relative ? initialLocalPosition : Vector3.Zero);
                break;
            case TransformTypes.LOCAL_ROTATION:
                target.localEulerAngles = v + (relative ? initialLocalRotation : Vector3.Zero);
                break;
            default:
                Log.InvalidOperation("Invalid TransformTypes value " + TransformType.ToString(), this);
                break;
        }
    }
}
