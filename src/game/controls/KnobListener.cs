using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// Applies a knob's output value to something in the scene. Sits on the knob's own object; the
/// knob calls it with the value after its taper curve, which may lie outside [0, 1].
/// </summary>
[RequireComponent(typeof(Knob))]
public abstract class KnobListener : Behaviour
{
    public abstract void OnKnobValueChange(float knobPercentValue);
}
