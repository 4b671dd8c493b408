using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// Feeds raylib's keyboard and mouse into the engine's input once per frame, in the engine's key
/// numbering, with the pointer origin at the bottom left and y up. Applies pointer lock.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Pairs of (raylib key, engine key code).</summary>
    public static readonly (KeyboardKey Raylib, KeyCode Key)[] KeyMap = BuildKeyMap();

    // Frames after start or a lock change whose pointer motion is a warp, not the player's hand.
    const int IgnoredFrames = 3;
    int _ignoreDelta = IgnoredFrames;
    bool _locked;
    bool _focused = true;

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
    /// Reads this frame's devices into <paramref name="engine"/>'s input. While a script drives the
    /// input, the devices are left out: the live pointer and keys would otherwise undo the
    /// script's held keys and moved pointer on every frame.
    /// </summary>
    public void Poll(Engine engine, bool scripted = false)
    {
        var input = engine.InputState;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
            _ignoreDelta = IgnoredFrames;
        }

        if (scripted)
        {
            ApplyCursor(input);
            return;
        }

        // a tap shorter than a frame (pressed and released between two polls) is only in raylib's
        // queue of pressed keys: replay those presses first, then the keys as they are now
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)s_byRaylib.Length && s_byRaylib[k] != KeyCode.None) input.SetKey(s_byRaylib[k], true);
        foreach (var (rk, key) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rk));
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(mb);
            if (!down && Raylib.IsMouseButtonPressed(mb)) input.SetKey(KeyCode.Mouse0 + b, true);
            input.SetKey(KeyCode.Mouse0 + b, down);
        }

        // Escape gives a locked pointer back to the player
        if (input.cursorLocked && Raylib.IsKeyPressed(KeyboardKey.Escape)) input.cursorLocked = false;
        ApplyCursor(input);

        int h = Raylib.GetScreenHeight();
        var pos = Raylib.GetMousePosition();
        input.SetPointerPosition(new Vector2(pos.X, h - pos.Y));
        var delta = Raylib.GetMouseDelta();
        if (_ignoreDelta > 0) _ignoreDelta--;
        else input.AddPointerDelta(new Vector2(delta.X, -delta.Y));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        var ui = UiSystem.For(engine);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0xD800 && c != '`') ui.TypeCharacter((char)c);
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
