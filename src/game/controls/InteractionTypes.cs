namespace Handful.Game.Controls;

/// <summary>How dragging turns a rotary knob.</summary>
public enum InteractionTypes
{
    /// <summary>Vertical pointer movement turns the knob; up turns towards value 1.</summary>
    VERTICAL_DRAG = 0,
    /// <summary>Circling the pointer on the knob's plane turns the knob by the swept angle.</summary>
    ROTATION_DRAG = 1,
}
