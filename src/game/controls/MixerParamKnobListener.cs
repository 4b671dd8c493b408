using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>Sets an exposed float parameter of an audio mixer between two values as the knob turns.</summary>
public class MixerParamKnobListener : KnobListener
{
    public AudioMixer? Mixer;
    [Tooltip("The name under which the mixer exposes the parameter to drive.")]
    public string? ExposedParamName = "Put Your Exposed Parameter Name Here";
    [Tooltip("Parameter value at knob value 0.")]
    public float MinValue = -80f;
    [Tooltip("Parameter value at knob value 1.")]
    public float MaxValue = 0f;

    public override void Awake()
    {
        if (Mixer == null) Log.MissingReference("Reference to an Audio Mixer is required", this);
        if (ExposedParamName == null) Log.ArgumentNull(nameof(ExposedParamName), "Exposed param name should not be null", this);
    }

    public override void OnKnobValueChange(float knobPercentValue)
    {
        var mixer = Mixer;
        var param = ExposedParamName;
        if (mixer == null || param == null) return;
        // A name the mixer does not expose changes nothing; that is the mixer's answer, not an error here.
        mixer.SetFloat(param, MinValue + (MaxValue - MinValue) * Mathf.Clamp01(knobPercentValue));
    }
}
