/*
 * Tests the widgets that live on game objects: placement, canvas scaling, sliders, buttons, input
 * fields and the log console. Most tests build one widget in a bare engine, feed pointer, key or
 * character input, and tick so that the widget handles it. Widget rectangles count y from the top
 * and the pointer counts it from the bottom, so positions are flipped with ScreenHeight. Drawn
 * output is checked by painting into a UiDrawList.
 */
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Tests.Core;

namespace Handful.Platform.Tests.Ui;

public sealed class WidgetTests
{
    /// <summary>
    /// Offsets go right and down from the anchor. Centre gives (1280 - 200) / 2 = 540 and (720 -
    /// 30) / 2 = 345; bottom right gives 1280 - 200 - 10 = 1070 and 720 - 30 - 10 = 680, so
    /// negative offsets move the widget inward.
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, 10, 20, 10, 20)]
    [InlineData(Anchor.Center, 0, 0, 540, 345)]
    [InlineData(Anchor.BottomRight, -10, -10, 1070, 680)]
    public void AnchorsPlaceWidgetsInTheScreen(Anchor anchor, float px, float py, float x, float y)
    {
        var r = Widget.Place(new Rect(0, 0, 1280, 720), anchor, new Vector2(px, py), new Vector2(200, 30), 0, 1f);
        Assert.Equal(new Rect(x, y, 200, 30), r);
    }

    [Fact]
    public void CanvasScalesWithTheWindow()
    {
        using var engine = GameHost.Bare();
        engine.ScreenWidth = 2560;
        engine.ScreenHeight = 1440;
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var label = new GameObject("Name");
        label.transform.SetParent(root.transform);
        var text = label.AddComponent<Text>();
        text.anchor = Anchor.Top;
        text.size = new Vector2(300, 40);
        text.text = "AK-47";
        // The window gives a scale of 2, so 300 × 40 becomes 600 × 80, and centring leaves (2560 -
        // 600) / 2 = 980 on the left.
        Assert.Equal(new Rect(980, 0, 600, 80), text.screenRect);
        var draw = new UiDrawList();
        engine.Ui.Paint(draw);
        var t = draw.Commands.First(c => c.text == "AK-47");
        Assert.Equal(text.fontSize * 2f, t.fontSize);
    }

    [Fact]
    public void SliderClampsRoundsAndNotifiesOnChange()
    {
        using var engine = GameHost.Bare();
        var s = new GameObject("Slider").AddComponent<Slider>();
        s.maxValue = 3;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.2f;
        s.value = 0.2f; // no change, no event
        // 7 is cut to the maximum of 3, and listeners get the clamped value. With whole numbers
        // on, 1.6 arrives as 2. The last write, 1, changes the value but is missing from the list.
        s.value = 7f;
        s.wholeNumbers = true;
        s.value = 1.6f;
        s.SetValueWithoutNotify(1f);
        Assert.Equal(new[] { 0.2f, 3f, 2f }, seen);
        Assert.Equal(1f, s.value);
    }

    [Fact]
    public void SliderFollowsADrag()
    {
        using var engine = GameHost.Bare();
        var s = new GameObject("Slider").AddComponent<Slider>();
        s.anchor = Anchor.TopLeft;
        s.size = new Vector2(224, 24);
        engine.Tick(0.02f);
        // The drag begins near the left end, halfway down the 24-pixel height. Moving to x 112,
        // the middle of the 224-pixel width, gives 0.5.
        engine.InputState.SetPointerPosition(new Vector2(12, engine.ScreenHeight - 12));
        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(0.02f);
        engine.InputState.SetPointerPosition(new Vector2(112, engine.ScreenHeight - 12));
        engine.Tick(0.02f);
        Assert.Equal(0.5f, s.value, 2);
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(0.02f);
        engine.InputState.SetPointerPosition(new Vector2(200, engine.ScreenHeight - 12));
        engine.Tick(0.02f);
        Assert.Equal(0.5f, s.value, 2); // released: no longer follows
    }

    [Fact]
    public void ButtonClickRunsOnClick()
    {
        using var engine = GameHost.Bare();
        var b = new GameObject("Next").AddComponent<Button>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        engine.Tick(0.02f);
        // The rectangle is read after a tick, and its centre is flipped below for the pointer.
        var c = b.screenRect.center;
        engine.InputState.SetPointerPosition(new Vector2(c.X, engine.ScreenHeight - c.Y));
        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(0.02f);
        // A press alone must not run the listener; the click comes with the release.
        Assert.Equal(0, n);
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(0.02f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void PressesOnAButtonNeverReachTheSceneBehindIt()
    {
        using var engine = GameHost.Bare();
        engine.ScreenWidth = 1000;
        engine.ScreenHeight = 500;
        var clicks = Clickable.WallFillingTheView();
        var b = new GameObject("Show ad").AddComponent<Button>();
        // The label has no click handling of its own, and the wall behind it has to receive the
        // click made on it below.
        var label = new GameObject("Title").AddComponent<Text>(); // text does not take the pointer
        label.anchor = Anchor.TopLeft;
        label.size = new Vector2(200, 40);
        int n = 0;
        b.onClick.AddListener(() => n++);
        engine.Tick(0.02f);

        // Takes a position counted from the top left and makes a full click, with press and
        // release in separate frames.
        void Click(Vector2 topLeftPixel)
        {
            engine.InputState.SetPointerPosition(new Vector2(topLeftPixel.X, engine.ScreenHeight - topLeftPixel.Y));
            engine.InputState.SetKey(KeyCode.Mouse0, true);
            engine.Tick(0.02f);
            engine.InputState.SetKey(KeyCode.Mouse0, false);
            engine.Tick(0.02f);
        }

        Click(b.screenRect.center);
        Assert.Equal(1, n);
        // The button took both halves of the click, so the wall saw neither the press nor the
        // release.
        Assert.Equal((0, 0), (clicks.Downs, clicks.Ups));

        Click(new Vector2(20, 20)); // on the label
        Assert.Equal((1, 1), (clicks.Downs, clicks.Ups));

        b.gameObject.SetActive(false); // a hidden button takes nothing
        Click(new Vector2(500, 250));
        Assert.Equal((2, 2), (clicks.Downs, clicks.Ups));
        // The wall's counts went up to 2 while the listener count stayed at 1, so the inactive
        // button no longer takes part.
        Assert.Equal(1, n);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        using var engine = GameHost.Bare();
        var f = new GameObject("Nick").AddComponent<InputField>();
        int ended = 0;
        f.onEndEdit.AddListener(() => ended++);
        var ui = engine.Ui;
        // Typed before the field has focus, this letter is dropped for good: it does not turn up
        // in the text after the field is activated.
        ui.TypeCharacter('x');
        engine.Tick(0.02f);
        Assert.Equal("", f.text); // not focused
        f.ActivateInputField();
        foreach (var ch in "Ann") ui.TypeCharacter(ch);
        engine.Tick(0.02f);
        // Backspace comes as a key here and removes one letter, "Ann" to "An". Return then ends
        // the edit, which drops the focus and raises onEndEdit once.
        engine.InputState.SetKey(KeyCode.Backspace, true);
        engine.Tick(0.02f);
        engine.InputState.SetKey(KeyCode.Backspace, false);
        engine.InputState.SetKey(KeyCode.Return, true);
        engine.Tick(0.02f);
        Assert.Equal("An", f.text);
        Assert.False(f.isFocused);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// Each row gives the Control key to hold, the characters typed afterwards and the resulting
    /// text. In "\ba" the backspace clears the whole selection first, so only the "a" remains.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftControl, "z", "z")]       // typed over the selection
    [InlineData(KeyCode.RightControl, "\b", "")]      // cleared
    [InlineData(KeyCode.LeftControl, "\ba", "a")]     // cleared, then typed
    [InlineData(KeyCode.None, "z", "Playerz")]         // a plain A is a letter and selects nothing
    public void CtrlASelectsTheWholeTextForWhatIsTypedNext(KeyCode control, string typed, string expected)
    {
        using var engine = GameHost.Bare();
        var f = new GameObject("Nick").AddComponent<InputField>();
        f.text = "Player";
        var ui = engine.Ui;
        f.ActivateInputField();
        if (control != KeyCode.None) engine.InputState.SetKey(control, true);
        engine.InputState.SetKey(KeyCode.A, true);
        // the system may or may not type the shortcut's letter: held Control, it is no text
        if (control != KeyCode.None) ui.TypeCharacter('a');
        engine.Tick(0.02f);
        // Selecting must leave the text as it was, and the 'a' typed with Control held must not be
        // added.
        Assert.Equal(control != KeyCode.None, f.allSelected);
        Assert.Equal("Player", f.text);
        // Control is let go before typing, since letters typed while it is held are not taken as
        // text.
        if (control != KeyCode.None) engine.InputState.SetKey(control, false);
        engine.InputState.SetKey(KeyCode.A, false);
        foreach (var ch in typed) ui.TypeCharacter(ch);
        engine.Tick(0.02f);
        Assert.Equal(expected, f.text);
        // Typing or clearing ends the selection, so a further letter would not replace the text
        // again.
        Assert.False(f.allSelected);
    }

    [Fact]
    public void ConsoleTogglesOnBackquoteAndShowsTheLog()
    {
        using var engine = GameHost.Bare();
        var ui = engine.Ui;
        engine.MakeCurrent();
        // The warning is logged while the console is still closed, and it must be there once the
        // console opens.
        Log.Warning("something odd");
        engine.InputState.SetKey(KeyCode.BackQuote, true);
        engine.Tick(0.02f);
        var draw = new UiDrawList();
        ui.Paint(draw);
        Assert.True(ui.console.visible);
        Assert.Contains(draw.Commands, c => c.kind == UiDrawKind.Text && c.text.Contains("something odd"));
    }
}
