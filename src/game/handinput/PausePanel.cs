using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// Pointer lock in play and the pause panel. The pointer is locked while the hand is played;
/// the pause key stops the game (in a room only this player's hand: the others play on in the same
/// world), frees the pointer and shows resume, pointer sensitivity, whether
/// plain pointer motion also tilts the hand, the way back to the menu and exit; resuming locks the
/// pointer again and lets go of what was let go while the game stood still.
/// </summary>
public sealed class PausePanel : Behaviour, IPointerOverlay
{
    public KeyCode PauseKey = KeyCode.Escape;

    [Tooltip("The hand input whose controls pause with the game; the scene's first one when unset.")]
    public HandPhysicsStandaloneInput? HandInput;

    [Tooltip("A player's two hands: the pause acts on the steered one and the tilt setting on both.")]
    public HandSwitcher? Switcher;

    [Tooltip("Scene the menu button loads; empty hides the button.")]
    public string MenuScene = "";

    [Range(0.01f, 1f)] public float MinSensitivity = 0.02f;
    [Range(0.01f, 1f)] public float MaxSensitivity = 0.4f;
    [Range(0.001f, 0.5f)] public float SensitivityStep = 0.02f;

    bool _paused;
    bool _controlsBefore;
    // bend keys held when the pause began (bit 0 all fingers, bits 1-5 one finger each, thumb first)
    int _heldAtPause;
    string? _forearmAxis, _wristAxis;
    float _timeScaleBefore = 1f;
    bool _stoppedTime;

    static bool InRoom()
    {
        var session = Online.OnlineSession.Of(Engine.Current);
        return session != null && session.Client.InRoom;
    }

    public bool Paused => _paused;

    /// <summary>Pointer units per pixel of motion ("Mouse X" and "Mouse Y").</summary>
    public float Sensitivity
    {
        get => Input.State.mouseSensitivity;
        set
        {
            float lo = MathF.Min(MinSensitivity, MaxSensitivity), hi = MathF.Max(MinSensitivity, MaxSensitivity);
            Input.State.mouseSensitivity = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : Input.State.mouseSensitivity;
        }
    }

    /// <summary>Plain pointer motion also twists the forearm and the wrist; kept for the session, so every scene starts the same way.</summary>
    public bool TiltWithMovement
    {
        get => Engine.Current is { } e && SessionControls.Of(e).TiltWithMovement;
        set
        {
            if (Engine.Current is { } e) SessionControls.Of(e).TiltWithMovement = value;
            ApplyTilt();
        }
    }

    public void ToggleTiltWithMovement() => TiltWithMovement = !TiltWithMovement;

    public override void Start()
    {
        var hand = FindInput();
        if (hand != null)
        {
            _forearmAxis = hand.RotateForearmAxis;
            _wristAxis = hand.RotateWristAxis;
        }
        ApplyTilt();
        // entering play with focus counts as gaining it
        if (Application.isFocused) LockForPlay();
    }

