using System.Text;

namespace Handful.Platform.Ui;

/// <summary>
/// The 2D interface of one engine: its widgets, typed characters, the log console and the
/// status corner. <see cref="Paint"/> turns them, and the frame's OnGUI controls, into a draw list.
/// </summary>
public sealed class UiSystem : IPointerOverlay
{
    readonly Engine _engine;
    readonly List<Widget> _widgets = new();
    readonly List<Canvas> _canvases = new();
    readonly StringBuilder _typed = new();
    readonly StringBuilder _typedNext = new();
    int _typedFrame = -1;
    string _typedString = "";
    float _fpsSmoothed;
    int _statusFps = -1, _shownFps;
    float _statusClock;
    string? _statusScene;
    RenderStats _statusStats = new() { objects = -1 };
    string _statusText = "";
    readonly StringBuilder _status = new(64);

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        console = new LogConsole();
        engine.LogHub.Add(console);
        engine.InputState.pointerArbiter.Widgets = this;
    }

    /// <summary>A press on a widget that takes the pointer belongs to the interface, so it does not also reach the scene behind it.</summary>
    public bool ClaimsPointer(Vector2 position) => HitTest(new Vector2(position.X, _engine.ScreenHeight - position.Y)) != null;

    public LogConsole console { get; }

    string _notice = "";
    double _noticeUntil;

    /// <summary>A message to the player at the bottom of the window for a few seconds (a link that did not open, say).</summary>
    public void ShowNotice(string text, float seconds = 10f)
    {
        _notice = text ?? "";
        _noticeUntil = _engine.TimeState.realtimeSinceStartup + seconds;
    }

    /// <summary>The message on screen now; empty when none.</summary>
    public string Notice => _engine.TimeState.realtimeSinceStartup < _noticeUntil ? _notice : "";

    /// <summary>The FPS and status line in the corner: off for players, F3 shows and hides it; runs that measure turn it on.</summary>
    public bool showStatus;

    /// <summary>The input field that takes typed characters.</summary>
    public InputField? focused { get; internal set; }

    internal void Register(Widget w)
    {
        if (w is Canvas c && !_canvases.Contains(c)) { _canvases.Add(c); _canvasOrderDirty = true; }
        if (!_widgets.Contains(w)) _widgets.Add(w);
    }

    internal void Unregister(Widget w)
    {
        if (w is Canvas c) _canvases.Remove(c);
        _widgets.Remove(w);
        if (ReferenceEquals(focused, w)) focused = null;
    }

    internal static Vector2 PointerOf(Engine e)
    {
        var p = e.InputState.pointerPosition;
        return new Vector2(p.X, e.ScreenHeight - p.Y);
    }

    // ---------------------------------------------------------------- typed text

    int _typedNextFrame;

    /// <summary>The window hands over each character typed before the next frame; unread ones are dropped after it.</summary>
    public void TypeCharacter(char c)
    {
        int frame = _engine.TimeState.frameCount + 1;
        if (frame != _typedNextFrame) { _typedNext.Clear(); _typedNextFrame = frame; }
        _typedNext.Append(c);
    }

    /// <summary>Characters typed for this frame; the same for every reader in the frame.</summary>
    public string TypedCharacters
    {
        get
        {
            int f = _engine.TimeState.frameCount;
            if (f != _typedFrame)
            {
                _typedFrame = f;
                _typed.Clear();
                if (_typedNextFrame == f) _typed.Append(_typedNext);
                if (_typedNextFrame <= f) _typedNext.Clear();
                _typedString = _typed.Length == 0 ? "" : _typed.ToString();
            }
            return _typedString;
        }
    }

    // ---------------------------------------------------------------- hit test

    /// <summary>The top-most pointer-taking widget under <paramref name="p"/> (window pixels), or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            if (!w.raycastTarget || !w.isActiveAndEnabled) continue;
            if (w.screenRect.Contains(p)) return w;
        }
        return null;
    }

    // ---------------------------------------------------------------- paint

    /// <summary>Builds the frame's 2D picture: widgets, then OnGUI controls, then the console and the status corner.</summary>
    public void Paint(UiDrawList draw)
    {
        _engine.MakeCurrent();
        if (_engine.InputState.GetKeyDown(KeyCode.BackQuote)) console.visible = !console.visible;
        if (_engine.InputState.GetKeyDown(KeyCode.F3)) showStatus = !showStatus;

        // widgets under a canvas, canvas by canvas in sorting order, parents before children
        if (_canvasOrderDirty || !CanvasesInOrder())
        {
            _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
            _canvasOrderDirty = false;
        }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isActiveAndEnabled) PaintTree(c.transform, draw, new Rect(0, 0, _engine.ScreenWidth, _engine.ScreenHeight), c.scaleFactorNow);
        }
        // widgets without a canvas
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            if (w is Canvas || !w.isActiveAndEnabled || w.GetComponentInParent<Canvas>() != null) continue;
            w.Paint(draw, w.screenRect, 1f);
        }

        PaintGui(_engine.Gui.Records, draw, PointerOf(_engine));
        _engine.OpenFailures.ShowPending(this);
        if (Notice.Length > 0) PaintNotice(draw);
        if (console.visible) console.Paint(draw, _engine.ScreenWidth, _engine.ScreenHeight);
        if (showStatus) PaintStatus(draw);
    }

    bool _canvasOrderDirty;

    bool CanvasesInOrder()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (_canvases[i - 1].sortingOrder > _canvases[i].sortingOrder) return false;
        return true;
    }

    static void PaintTree(Transform t, UiDrawList draw, Rect parentRect, float scale)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        Rect rect = parentRect;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.IsDestroyed || w is Canvas || !w.enabled) continue;
            rect = Widget.Place(parentRect, w.anchor, w.position, w.size, w.margin, scale);
            w.Paint(draw, rect, scale);
        }
        for (int i = 0; i < t.childCount; i++) PaintTree(t.GetChild(i), draw, rect, scale);
    }

    /// <summary>The immediate-mode controls in the default look.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
    public static void PaintGui(IReadOnlyList<GuiRecord> records, UiDrawList draw, Vector2 pointer)
    {
        float fs = GuiSkin.fontSize;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var tint = r.color;
            switch (r.control)
            {
                case GuiControl.Box:
                    draw.Fill(r.rect, GuiSkin.boxColor * tint);
                    draw.Outline(r.rect, GuiSkin.outlineColor);
                    draw.Text(r.rect, r.text, fs, GuiSkin.textColor * tint, TextAnchor.MiddleCenter);
                    break;
                case GuiControl.Label:
                    draw.Text(r.rect.Inset(GuiSkin.padding.X, GuiSkin.padding.Y), r.text, fs, GuiSkin.textColor * tint, TextAnchor.UpperLeft);
                    break;
                case GuiControl.Fill:
                    draw.Fill(r.rect, tint);
                    break;
                case GuiControl.Button:
                    draw.Fill(r.rect, (r.rect.Contains(pointer) ? GuiSkin.buttonHover : GuiSkin.buttonColor) * tint);
                    draw.Outline(r.rect, GuiSkin.outlineColor);
                    draw.Text(r.rect, r.text, fs, GuiSkin.textColor * tint, TextAnchor.MiddleCenter);
                    break;
            }
        }
    }

    /// <summary>The status corner's line: frames per second, the scene and, with a renderer, what it drew.</summary>
    public string StatusLine
    {
        get
        {
            float dt = _engine.TimeState.unscaledDeltaTime;
            if (dt > 0) _fpsSmoothed = _fpsSmoothed <= 0 ? 1f / dt : _fpsSmoothed * 0.9f + 0.1f / dt;
            _statusClock += dt;
            if (_statusClock >= 0.5f || _statusFps < 0) { _statusClock = 0f; _shownFps = (int)MathF.Round(_fpsSmoothed); }
            int fps = _shownFps;
            // the line changes a few times a second at most: rebuild it only then
            var renderer = _engine.Renderer;
            var stats = renderer is null ? _statusStats : renderer.Stats;
            bool statsSame = stats.objects == _statusStats.objects && stats.batches == _statusStats.batches && stats.shadows == _statusStats.shadows;
            if (fps == _statusFps && ReferenceEquals(_statusScene, _engine.ActiveSceneName) && statsSame) return _statusText;
            _statusFps = fps;
            _statusScene = _engine.ActiveSceneName;
            _statusStats = stats;
            _status.Clear();
            _status.Append("FPS ").Append(fps);
            if (!string.IsNullOrEmpty(_engine.ActiveSceneName)) _status.Append("  |  ").Append(_engine.ActiveSceneName);
            if (renderer is not null)
            {
                _status.Append("  |  ").Append(stats.objects).Append(" objects, ").Append(stats.batches).Append(" batches");
                if (stats.shadows) _status.Append(", shadows");
            }
            _statusText = _status.ToString();
            return _statusText;
        }
    }

    List<string>? _noticeLines;
    string? _noticeWrapped;

    void PaintNotice(UiDrawList draw)
    {
        const float fs = 16f, pad = 12f;
        float width = MathF.Min(_engine.ScreenWidth - 40f, 720f);
        if (!ReferenceEquals(_noticeWrapped, _notice))
        {
            _noticeWrapped = _notice;
            _noticeLines = LogConsole.Wrap(_notice, width - 2 * pad, fs);
        }
        var lines = _noticeLines!;
        float lineH = MathF.Ceiling(fs * 1.35f);
        float h = lines.Count * lineH + 2 * pad;
        var r = new Rect((_engine.ScreenWidth - width) * 0.5f, _engine.ScreenHeight - h - 48f, width, h);
        draw.Fill(r, new Color(0.1f, 0.06f, 0.05f, 0.95f));
        draw.Outline(r, new Color(1f, 0.7f, 0.4f, 0.9f));
        for (int i = 0; i < lines.Count; i++)
            draw.Text(new Rect(r.x + pad, r.y + pad + i * lineH, width - 2 * pad, lineH), lines[i], fs, new Color(1f, 0.93f, 0.85f), TextAnchor.MiddleLeft);
    }

    void PaintStatus(UiDrawList draw)
    {
        const float fs = 14f;
        var line = StatusLine;
        var size = TextMetrics.Measure(line, fs);
        var r = new Rect(_engine.ScreenWidth - size.X - 18f, _engine.ScreenHeight - size.Y - 14f, size.X + 12f, size.Y + 6f);
        draw.Fill(r, new Color(0, 0, 0, 0.45f));
        draw.Text(r, line, fs, new Color(0.85f, 1f, 0.85f, 1f), TextAnchor.MiddleCenter);
    }
}
