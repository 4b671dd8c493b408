/*
 * Carries immediate-mode controls to drawing: UiSystem.PaintGui walks the GuiRecord list in order,
 * so later records cover earlier ones, and styles each with GuiSkin.
 */
namespace Handful.Platform.Ui;

public enum GuiControl { Box, Label, Button, Area, Fill }

/// <summary>One control drawn by OnGUI this frame, with its final rectangle.</summary>
public struct GuiRecord
{
    public GuiControl control;
    public Rect rect;
    public string text;
    /// <summary>
    /// Multiplies the skin's fill and text colours, so white leaves them unchanged; a Fill record
    /// uses it directly, and outlines ignore it.
    /// </summary>
    public Color color;
    public override readonly string ToString() => $"{control} '{text}' {rect}";
}

/// <summary>Size and spacing of the immediate-mode controls.</summary>
public static class GuiSkin
{
    public static readonly float fontSize = 14f;
    /// <summary>
    /// Applies to each side; PaintGui insets labels by the same amount, so text sized by
    /// ContentSize still fits.
    /// </summary>
    public static readonly Vector2 padding = new(8f, 4f);
    public static readonly float spacing = 4f;
    public static readonly Color boxColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color buttonColor = new(0.25f, 0.27f, 0.30f, 0.9f);
    public static readonly Color buttonHover = new(0.35f, 0.38f, 0.42f, 0.95f);
    public static readonly Color textColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color outlineColor = new(1f, 1f, 1f, 0.18f);

    /// <summary>
    /// Measures one unwrapped line. With the estimate measurer, five characters give 39 by 17, so
    /// the result is 55 by 25.
    /// </summary>
    public static Vector2 ContentSize(string text)
    {
        var t = TextMetrics.Measure(text, fontSize);
        return new Vector2(t.X + 2 * padding.X, t.Y + 2 * padding.Y);
    }
}

/// <summary>Fixed sizes and stretching for one layout control.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Internal kind field and Kind enum; only C# reads them")]
public readonly struct GUILayoutOption
{
    internal enum Kind { Width, Height, ExpandWidth, ExpandHeight, MinWidth }
    internal readonly Kind kind;
    internal readonly float value;
    internal GUILayoutOption(Kind kind, float value) { this.kind = kind; this.value = value; }
}
