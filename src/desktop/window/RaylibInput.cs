using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// Feeds raylib's keyboard and mouse into the engine's input, poll by poll, in the engine's key
/// numbering, with the pointer origin at the bottom left and y up. Applies pointer lock.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>Pairs of (raylib key, engine key code).</summary>
    public static readonly (KeyboardKey Raylib, KeyCode Key)[] KeyMap = BuildKeyMap();

    // Frames after start or a lock change whose pointer motion is a warp, not the player's hand.
    const int IgnoredFrames = 3;
    int _ignoreDelta = IgnoredFrames;
    bool _locked;
    bool _focused = true;
    bool _escapePressed;

    // the X server's own count of presses, for the clicks that came and went between two polls
    readonly RawButtons? _rawButtons = RawButtons.TryOpen();
    readonly int[] _pressesSeen = new int[3];
    readonly bool[] _wasDown = new bool[3];

    public void Dispose() => _rawButtons?.Dispose();

    static readonly KeyCode[] s_byRaylib = BuildLookup();

    static KeyCode[] BuildLookup()
    {
        var table = new KeyCode[400];
        foreach (var (rk, key) in KeyMap) if ((int)rk < table.Length) table[(int)rk] = key;
        return table;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        map.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide), (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.Pause, KeyCode.Pause),
        });
        return map.ToArray();
    }

    /// <summary>
    /// Takes what the last poll of the window's events brought: raylib keeps the state of one
    /// poll only (a button pressed and released since the previous poll leaves no trace), so the
    /// window loop polls several times a frame and hands each poll here. Presses and releases
    /// reach the engine's raw input in order; one that went down and up between two frames is a
    /// press that frame and a release the next, as for key taps. While a script drives the input,
    /// the devices are left out: the live pointer and keys would otherwise undo the script's held
    /// keys and moved pointer.
    /// </summary>
    public void Sample(Engine engine, bool scripted)
    {
        if (scripted) return;
        var input = engine.InputState;
        // a key tap shorter than a poll is only in raylib's queue of pressed keys: replay those presses first
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)s_byRaylib.Length && s_byRaylib[k] != KeyCode.None) input.SetKey(s_byRaylib[k], true);
            if (k == (int)KeyboardKey.Escape) _escapePressed = true;
        }
        foreach (var (rk, key) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rk));
        _rawButtons?.Drain();
        bool ours = _rawButtons is not null && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(mb);
            bool pressed = Raylib.IsMouseButtonPressed(mb);
            if (pressed || (down && !_wasDown[b])) _pressesSeen[b]++;
            if (!down && pressed) input.SetKey(KeyCode.Mouse0 + b, true);
            input.SetKey(KeyCode.Mouse0 + b, down);
            _wasDown[b] = down;
            if (_rawButtons is null) continue;
            int presses = _rawButtons.Presses(b);
            if (!ours) _pressesSeen[b] = Math.Max(_pressesSeen[b], presses); // a press elsewhere on the screen is not the game's
            else if (!down && !pressed && presses > _pressesSeen[b] && _rawButtons.Releases(b) >= presses)
            {
                // pressed and released again before the window's poll saw either: a click all the same
                input.SetKey(KeyCode.Mouse0 + b, true);
                input.SetKey(KeyCode.Mouse0 + b, false);
                _pressesSeen[b] = presses;
            }
        }
        var delta = Raylib.GetMouseDelta();
        if (_ignoreDelta == 0) input.AddPointerDelta(new Vector2(delta.X, -delta.Y));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        var ui = engine.Ui;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0xD800 && c != '`') ui.TypeCharacter((char)c);
    }

    /// <summary>Polls the window's events now (between the phases of a frame, or while waiting for the next) and takes them.</summary>
    public void PollNow(Engine engine, bool scripted)
    {
        Raylib.PollInputEvents();
        Sample(engine, scripted);
    }

    /// <summary>
    /// Before a frame: focus, the pointer lock onto the window and the pointer's position. The
    /// keys and buttons came with every <see cref="Sample"/> since the last frame.
    /// </summary>
    public void BeginFrame(Engine engine, bool scripted = false)
    {
        var input = engine.InputState;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
            _ignoreDelta = IgnoredFrames;
        }
        bool escape = _escapePressed;
        _escapePressed = false;
        if (scripted)
        {
            ApplyCursor(input);
            return;
        }

        // Escape gives a locked pointer back to the player
        if (input.cursorLocked && escape) input.cursorLocked = false;
        ApplyCursor(input);

        int h = Raylib.GetScreenHeight();
        var pos = Raylib.GetMousePosition();
        input.SetPointerPosition(new Vector2(pos.X, h - pos.Y));
        if (_ignoreDelta > 0) _ignoreDelta--;
    }

    /// <summary>Puts the game's pointer lock and visibility onto the window.</summary>
    void ApplyCursor(InputState input)
    {
        if (input.cursorLocked != _locked)
        {
            _locked = input.cursorLocked;
            if (_locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _ignoreDelta = IgnoredFrames;
        }
        if (!_locked)
        {
            if (input.cursorVisible && Raylib.IsCursorHidden()) Raylib.ShowCursor();
            else if (!input.cursorVisible && !Raylib.IsCursorHidden()) Raylib.HideCursor();
        }
    }
}
