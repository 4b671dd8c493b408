/*
 * Maps one knob value to an intensity, a colour and a range by linear interpolation, then writes
 * them to the lights in the array. Awake only warns about an empty setup; the work happens in
 * OnKnobValueChange, which keeps no state between calls, so changed limits or lights take effect
 * at the next call.
 */
using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>Sets the intensity, colour and range of lights between a minimum and a maximum as the knob turns.</summary>
public class LightKnobListener : KnobListener
{
    [Tooltip("The lights to drive; every one receives the same values.")]
    public Light[] Lights = Array.Empty<Light>();
    public bool AdjustIntensity = true;
    [Tooltip("Intensity at knob value 0.")]
    public float MinimumIntensity = 0f;
    [Tooltip("Intensity at knob value 1.")]
    public float MaximumIntensity = 1f;
    public bool AdjustColor = true;
    [Tooltip("Colour at knob value 0.")]
    public Color MinimumColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    [Tooltip("Colour at knob value 1.")]
    public Color MaximumColor = new(1f, 1f, 1f, 1f);
    public bool AdjustRange = true;
    [Tooltip("Reach of the lights at knob value 0.")]
    public float MinimumRange = 10f;
    [Tooltip("Reach of the lights at knob value 1.")]
    public float MaximumRange = 100f;

    public override void Awake()
    {
        if (Lights == null || Lights.Length == 0)
            Log.Warning("No lights assigned, this listener will have no effect", this);
    }

    public override void OnKnobValueChange(float knobPercentValue)
    {
        var lights = Lights;
        if (lights == null) return;
        // The incoming value may lie outside [0, 1]; clamping keeps the results between the two
        // limits, so 1.2 acts as 1.
        float t = Mathf.Clamp01(knobPercentValue);
        float intensity = MinimumIntensity + (MaximumIntensity - MinimumIntensity) * t;
        var color = new Color(
            MinimumColor.r + (MaximumColor.r - MinimumColor.r) * t,
            MinimumColor.g + (MaximumColor.g - MinimumColor.g) * t,
            MinimumColor.b + (MaximumColor.b - MinimumColor.b) * t,
            MinimumColor.a + (MaximumColor.a - MinimumColor.a) * t);
        // With the default limits, t = 0.5 gives 10 + 90 * 0.5 = 55. A minimum above the maximum
        // simply reverses the direction.
        float range = MinimumRange + (MaximumRange - MinimumRange) * t;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (light == null) continue; // an empty or destroyed entry is skipped
            // A property whose flag is off is not written, so the light keeps its own setting.
            if (AdjustIntensity) light.intensity = intensity;
            if (AdjustColor) light.color = color;
            if (AdjustRange) light.range = range;
        }
    }
}
