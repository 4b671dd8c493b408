using System.Text.Json;
using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// A knob whose handle turns about the knob's up axis through an angular range; its value is the
/// fraction of the range turned. Dragged vertically, or by circling the pointer on its plane.
/// </summary>
public class RotaryKnob : Knob
{
    // Rotation configuration (degrees)
    [Tooltip("The handle's turn at value 0, from its orientation at start-up.")]
    public float MinAngle = -135f;
    [Tooltip("Travel from value 0 to value 1; may exceed 360.")]
    public float AngleRange = 270f;
    [Tooltip("The handle's current turn, measured like MinAngle; the scene's value is the initial position.")]
    public float AmountRotated;

    // Rotation interaction
    [Tooltip("Scales vertical dragging.")]
    public float MouseDragSensitivity = 50f;
    public InteractionTypes InteractionType = InteractionTypes.VERTICAL_DRAG;

    Vector3 handleInitialRotation;
    // The pointer's displacement on the plane from the press point, as of the previous frame. Kept
    // across grabs; the first frame of a grab has a zero displacement, so it turns nothing.
    Vector3 prevMouseDirection;
    Vector3 _grabPoint;
    Vector3 _grabCentre;

    public override float currentValue => ValueOfAmount();

    public override void Start()
    {
        base.Start();
        if (AngleRange < 0f) Log.Warning("AngleRange should be positive", this);
        if (AmountRotated < MinAngle || AmountRotated > MinAngle + AngleRange)
            Log.Warning("Initial AmountRotated should be within angle range", this);
        if (handle == null) return;

        handleInitialRotation = handle.localEulerAngles;
        if (handle.localPosition.LengthSquared() >= 1e-10f)
        {
            Log.InvalidOperation("Knob handle position needs to be (0, 0, 0)", this);
            return;
        }
        SetRotationBasedOnAmountRotated();
        OnValueChanged(ValueOfAmount());
    }

    protected override void SetKnobPosition(float percentValue)
    {
        AmountRotated = MinAngle + AngleRange * Mathf.Clamp01(percentValue);
        SetRotationBasedOnAmountRotated();
    }

    public override void OnGrabbed()
    {
        base.OnGrabbed();
        _grabPoint = MousePositionOnRelativePlane();
        _grabCentre = transform.position;
    }

    public override void Update()
    {
        if (!grabbed) return;

        float delta;
        switch (InteractionType)
        {
            case InteractionTypes.VERTICAL_DRAG:
            {
                float axis = Input.GetAxis("Mouse Y");
                float height = Screen.height;
                delta = height > 0f ? MouseDragSensitivity * ((axis / height) * 100f) : 0f;
                break;
            }
            case InteractionTypes.ROTATION_DRAG:
            {
                // Measured from the press point (carried along if the knob itself moves) as a
                // difference of nearby points, so a pointer that has not moved gives exactly zero
                // instead of a rounding-noise vector whose direction is arbitrary.
                Vector3 displacement = (MousePositionOnRelativePlane() - _grabPoint) - (transform.position - _grabCentre);
                delta = SignedAngle(prevMouseDirection, displacement, transform.up);
                prevMouseDirection = displacement;
                break;
            }
            default:
                Log.InvalidOperation("Invalid InteractionTypes value " + InteractionType.ToString(), this);
                return;
        }

        float min = MinAngle, max = MinAngle + AngleRange;
        float amount = AmountRotated + delta;
        if (amount < min) amount = min;
        else if (amount > max) amount = max;
        AmountRotated = amount;

        SetRotationBasedOnAmountRotated();
        OnValueChanged(ValueOfAmount());
    }

    public override void WriteReportState(Utf8JsonWriter writer)
    {
        base.WriteReportState(writer);
        WriteNumber(writer, "amountRotated", AmountRotated);
    }

    void SetRotationBasedOnAmountRotated()
    {
        if (handle == null) return;
        handle.localEulerAngles = handleInitialRotation + new Vector3(0f, AmountRotated, 0f);
    }

    // A zero range has no fraction; it reads as value 0 rather than NaN.
    float ValueOfAmount() => AngleRange != 0f ? (AmountRotated - MinAngle) / AngleRange : 0f;

    /// <summary>Degrees from a to b about n; zero when either is too short, a zero triple product counts as positive.</summary>
    internal static float SignedAngle(Vector3 a, Vector3 b, Vector3 n)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Mathf.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f);
        float unsigned = MathF.Acos(cos) * (180f / MathF.PI);
        return Vector3.Dot(n, Vector3.Cross(a, b)) < 0f ? -unsigned : unsigned;
    }
}
