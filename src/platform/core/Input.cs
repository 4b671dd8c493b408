namespace Handful.Platform.Core;

/// <summary>
/// Input of one engine for the current frame. A backend (the window, or a script) writes the raw
/// state before the frame; <see cref="BeginFrame"/> turns it into edges that hold for the frame.
/// </summary>
public sealed class InputState
{
    const int KeyCount = 512;
    readonly bool[] _now = new bool[KeyCount];
    readonly bool[] _prev = new bool[KeyCount];
    readonly bool[] _raw = new bool[KeyCount];
    // A press and release inside one frame still shows as a press this frame and a release the next.
    readonly bool[] _pressedSinceLast = new bool[KeyCount];
    readonly bool[] _releaseNext = new bool[KeyCount];
    readonly Dictionary<string, float> _virtualAxes = new();
    // Keys held by on-screen controls; they count as held alongside the device's.
    readonly bool[] _virtualKeys = new bool[KeyCount];

    /// <summary>Pointer position in pixels, origin bottom left, y up.</summary>
    public Vector2 mousePosition;
    /// <summary>Pointer motion of this frame in pixels, x right, y up.</summary>
    public Vector2 mouseDelta;
    public Vector2 scrollDelta;
    Vector2 _rawDelta, _rawScroll;
    public bool cursorLocked;
    public bool cursorVisible = true;
    /// <summary>Set by on-screen controls while they are shown: their axes replace the device's.</summary>
    public bool virtualAxesActive;
    public float mouseSensitivity = 0.1f;

    /// <summary>Who the pointer's presses belong to: the overlays over the scene, the widgets, or the scene.</summary>
    public PointerArbiter pointerArbiter { get; } = new();

    /// <summary>The position the pointer dispatch and controls use: the screen centre while the pointer is locked.</summary>
    public Vector2 pointerPosition;

    // ---- backend side ----
    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount) return;
        if (down && !_raw[i]) _pressedSinceLast[i] = true;
        _raw[i] = down;
    }

    public void AddPointerDelta(Vector2 pixelsRightUp) => _rawDelta += pixelsRightUp;
    public void SetPointerPosition(Vector2 pixelsBottomLeft) => mousePosition = pixelsBottomLeft;
    public void AddScroll(float notches) => _rawScroll.Y += notches;

    public void SetVirtualAxis(string axis, float value) => _virtualAxes[axis] = value;

    /// <summary>Holds or lets go of a key on behalf of an on-screen control; takes effect with the next frame.</summary>
    public void SetVirtualKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i < KeyCount) _virtualKeys[i] = down;
    }

    /// <summary>Releases every key and button (focus lost).</summary>
    public void ReleaseAll() => Array.Clear(_raw);

    // what a recorder reads just before the frame takes it
    internal bool RawKey(int key) => (uint)key < KeyCount && _raw[key];
    internal bool PressedSinceLastFrame(int key) => (uint)key < KeyCount && _pressedSinceLast[key];
    internal Vector2 PendingPointerDelta => _rawDelta;
    internal Vector2 PendingScroll => _rawScroll;

    internal void BeginFrame(Vector2 screenSize)
    {
        Array.Copy(_now, _prev, KeyCount);
        for (int i = 0; i < KeyCount; i++)
        {
            if (_releaseNext[i]) { _now[i] = false; _releaseNext[i] = false; continue; }
            if (_pressedSinceLast[i] && !_raw[i] && !_prev[i])
            {
                _now[i] = true;
                _releaseNext[i] = true;
            }
            else _now[i] = _raw[i] || _virtualKeys[i];
            _pressedSinceLast[i] = false;
        }
        mouseDelta = _rawDelta;
        scrollDelta = _rawScroll;
        _rawDelta = Vector2.Zero;
        _rawScroll = Vector2.Zero;
        pointerPosition = cursorLocked ? screenSize * 0.5f : mousePosition;
        int primary = (int)KeyCode.Mouse0;
        pointerArbiter.BeginFrame(pointerPosition, _now[primary] && !_prev[primary], _prev[primary], _now[primary]);
    }

    public bool GetKey(KeyCode k) => (uint)k < KeyCount && _now[(int)k];
    public bool GetKeyDown(KeyCode k) => (uint)k < KeyCount && _now[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(KeyCode k) => (uint)k < KeyCount && !_now[(int)k] && _prev[(int)k];

    public float GetAxis(string name)
    {
        if (virtualAxesActive && _virtualAxes.TryGetValue(name, out float v)) return v;
        switch (name)
        {
            case "Mouse X": return mouseDelta.X * mouseSensitivity;
            case "Mouse Y": return mouseDelta.Y * mouseSensitivity;
            case "Mouse ScrollWheel": return scrollDelta.Y * 0.1f;
            // pointer motion that twists only while the secondary button holds the hand in place
            case TwistX: return GetKey(KeyCode.Mouse1) ? GetAxis("Mouse X") : 0f;
            case TwistY: return GetKey(KeyCode.Mouse1) ? GetAxis("Mouse Y") : 0f;
            case "Horizontal": return (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f);
            case "Vertical": return (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f);
            default:
                if (_virtualAxes.TryGetValue(name, out v)) return v;
                return 0f;
        }
    }

    /// <summary>"Mouse X" while the secondary mouse button is held (on the device or on screen), else 0.</summary>
    public const string TwistX = "Twist X";
    /// <summary>"Mouse Y" while the secondary mouse button is held, else 0.</summary>
    public const string TwistY = "Twist Y";
}

/// <summary>Keys, buttons, pointer and named axes of the current frame.</summary>
public static class Input
{
    static readonly InputState s_detached = new();
    static InputState S => Engine.Current?.InputState ?? s_detached;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => S.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => S.GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>"Mouse X"/"Mouse Y": pointer pixels this frame × 0.1 (y up); "Mouse ScrollWheel": notches × 0.1.</summary>
    public static float GetAxis(string axisName) => S.GetAxis(axisName);

    /// <summary>Pointer in pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => new(S.mousePosition, 0f);

    public static bool cursorLocked
    {
        get => S.cursorLocked;
        set => S.cursorLocked = value;
    }

    public static InputState State => S;
}

public enum CursorLockMode { None = 0, Locked = 1, Confined = 2 }

/// <summary>Pointer lock and visibility; the window backend applies them.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Input.State.cursorLocked ? CursorLockMode.Locked : CursorLockMode.None;
        set => Input.State.cursorLocked = value == CursorLockMode.Locked;
    }

    public static bool visible
    {
        get => Input.State.cursorVisible;
        set => Input.State.cursorVisible = value;
    }
}
