using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// While the pointer is locked (the hand scene steers with the mouse), presses on knobs and
/// buttons aim from the screen centre; this draws a crosshair there while a control is under it
/// (a press would work it rather than close the hand), brighter while a press belongs to one.
/// </summary>
public class ControlCrosshair : Behaviour
{
    [Tooltip("Length of each arm from the centre, in pixels.")]
    public float Size = 9f;
    [Tooltip("Width of the arms, in pixels.")]
    public float Thickness = 2f;
    public Color IdleColor = new(1f, 1f, 1f, 0.7f);
    [Tooltip("Colour while a press is held on a control.")]
    public Color GrabColor = new(1f, 0.8f, 0.2f, 1f);
    [Tooltip("Draw it with a free pointer too.")]
    public bool AlwaysShow;

    /// <summary>Whether the last interface pass drew the crosshair.</summary>
    public bool Shown { get; private set; }

    public override void OnGUI()
    {
        Shown = false;
        if (!AlwaysShow && Cursor.lockState != CursorLockMode.Locked) return;
        var input = Input.State;
        var engine = Engine.Current;
        if (!input.pointerArbiter.Captured && (engine == null || engine.ObjectUnderPointer() == null)) return;
        Shown = true;
        // The interface measures from the top left; the pointer from the bottom left.
        float cx = input.pointerPosition.X;
        float cy = Screen.height - input.pointerPosition.Y;
        float size = MathF.Max(1f, Size), thick = MathF.Max(1f, Thickness);
        var colour = input.pointerArbiter.Captured ? GrabColor : IdleColor;
        GUI.DrawRect(new Rect(cx - size, cy - thick * 0.5f, size * 2f, thick), colour);
        GUI.DrawRect(new Rect(cx - thick * 0.5f, cy - size, thick, size * 2f), colour);
    }
}
