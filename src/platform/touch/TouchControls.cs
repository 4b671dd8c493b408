namespace Handful.Platform.Touch;

/// <summary>
/// On-screen sticks and buttons. While shown they supply the named axes in place of the
/// device's, hold keys and run their bound operations, and a press that starts on one of them
/// belongs to the rig: the scene below never sees it as a click. Shown from the start on
/// touch devices; on desktop a key toggles them and frees the pointer while they are up.
/// </summary>
public sealed class TouchControls : Behaviour, IPointerOverlay
{
    [Tooltip("Shows and hides the controls; None for no key.")]
    public KeyCode ToggleKey = KeyCode.Tab;

    [Tooltip("Show the controls from the start on desktop too.")]
    public bool ShowOnStart;

    public TouchStick[] Sticks = Array.Empty<TouchStick>();
    public TouchAxisButton[] AxisButtons = Array.Empty<TouchAxisButton>();
    public TouchButton[] Buttons = Array.Empty<TouchButton>();

    bool _shown;
    bool _freedPointer;
    CursorLockMode _lockBeforeShow;
    TouchControl? _active;
    readonly List<string> _axes = new();

    /// <summary>Whether the controls are on screen and in charge of the named axes.</summary>
    public bool Shown => _shown;

    /// <summary>The rig that is shown in the current engine, if any.</summary>
    public static TouchControls? Active
    {
        get
        {
            var overlay = Input.State.pointerArbiter.Holder;
            return overlay is TouchControls t && t && t._shown ? t : null;
        }
    }

    public override void Awake()
    {
        if (Sticks.Length == 0 && AxisButtons.Length == 0 && Buttons.Length == 0) UseDefaultLayout();
    }

    public override void OnEnable()
    {
        if (Application.isMobilePlatform || ShowOnStart) Show();
    }

    public override void OnDisable() => Hide();

    public void Toggle()
    {
        if (_shown) Hide(); else Show();
    }

