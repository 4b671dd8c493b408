using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Controls;

/// <summary>
/// A control grabbed with the pointer that holds a value in [0, 1]. It shows the value by moving
/// its child "handle" (the subclass decides how) and hands the value, reshaped by the taper curve,
/// to the listeners on its own object and then to its action list.
/// In a scene the knob's own object carries the collider that takes pointer presses (the handle
/// should have none, or presses on it reach no knob), and "handle" is a direct child.
/// </summary>
public abstract class Knob : Behaviour, IReportState
{
    const string RangeMessage = "Setting knob value requires value from [0 - 1]";
    static readonly KnobListener[] s_noListeners = Array.Empty<KnobListener>();

    // Output value
    [Tooltip("When set, the value passes through TaperCurve before it reaches listeners and actions.")]
    public bool UseCurve = true;
    [Tooltip("Maps the knob's value in [0, 1] to the value handed on.")]
    public AnimationCurve TaperCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    // Interaction
    [Tooltip("Factor applied to the handle's scale while the knob is grabbed.")]
    public float HandleGrabbedScaleMultiplier = 1.1f;
    [Tooltip("Called with the output value after every listener.")]
    public FloatEvent Action = new();

    protected KnobListener[] knobListeners = s_noListeners;
    protected bool grabbed;
    protected Vector3 baseScale;
    protected Transform? handle;

    Camera? _camera;
    float _lastOutput = float.NaN;

    /// <summary>True from a pointer press on the knob until its release.</summary>
    public bool isGrabbed => grabbed;

    /// <summary>The knob's own value in [0, 1], before the taper curve.</summary>
    public abstract float currentValue { get; }

    public override void Start()
    {
        knobListeners = GetComponents<KnobListener>();
        if (knobListeners.Length == 0 && Action.GetPersistentEventCount() == 0)
            Log.Warning(name + " has no attached listeners, and no assigned actions, meaning this knob will have no effect", this);

        handle = FindDirectChild(transform, "handle");
        if (handle == null)
        {
            Log.MissingComponent("Knob needs to have a child called \"handle\"", this);
            return;
        }
        baseScale = handle.localScale;
    }

    static Transform? FindDirectChild(Transform parent, string childName)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child != null && child.gameObject.name == childName) return child;
        }
        return null;
    }

    /// <summary>Sets the knob from outside (a scene action, a script); values outside [0, 1] are refused.</summary>
    public void SetValue(float percentValue)
    {
        if (!InUnitRange(percentValue))
        {
            Log.ArgumentOutOfRange(nameof(percentValue), percentValue, RangeMessage, this);
            return;
        }
        if (handle == null) return;
        SetKnobPosition(percentValue);
        OnValueChanged(percentValue);
    }

    /// <summary>Stores the amount that matches the value and moves the handle; notifies nobody.</summary>
    protected abstract void SetKnobPosition(float percentValue);

    public virtual void OnGrabbed()
    {
        if (handle == null) return;
        grabbed = true;
        handle.localScale = baseScale * HandleGrabbedScaleMultiplier;
    }

    public virtual void OnReleased()
    {
        if (handle == null) return;
        handle.localScale = baseScale;
        grabbed = false;
    }

    // listed for the crosshair's forgiving aim while it can be worked
    public override void OnEnable() => PressableControls.Add(this);
    public override void OnDisable() => PressableControls.Remove(this);

    public override void OnMouseDown() => OnGrabbed();
    public override void OnMouseUp() => OnReleased();

    /// <summary>Checks the value, then hands its tapered form to every listener, first to last, then to the actions.</summary>
    protected void OnValueChanged(float knobPercentage)
    {
        if (!InUnitRange(knobPercentage))
        {
            Log.ArgumentOutOfRange(nameof(knobPercentage), knobPercentage, RangeMessage, this);
            return;
        }
        float output = UseCurve && TaperCurve != null ? TaperCurve.Evaluate(knobPercentage) : knobPercentage;
        _lastOutput = output;
        var listeners = knobListeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var listener = listeners[i];
            if (listener != null) listener.OnKnobValueChange(output);
        }
        Action.Invoke(output);
    }

    // NaN is refused with the out-of-range values: it would otherwise reach every listener.
    static bool InUnitRange(float v) => v >= 0f && v <= 1f;

    /// <summary>
    /// Where the pointer's ray from the main camera meets the plane through the knob with the
    /// knob's up direction as normal; the world origin when it runs parallel or meets it behind.
    /// </summary>
    protected Vector3 MousePositionOnRelativePlane()
    {
        var cam = MainCamera();
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(new Vector3(Input.State.pointerPosition, 0f));
        Vector3 normal = transform.up;
        float denom = Vector3.Dot(ray.direction, normal);
        if (denom == 0f) return Vector3.Zero;
        float distance = Vector3.Dot(transform.position - ray.origin, normal) / denom;
        if (!(distance > 0f)) return Vector3.Zero;
        return ray.origin + ray.direction * distance;
    }

    /// <summary>The knob's value, the value it last handed on and whether it is held, for the headless report.</summary>
    public virtual void WriteReportState(Utf8JsonWriter writer)
    {
        WriteNumber(writer, "value", currentValue);
        WriteNumber(writer, "output", _lastOutput);
        writer.WriteBoolean("grabbed", grabbed);
    }

    /// <summary>A number, or null when it is not finite (JSON has no NaN).</summary>
    protected static void WriteNumber(Utf8JsonWriter writer, string property, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumber(property, value); else writer.WriteNull(property);
    }

    Camera? MainCamera()
    {
        var cam = _camera;
        if (cam == null || !cam.isActiveAndEnabled || !cam.CompareTag("MainCamera"))
            _camera = cam = Camera.main;
        return cam;
    }
}
