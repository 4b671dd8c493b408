/*
 * Drives the menu scene through raw pointer and key state, then reads the prompt's active flag,
 * the scene name and the engine's quit request. xUnit builds a new instance for each case, so
 * every case starts from a newly loaded menu and disposes it afterwards.
 */
using Handful.Game.Scene;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Scene;

/// <summary>The menu's way out: Quit and Escape ask first; while the prompt asks, a click meant for it works nothing behind it.</summary>
public sealed class MenuQuitTests : IDisposable
{
    readonly HeadlessSession _s;

    public MenuQuitTests()
    {
        _s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        Assert.True(_s.Load("menu").Loaded);
        _s.Run(2);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up afresh on each read, and must be found while inactive, since the tests read
    /// activeSelf as false.
    /// </summary>
    GameObject Prompt => _s.Engine.FindByPath("Quit/Prompt")!;

    void Click(string path)
    {
        var e = _s.Engine;
        var r = e.FindByPath(path)!.GetComponent<Button>()!.screenRect;
        // The rectangle's y runs up and the pointer's runs down: on a 720-high screen, a centre at
        // y = 100 becomes 620.
        e.InputState.SetPointerPosition(new Vector2(r.center.X, e.ScreenHeight - r.center.Y));
        e.InputState.SetKey(KeyCode.Mouse0, true);
        _s.Step();
        e.InputState.SetKey(KeyCode.Mouse0, false);
        _s.Step();
        _s.Step(); // a scene asked for loads at the end of a frame
    }

    void Tap(KeyCode key)
    {
        _s.Engine.InputState.SetKey(key, true);
        _s.Step();
        _s.Engine.InputState.SetKey(key, false);
        _s.Step();
    }

    [Theory]
    [InlineData(true)]   // the Quit button
    [InlineData(false)]  // Escape
    public void QuitAsksFirstStayOrEscapeCloseThePromptAndItsQuitEndsTheGame(bool button)
    {
        Assert.False(Prompt.activeSelf);
        if (button) Click("Quit/QuitButton"); else Tap(KeyCode.Escape);
        Assert.True(Prompt.activeSelf);
        Assert.False(_s.Engine.QuitRequested);

        Tap(KeyCode.Escape);
        Assert.False(Prompt.activeSelf);
        if (button) Click("Quit/QuitButton"); else Tap(KeyCode.Escape);
        Click("Quit/Prompt/No");
        Assert.False(Prompt.activeSelf);
        Assert.False(_s.Engine.QuitRequested);

        // No has just closed the prompt, so this Escape opens it again for Yes.
        Tap(KeyCode.Escape);
        Click("Quit/Prompt/Yes");
        Assert.True(_s.Engine.QuitRequested);
    }

    [Fact]
    public void WhileThePromptAsksAClickOnAMenuButtonBehindItLoadsNothing()
    {
        Tap(KeyCode.Escape);
        Click("Menu/Alone/Sandbox");
        // Click's last step gives a requested load time to happen, so the unchanged name shows
        // none was requested.
        Assert.Equal("menu", _s.Engine.ActiveSceneName);
        Assert.True(Prompt.activeSelf);
    }
}