    public void Show()
    {
        if (_shown) return;
        _shown = true;
        CollectAxes();
        var input = Input.State;
        input.pointerArbiter.Take(this, PointerArbiter.ControlsPriority);
        input.virtualAxesActive = true;
        WriteAxes(input);
        if (!Application.isMobilePlatform)
        {
            // the player needs the pointer to reach the controls
            _lockBeforeShow = Cursor.lockState;
            _freedPointer = true;
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
    }

    public void Hide()
    {
        if (!_shown) return;
        ReleaseActive();
        ReleaseLatched();
        _shown = false;
        var input = Input.State;
        input.pointerArbiter.Give(this);
        input.virtualAxesActive = false;
        for (int i = 0; i < _axes.Count; i++) input.SetVirtualAxis(_axes[i], 0f);
        if (_freedPointer)
        {
            _freedPointer = false;
            Cursor.lockState = _lockBeforeShow;
        }
    }

    public bool ClaimsPointer(Vector2 position) => _shown && HitTest(position, ScreenSize()) != null;

    public override void Update()
    {
        var input = Input.State;
        if (ToggleKey != KeyCode.None && input.GetKeyDown(ToggleKey)) Toggle();
        if (!_shown) return;
        input.virtualAxesActive = true;

        var screen = ScreenSize();
        var point = input.pointerPosition;
        // a modal panel over the rig may hold the overlay for a while: presses are then its own
        if (input.GetKeyDown(KeyCode.Mouse0) && ReferenceEquals(input.pointerArbiter.PressOwner, this))
        {
            ReleaseActive();
            var hit = HitTest(point, screen);
            if (hit != null) Press(hit);
        }
        if (_active != null && !input.GetKey(KeyCode.Mouse0)) ReleaseActive();
        if (_active is TouchStick stick) stick.Follow(point, screen);
        WriteAxes(input);
    }

    static readonly Color Idle = new(1f, 1f, 1f, 0.55f);
    static readonly Color Held = new(1f, 0.85f, 0.3f, 0.9f);

    public override void OnGUI()
    {
        if (!_shown) return;
        var screen = ScreenSize();
        var before = GUI.color;
        for (int i = 0; i < Sticks.Length; i++)
        {
            var s = Sticks[i];
            if (s == null) continue;
            DrawControl(s, screen);
            // the knob: a third of the base, where the stick points
            float r = s.HalfPixels(screen);
            var knob = s.CentrePixels(screen) + s.Value * r;
            GUI.color = s.Pressed ? Held : Idle;
            GUI.Box(ToGui(knob, r / 3f, screen), "");
        }
        for (int i = 0; i < AxisButtons.Length; i++) if (AxisButtons[i] != null) DrawControl(AxisButtons[i], screen);
        for (int i = 0; i < Buttons.Length; i++) if (Buttons[i] != null) DrawControl(Buttons[i], screen);
        GUI.color = before;
    }

    static void DrawControl(TouchControl c, Vector2 screen)
    {
        GUI.color = c.Pressed ? Held : Idle;
        GUI.Box(ToGui(c.CentrePixels(screen), c.HalfPixels(screen), screen), c.Label);
    }

    /// <summary>A square around a centre given from the bottom left, in interface coordinates (top left, y down).</summary>
    static Rect ToGui(Vector2 centre, float half, Vector2 screen) => new(centre.X - half, screen.Y - centre.Y - half, 2f * half, 2f * half);

    void Press(TouchControl control)
    {
        if (control is TouchButton { Sticky: true } sticky)
        {
            // one finger cannot hold this and steer the stick: a tap latches it, the next tap lets go
            SetButton(sticky, !sticky.Pressed);
            return;
        }
        _active = control;
        if (control is TouchButton button) SetButton(button, true);
        else control.Pressed = true;
    }

    void ReleaseActive()
    {
        var control = _active;
        if (control == null) return;
        _active = null;
        if (control is TouchButton button) SetButton(button, false);
        else control.Pressed = false;
        if (control is TouchStick stick) stick.Value = Vector2.Zero;
    }

    static void SetButton(TouchButton button, bool down)
    {
        if (button.Pressed == down) return;
        button.Pressed = down;
        if (button.Key != KeyCode.None) Input.State.SetVirtualKey(button.Key, down);
        if (down) button.OnPress.Invoke(); else button.OnRelease.Invoke();
    }

    void ReleaseLatched()
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i] != null && Buttons[i].Sticky) SetButton(Buttons[i], false);
    }

    TouchControl? HitTest(Vector2 point, Vector2 screen)
    {
        // buttons first: they are small and may sit inside a stick's reach
        for (int i = 0; i < Buttons.Length; i++) if (Buttons[i] != null && Buttons[i].Contains(point, screen)) return Buttons[i];
        for (int i = 0; i < AxisButtons.Length; i++) if (AxisButtons[i] != null && AxisButtons[i].Contains(point, screen)) return AxisButtons[i];
        for (int i = 0; i < Sticks.Length; i++) if (Sticks[i] != null && Sticks[i].Contains(point, screen)) return Sticks[i];
        return null;
    }

    void CollectAxes()
    {
        _axes.Clear();
        for (int i = 0; i < Sticks.Length; i++)
        {
            if (Sticks[i] == null) continue;
            AddAxis(Sticks[i].XAxis);
            AddAxis(Sticks[i].YAxis);
        }
        for (int i = 0; i < AxisButtons.Length; i++) if (AxisButtons[i] != null) AddAxis(AxisButtons[i].Axis);
    }

    void AddAxis(string name)
    {
        if (!string.IsNullOrEmpty(name) && !_axes.Contains(name)) _axes.Add(name);
    }

    /// <summary>Every axis the controls know gets a value every frame, zero when nothing is held.</summary>
    void WriteAxes(InputState input)
    {
        for (int a = 0; a < _axes.Count; a++)
        {
            string name = _axes[a];
            float v = 0f;
            for (int i = 0; i < Sticks.Length; i++)
            {
                var s = Sticks[i];
                if (s == null) continue;
                if (s.XAxis == name) v += s.Value.X * s.Scale;
                if (s.YAxis == name) v += s.Value.Y * s.Scale;
            }
            for (int i = 0; i < AxisButtons.Length; i++)
            {
                var b = AxisButtons[i];
                if (b != null && b.Pressed && b.Axis == name) v += b.Value;
            }
            input.SetVirtualAxis(name, v);
        }
    }

    static Vector2 ScreenSize() => new(MathF.Max(1, Screen.width), MathF.Max(1, Screen.height));

    /// <summary>A stick for the pointer axes, two wheel buttons, one button per finger key and one for twisting only.</summary>
    void UseDefaultLayout()
    {
        Sticks = new[] { new TouchStick { Label = "Move", Position = new(0.15f, 0.25f) } };
        AxisButtons = new[]
        {
            new TouchAxisButton { Label = "Up", Position = new(0.33f, 0.32f), Value = 0.05f },
            new TouchAxisButton { Label = "Down", Position = new(0.33f, 0.16f), Value = -0.05f },
        };
        Buttons = new[]
        {
            new TouchButton { Label = "Thumb", Key = KeyCode.Space, Position = new(0.62f, 0.12f) },
            new TouchButton { Label = "Index", Key = KeyCode.F, Position = new(0.70f, 0.12f) },
            new TouchButton { Label = "Middle", Key = KeyCode.D, Position = new(0.78f, 0.12f) },
            new TouchButton { Label = "Ring", Key = KeyCode.S, Position = new(0.86f, 0.12f) },
            new TouchButton { Label = "Pinky", Key = KeyCode.A, Position = new(0.94f, 0.12f) },
            // held with the stick: the stick twists without moving, as the right mouse button does
            new TouchButton { Label = "Twist", Key = KeyCode.Mouse1, Sticky = true, Position = new(0.33f, 0.48f) },
        };
    }
}
