using System.Text.Json;
using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// A knob whose handle slides along the knob's forward (local +Z) axis; its value is the fraction
/// of the movement range covered. While grabbed the handle follows the pointer's projection.
/// </summary>
public class SliderKnob : Knob
{
    // Slider configuration (knob-local units along +Z)
    [Tooltip("The handle's position on the axis at value 0.")]
    public float MinPosition = -1f;
    [Tooltip("Travel from value 0 to value 1.")]
    public float MovementRange = 2f;
    [Tooltip("How far past MinPosition the handle is; the scene's value is the initial position.")]
    public float AmountMoved;

    public override float currentValue => ValueOfAmount();

    public override void Start()
    {
        base.Start();
        if (handle == null) return;
        if (MovementRange < 0f) Log.Warning("Movement range should be positive", this);
        if (AmountMoved < 0f || AmountMoved > MovementRange)
            Log.Warning("Amount moved should be within the movement range", this);
        SetPositionBasedOnAmountMoved();
        OnValueChanged(ValueOfAmount());
    }

    protected override void SetKnobPosition(float percentValue)
    {
        AmountMoved = MovementRange * Mathf.Clamp01(percentValue);
        SetPositionBasedOnAmountMoved();
    }

    public override void Update()
    {
        if (!grabbed || handle == null) return;

        Vector3 onAxis = PositionOnXAxisClosestToPoint(MousePositionOnRelativePlane());
        Vector3 toPointer = onAxis - handle.position;
        float distance = toPointer.Length();
        float sign = Vector3.Dot(transform.forward, toPointer) < 0f ? -1f : 1f;

        float amount = AmountMoved + distance * sign;
        if (amount < 0f) amount = 0f;
        else if (amount > MovementRange) amount = MovementRange;
        AmountMoved = amount;

        SetPositionBasedOnAmountMoved();
        OnValueChanged(ValueOfAmount());
    }

    public override void WriteReportState(Utf8JsonWriter writer)
    {
        base.WriteReportState(writer);
        WriteNumber(writer, "amountMoved", AmountMoved);
    }

    void SetPositionBasedOnAmountMoved()
    {
        if (handle == null) return;
        handle.localPosition = Vector3.UnitZ * MinPosition + Vector3.UnitZ * AmountMoved;
    }

    /// <summary>The point of the slide line (through the knob along its world forward) nearest to <paramref name="point"/>.</summary>
    Vector3 PositionOnXAxisClosestToPoint(Vector3 point)
    {
        Vector3 origin = transform.position;
        Vector3 direction = Vector3.Normalize(transform.forward);
        return origin + direction * Vector3.Dot(direction, point - origin);
    }

    // A zero range has no fraction; it reads as value 0 rather than NaN.
    float ValueOfAmount() => MovementRange != 0f ? AmountMoved / MovementRange : 0f;
}
