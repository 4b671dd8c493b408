namespace Handful.Platform.Ui;

/// <summary>Where a widget hangs in its parent's rectangle; the Stretch kinds fill an axis less <see cref="Widget.margin"/>.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    StretchTop, StretchMiddle, StretchBottom,
    StretchLeft, StretchCenter, StretchRight,
    StretchAll,
}

/// <summary>
/// Base of the retained interface widgets. A widget's rectangle comes from its parent widget's
/// (or the screen's) by <see cref="anchor"/>, <see cref="position"/> and <see cref="size"/>, in
/// reference pixels that the nearest <see cref="Canvas"/> scales to the window.
/// </summary>
public abstract class Widget : Behaviour
{
    public Anchor anchor = Anchor.Center;
    /// <summary>Offset of the widget from its anchor point, x right and y down, in reference pixels.</summary>
    public Vector2 position;
    public Vector2 size = new(160f, 30f);
    /// <summary>Inset on each side of a stretched axis, in reference pixels.</summary>
    public float margin;
    /// <summary>Takes pointer presses (buttons, sliders, fields) and hides them from what lies below.</summary>
    public bool raycastTarget = true;

    public override void OnEnable()
    {
        if (gameObject.engine is { } e) e.Ui.Register(this);
    }

    public override void OnDisable()
    {
        if (gameObject.engine is { } e) e.Ui.Unregister(this);
    }

    /// <summary>Pixels per reference pixel: the nearest canvas's scale, 1 without a canvas.</summary>
    public float scale
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            return canvas == null ? 1f : canvas!.scaleFactorNow;
        }
    }

    /// <summary>The widget's rectangle on screen now, in window pixels (top left, y down).</summary>
    public Rect screenRect
    {
        get
        {
            Rect parentRect = new(0, 0, Screen.width, Screen.height);
            var p = transform.parent;
            while (p != null)
            {
                var w = p!.gameObject.GetComponent<Widget>();
                if (w != null && w is not Canvas) { parentRect = w.screenRect; break; }
                if (w is Canvas) break;
                p = p.parent;
            }
            return Place(parentRect, anchor, position, size, margin, scale);
        }
    }

    /// <summary>The rectangle of a child placed in <paramref name="parent"/> (all lengths scaled by <paramref name="s"/>).</summary>
    public static Rect Place(Rect parent, Anchor anchor, Vector2 position, Vector2 size, float margin, float s)
    {
        int col, row;
        bool stretchX = false, stretchY = false;
        switch (anchor)
        {
            case Anchor.StretchTop: stretchX = true; col = 1; row = 0; break;
            case Anchor.StretchMiddle: stretchX = true; col = 1; row = 1; break;
            case Anchor.StretchBottom: stretchX = true; col = 1; row = 2; break;
            case Anchor.StretchLeft: stretchY = true; col = 0; row = 1; break;
            case Anchor.StretchCenter: stretchY = true; col = 1; row = 1; break;
            case Anchor.StretchRight: stretchY = true; col = 2; row = 1; break;
            case Anchor.StretchAll: stretchX = stretchY = true; col = 1; row = 1; break;
            default: col = (int)anchor % 3; row = (int)anchor / 3; break;
        }
        float x, y, w, h;
        if (stretchX) { w = MathF.Max(0, parent.width - 2 * margin * s); x = parent.x + margin * s + position.X * s; }
        else { w = size.X * s; x = parent.x + col * 0.5f * parent.width + position.X * s - col * 0.5f * w; }
        if (stretchY) { h = MathF.Max(0, parent.height - 2 * margin * s); y = parent.y + margin * s + position.Y * s; }
        else { h = size.Y * s; y = parent.y + row * 0.5f * parent.height + position.Y * s - row * 0.5f * h; }
        return new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>Adds this widget's picture to the frame's interface.</summary>
    public abstract void Paint(UiDrawList draw, Rect rect, float scale);

    /// <summary>The pointer in window pixels (top left, y down).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
    protected static Vector2 Pointer => UiSystem.PointerOf(Engine.Current!);
}

/// <summary>
/// The root of a widget tree: the whole window. <see cref="referenceHeight"/> sets the height
/// the layout was made for; widgets and their text grow with the window so they stay sharp and in proportion.
/// </summary>
public sealed class Canvas : Widget
{
    public float referenceHeight = 720f;
    /// <summary>Extra factor on top of the window scaling.</summary>
    public float scaleFactor = 1f;
    /// <summary>Canvases draw in this order, lowest first.</summary>
    public int sortingOrder;

    public Canvas() { anchor = Anchor.StretchAll; raycastTarget = false; }

    public float scaleFactorNow => (referenceHeight > 0 ? Screen.height / referenceHeight : 1f) * MathF.Max(0.01f, scaleFactor);

    public override void Paint(UiDrawList draw, Rect rect, float scale) { }
}

/// <summary>A coloured rectangle that holds other widgets.</summary>
public sealed class Panel : Widget
{
    public Color color = new(0f, 0f, 0f, 0.5f);
    public Color outline = new(1f, 1f, 1f, 0f);

    public Panel() { raycastTarget = false; }

    public override void Paint(UiDrawList draw, Rect rect, float scale)
    {
        if (color.a > 0) draw.Fill(rect, color);
        if (outline.a > 0) draw.Outline(rect, outline, MathF.Max(1f, scale));
    }
}

/// <summary>A line of text.</summary>
public sealed class Text : Widget
{
    public string text = "";
    public float fontSize = 20f;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>A plate behind the words (transparent: none), for a label over a busy scene.</summary>
    public Color backgroundColor = new(0f, 0f, 0f, 0f);

    public Text() { raycastTarget = false; }

    public override void Paint(UiDrawList draw, Rect rect, float scale)
    {
        var words = text ?? "";
        if (backgroundColor.a > 0f && words.Length > 0)
        {
            // as wide as the words where the alignment puts them, a margin either side, as high as the box
            float margin = 8f * scale;
            float w = MathF.Min(rect.width, TextMetrics.Measure(words, fontSize * scale).X) + 2f * margin;
            float x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.x - margin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - w + margin,
                _ => rect.x + (rect.width - w) * 0.5f,
            };
            draw.Fill(new Rect(x, rect.y, w, rect.height), backgroundColor);
        }
        draw.Text(rect, words, fontSize * scale, color, alignment);
    }
}
