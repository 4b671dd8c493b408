namespace Handful.Platform.Ui;

public enum UiDrawKind { Fill, Outline, Text }

/// <summary>One thing the window draws on top of the 3D picture.</summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Rect rect;
    public Color color;
    public string text;
    public float fontSize;
    public TextAnchor alignment;
    public float thickness;
}

/// <summary>The 2D picture of one frame, in drawing order; the window replays it, tests read it.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> _commands = new(256);

    public IReadOnlyList<UiDrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public UiDrawCommand this[int i] => _commands[i];

    public void Clear() => _commands.Clear();

    public void Fill(Rect r, Color c) => _commands.Add(new UiDrawCommand { kind = UiDrawKind.Fill, rect = r, color = c, text = "" });

    public void Outline(Rect r, Color c, float thickness = 1f) => _commands.Add(new UiDrawCommand { kind = UiDrawKind.Outline, rect = r, color = c, thickness = thickness, text = "" });

    public void Text(Rect r, string text, float fontSize, Color c, TextAnchor alignment)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new UiDrawCommand { kind = UiDrawKind.Text, rect = r, color = c, text = text, fontSize = fontSize, alignment = alignment });
    }

    /// <summary>Top-left corner of a line of text placed in <paramref name="r"/> by <paramref name="alignment"/>.</summary>
    public static Vector2 Place(Rect r, Vector2 textSize, TextAnchor alignment)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - textSize.X) * 0.5f : r.xMax - textSize.X;
        float y = row == 0 ? r.y : row == 1 ? r.y + (r.height - textSize.Y) * 0.5f : r.yMax - textSize.Y;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
