using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>How each kind of control is worked, in the words the crosshair's caption shows.</summary>
public static class ControlCaptions
{
    public const string Button = "Click to press";
    public const string TurnUpDown = "Hold the left button and move the mouse up or down to turn";
    public const string TurnRound = "Hold the left button and circle the mouse to turn";
    public const string Slide = "Hold the left button and move the mouse to slide";
    public const string Other = "Click to use";

    /// <summary>The caption of the control on <paramref name="go"/>; a knob's before a button's.</summary>
    public static string For(GameObject go)
    {
        var rotary = go.GetComponent<RotaryKnob>();
        if (rotary != null) return rotary.InteractionType == InteractionTypes.ROTATION_DRAG ? TurnRound : TurnUpDown;
        if (go.GetComponent<SliderKnob>() != null) return Slide;
        if (go.GetComponent<PushButton>() != null) return Button;
        return Other;
    }
}
