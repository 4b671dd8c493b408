namespace Handful.Platform.Ui;

/// <summary>
/// Immediate-mode controls at fixed rectangles, for OnGUI. Coordinates are pixels from the top
/// left of the window. Outside an engine frame the calls do nothing.
/// </summary>
public static class GUI
{
    public static Color color
    {
        get => GuiContext.Current is { } g ? g.color : Color.white;
        set { if (GuiContext.Current is { } g) g.color = value; }
    }

    public static void Box(Rect position, string text) => GuiContext.Current?.Add(GuiControl.Box, position, text);

    public static void Label(Rect position, string text) => GuiContext.Current?.Add(GuiControl.Label, position, text);

    /// <summary>Fills a rectangle with a solid colour (pictures and backdrops made in code).</summary>
    public static void DrawRect(Rect position, Color fill)
    {
        var g = GuiContext.Current;
        if (g is null) return;
        var tint = g.color;
        g.color = fill;
        g.Add(GuiControl.Fill, position, "");
        g.color = tint;
    }

    /// <summary>Draws a button; true on the frame a click on it completes.</summary>
    public static bool Button(Rect position, string text)
    {
        var g = GuiContext.Current;
        if (g is null) return false;
        g.Add(GuiControl.Button, position, text);
        return g.Clicked(position);
    }
}

/// <summary>Immediate-mode controls placed by automatic layout: areas, rows, columns, flexible space.</summary>
public static class GUILayout
{
    public static void BeginArea(Rect screenRect) => GuiContext.Current?.BeginArea(screenRect);
    public static void EndArea() => GuiContext.Current?.EndArea();
    public static void BeginHorizontal() => GuiContext.Current?.BeginGroup(true);
    public static void EndHorizontal() => GuiContext.Current?.EndGroup(true);
    public static void BeginVertical() => GuiContext.Current?.BeginGroup(false);
    public static void EndVertical() => GuiContext.Current?.EndGroup(false);
    public static void FlexibleSpace() => GuiContext.Current?.AddFlexible();
    public static void Space(float pixels) => GuiContext.Current?.AddSpace(pixels);

    public static void Box(string text) => GuiContext.Current?.AddLayout(GuiControl.Box, text, null);
    public static void Box(string text, params GUILayoutOption[] options) => GuiContext.Current?.AddLayout(GuiControl.Box, text, options);
    public static void Label(string text) => GuiContext.Current?.AddLayout(GuiControl.Label, text, null);
    public static void Label(string text, params GUILayoutOption[] options) => GuiContext.Current?.AddLayout(GuiControl.Label, text, options);

    public static bool Button(string text) => Button(text, null!);

    /// <summary>True on the frame a click on the button (where it was drawn last frame) completes.</summary>
    public static bool Button(string text, params GUILayoutOption[] options)
    {
        var g = GuiContext.Current;
        if (g is null) return false;
        var last = g.AddLayout(GuiControl.Button, text, options);
        return last.width > 0 && g.Clicked(last);
    }

    public static GUILayoutOption Width(float w) => new(GUILayoutOption.Kind.Width, w);
    public static GUILayoutOption Height(float h) => new(GUILayoutOption.Kind.Height, h);
    public static GUILayoutOption MinWidth(float w) => new(GUILayoutOption.Kind.MinWidth, w);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);
}
