using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// Lines in the bottom corner, on a dark panel so they read over any scene: how to pick
/// something up, how knobs and buttons are worked (in scenes that have them), then the other
/// controls. They go away for good once the player has picked something up and, where there are
/// controls, worked one.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    [Tooltip("The grab, taught in the order it is done.")]
    public string Text = "To pick up: move over a thing, wheel down to lower the hand, hold the left button, wheel up to lift";

    [Tooltip("How knobs and buttons are worked, on the line below; empty in scenes without them.")]
    public string Controls = "";

    [Tooltip("The other controls, on the last line.")]
    public string Keys = "Right button + mouse: twist    A S D F Space: one finger    T: tasks    Esc: pause";

    // Solid enough that a bright table or wall behind does not swallow the words.
    static readonly Color s_backing = new(0.08f, 0.09f, 0.11f, 0.85f);

    [Tooltip("The hand whose first grab hides the hint; the scene's first hand when unset.")]
    public HandPhysicsController? Controller;

    [Tooltip("A player of two hands: the first grab of either hides the hint.")]
    public HandSwitcher? Switcher;

    bool _hidden, _grabbed, _worked;
    string? _measuredText, _measuredKeys, _measuredControls;
    Vector2 _first, _second, _controls;
    readonly List<HandPhysicsController> _hooked = new();
    readonly ObjectAttached _onAttached;

    public ControlsHint() => _onAttached = OnAttached;

    /// <summary>False once the player has grabbed something.</summary>
    public bool Visible => !_hidden && isActiveAndEnabled;

    public override void OnEnable() => Hook();

    public override void Start() => Hook();

    public override void OnDisable() => Unhook();

    public override void Update()
    {
        if (_hidden || _worked || Controls.Length == 0) return;
        var engine = Engine.Current;
        if (engine == null || engine.PressedObject == null) return;
        _worked = true;
        if (_grabbed) _hidden = true;
    }

    public override void OnGUI()
    {
        if (_hidden) return;
        const float margin = 10f;
        // measured when a line changes, not in every interface pass
        if (!ReferenceEquals(Text, _measuredText))
        {
            _measuredText = Text;
            _first = GuiSkin.ContentSize(Text);
        }
        if (!ReferenceEquals(Keys, _measuredKeys))
        {
            _measuredKeys = Keys;
            _second = Keys.Length > 0 ? GuiSkin.ContentSize(Keys) : Vector2.Zero;
        }
        if (!ReferenceEquals(Controls, _measuredControls))
        {
            _measuredControls = Controls;
            _controls = Controls.Length > 0 ? GuiSkin.ContentSize(Controls) : Vector2.Zero;
        }
        // a line whose lesson is learnt goes, and the panel closes up round the rest
        bool showFirst = !_grabbed, showControls = Controls.Length > 0 && !_worked;
        var first = showFirst ? _first : Vector2.Zero;
        var controls = showControls ? _controls : Vector2.Zero;
        var second = _second;
        float w = MathF.Min(MathF.Max(MathF.Max(first.X, second.X), controls.X) + 8f, Screen.width - 2f * margin);
        float h = first.Y + controls.Y + second.Y + 4f;
        var panel = new Rect(margin, Screen.height - margin - h, w, h);
        GUI.DrawRect(panel, s_backing);
        float y = panel.y + 2f;
        if (showFirst) GUI.Label(new Rect(panel.x + 4f, y, w - 8f, first.Y), Text);
        y += first.Y;
        if (showControls) GUI.Label(new Rect(panel.x + 4f, y, w - 8f, controls.Y), Controls);
        y += controls.Y;
        if (Keys.Length > 0) GUI.Label(new Rect(panel.x + 4f, y, w - 8f, second.Y), Keys);
    }

    void Hook()
    {
        if (_hidden || _hooked.Count > 0) return;
        if (Controller == null) Controller = Object.FindObjectOfType<HandPhysicsController>();
        HookOne(Controller);
        var switcher = Switcher;
        if (switcher == null) return;
        foreach (var input in switcher.Hands)
            if (input != null) HookOne(input.Controller);
    }

    void HookOne(HandPhysicsController? c)
    {
        if (c == null || _hooked.Contains(c)) return;
        c.OnObjectAttached += _onAttached;
        _hooked.Add(c);
    }

    void Unhook()
    {
        foreach (var c in _hooked)
            if (c != null) c.OnObjectAttached = (c.OnObjectAttached - _onAttached)!;
        _hooked.Clear();
    }

    void OnAttached(Rigidbody body)
    {
        _grabbed = true;
        if (_worked || Controls.Length == 0) _hidden = true;
        Unhook();
    }
}