    public override void Update()
    {
        if (PauseKey != KeyCode.None && Input.GetKeyDown(PauseKey))
        {
            if (_paused) Resume(); else Pause();
        }
        else if (_paused && Cursor.lockState != CursorLockMode.None)
        {
            // regaining focus may have locked the pointer under the open panel
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
    }

    // The panel goes with its scene (or its player): whatever comes next, a menu above all, needs
    // a free pointer, so unpausing here must not lock it again.
    public override void OnDisable()
    {
        if (_paused) Unpause();
        FreePointer();
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        var hand = FindInput();
        if (hand != null)
        {
            _controlsBefore = hand.ControlsEnabled;
            hand.ControlsEnabled = false;
            _heldAtPause = HeldBendKeys(hand);
        }
        _timeScaleBefore = Time.timeScale;
        // in a room the world is everyone's: this player's hand stops, the world goes on (the
        // master simulates the room's props for the others, and a held prop stays held)
        _stoppedTime = !InRoom();
        if (_stoppedTime) Time.timeScale = 0f;
        // the panel is modal: no press reaches the scene or the on-screen controls meanwhile
        var input = Input.State;
        input.pointerArbiter.Take(this, PointerArbiter.PanelPriority);
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        Unpause();
        LockForPlay();
    }

    void Unpause()
    {
        _paused = false;
        var hand = FindInput();
        if (hand != null)
        {
            hand.ControlsEnabled = _controlsBefore;
            ReleaseLetGo(hand);
        }
        if (_stoppedTime) Time.timeScale = _timeScaleBefore;
        _stoppedTime = false;
        var input = Input.State;
        input.pointerArbiter.Give(this);
    }

    // The input saw no key go up while its controls were off: a button let go during the pause would
    // otherwise hold the fingers closed until it is pressed and let go once more.
    void ReleaseLetGo(HandPhysicsStandaloneInput hand)
    {
        int released = _heldAtPause & ~HeldBendKeys(hand);
        _heldAtPause = 0;
        var c = hand.Controller;
        if (released == 0 || c == null) return;
        if ((released & 1) != 0) c.StopBendFingers();
        for (int f = 0; f < 5; f++)
            if ((released & (2 << f)) != 0) c.StopBendFinger((Hand.FingerType)f);
    }

    static int HeldBendKeys(HandPhysicsStandaloneInput hand)
    {
        int held = 0;
        if (Input.GetKey(hand.BendAllFingers)) held |= 1;
        if (Input.GetKey(hand.BendThumb)) held |= 2;
        if (Input.GetKey(hand.BendIndex)) held |= 4;
        if (Input.GetKey(hand.BendMiddle)) held |= 8;
        if (Input.GetKey(hand.BendRing)) held |= 16;
        if (Input.GetKey(hand.BendPinky)) held |= 32;
        return held;
    }

    void ApplyTilt()
    {
        var hand = FindInput();
        if (hand == null || _forearmAxis == null) return;
        var switcher = Switcher;
        if (switcher == null) { ApplyTilt(hand); return; }
        foreach (var h in switcher.Hands)
            if (h != null) ApplyTilt(h);
    }

    void ApplyTilt(HandPhysicsStandaloneInput hand)
    {
        bool tilt = TiltWithMovement;
        hand.RotateForearmAxis = tilt ? "Mouse X" : _forearmAxis!;
        hand.RotateWristAxis = tilt ? "Mouse Y" : _wristAxis ?? "";
    }

    public void QuitToMenu()
    {
        if (string.IsNullOrEmpty(MenuScene)) return;
        if (_paused) Unpause();
        FreePointer();
        SceneManager.LoadScene(MenuScene);
    }

    static void FreePointer()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
    public void Exit() => Application.Quit();

    public bool ClaimsPointer(Vector2 position) => _paused;

    public void IncreaseSensitivity() => Sensitivity += SensitivityStep;

    public void DecreaseSensitivity() => Sensitivity -= SensitivityStep;

    [Tooltip("Shown at the top while the pointer is locked: how to get it back.")]
    public string LockedHint = "Esc: pause and free the pointer";

    // Solid enough that the scene does not show through the words.
    static readonly Color s_backing = new(0.08f, 0.09f, 0.11f, 0.94f);

    public override void OnGUI()
    {
        if (!_paused)
        {
            if (Cursor.lockState == CursorLockMode.Locked && LockedHint.Length > 0) DrawLockedHint();
            return;
        }
        const float w = 300f, row = 36f, gap = 8f;
        bool menu = !string.IsNullOrEmpty(MenuScene);
        float h = gap + (row + gap) * (menu ? 6 : 5);
        float x = (Screen.width - w) * 0.5f, y = (Screen.height - h) * 0.5f;
        GUI.DrawRect(new Rect(x, y, w, h), s_backing);
        GUI.Box(new Rect(x, y, w, h), "");
        float cy = y + gap;
        GUI.Label(new Rect(x + gap, cy, w - 2 * gap, row), "Paused");
        cy += row + gap;
        if (GUI.Button(new Rect(x + gap, cy, w - 2 * gap, row), "Resume")) Resume();
        cy += row + gap;
        float small = 40f;
        if (GUI.Button(new Rect(x + gap, cy, small, row), "-")) DecreaseSensitivity();
        GUI.Label(new Rect(x + gap + small + gap, cy, w - 4 * gap - 2 * small, row), SensitivityText());
        if (GUI.Button(new Rect(x + w - gap - small, cy, small, row), "+")) IncreaseSensitivity();
        cy += row + gap;
        if (GUI.Button(new Rect(x + gap, cy, w - 2 * gap, row), TiltWithMovement ? TiltOnText : TiltOffText)) ToggleTiltWithMovement();
        cy += row + gap;
        if (menu)
        {
            if (GUI.Button(new Rect(x + gap, cy, w - 2 * gap, row), "Quit to menu")) QuitToMenu();
            cy += row + gap;
        }
        if (GUI.Button(new Rect(x + gap, cy, w - 2 * gap, row), "Exit")) Exit();
    }

    string? _hintMeasured;
    float _hintWidth;

    void DrawLockedHint()
    {
        const float h = 26f;
        if (!ReferenceEquals(_hintMeasured, LockedHint))
        {
            _hintMeasured = LockedHint;
            _hintWidth = GuiSkin.ContentSize(LockedHint).X + 8f;
        }
        float w = _hintWidth;
        var r = new Rect((Screen.width - w) * 0.5f, 8f, w, h);
        GUI.DrawRect(r, s_backing);
        GUI.Label(r, LockedHint);
    }

    const string TiltOnText = "Tilt with movement: on";
    const string TiltOffText = "Tilt with movement: off";

    float _shownSensitivity = float.NaN;
    string _sensitivityText = "";

    string SensitivityText()
    {
        float s = Sensitivity;
        if (s != _shownSensitivity)
        {
            _shownSensitivity = s;
            _sensitivityText = FormattableString.Invariant($"Sensitivity {s:0.00}");
        }
        return _sensitivityText;
    }

    void LockForPlay()
    {
        var hand = FindInput();
        if (hand == null || !hand.LockCursor) return;
        if (TouchControls.Active != null) return; // the on-screen controls need the pointer
        Cursor.lockState = CursorLockMode.Locked;
    }

    HandPhysicsStandaloneInput? FindInput()
    {
        var switcher = Switcher;
        if (switcher != null) return switcher.SteeredInput;
        if (HandInput == null) HandInput = Object.FindObjectOfType<HandPhysicsStandaloneInput>();
        return HandInput;
    }
}
