/*
 * Checks that leaving a played scene by four routes ends with an unlocked, visible pointer and
 * normal time. A hand input locks the pointer, a pause panel may open over it, and a substitute
 * loader clears the scene and records the requested name. The final assertions are shared, so a
 * new route needs only an enum value, a data row and a case.
 */
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>Whichever way a played scene is left, the menu that follows gets a free, visible pointer.</summary>
public sealed class LeavingFreesThePointerTests
{
    const float Dt = 1 / 60f;

    public enum Way { QuitToMenuFromThePanel, LeaveTheRoomWhilePaused, SceneChangedUnderThePanel, SceneChangedWhilePlaying }

    [Theory]
    [InlineData(Way.QuitToMenuFromThePanel)]
    [InlineData(Way.LeaveTheRoomWhilePaused)]
    [InlineData(Way.SceneChangedUnderThePanel)]
    [InlineData(Way.SceneChangedWhilePlaying)]
    public void TheMenuGetsAFreeVisiblePointer(Way way)
    {
        using var engine = GameHost.Bare();
        var loaded = new List<string>();
        // the loader clears the played scene as the content loader does, and brings an empty menu
        engine.SceneLoader = (e, name) => { e.ClearScene(); loaded.Add(name); return true; };
        engine.BeginBatch();
        var hand = new GameObject("Hand").AddComponent<HandPhysicsStandaloneInput>();
        hand.LockCursor = true;
        var pause = new GameObject("Pause").AddComponent<PausePanel>();
        pause.MenuScene = "menu";
        var room = new GameObject("Room").AddComponent<RoomControls>();
        room.MenuScene = "menu";
        engine.EndBatch();
        engine.Tick(Dt);
        // Without this lock at the start, the final check for a free pointer would prove nothing.
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // Three of the routes begin under the open panel; the fourth leaves while the pointer is
        // still locked.
        if (way != Way.SceneChangedWhilePlaying)
        {
            engine.InputState.SetKey(KeyCode.Escape, true);
            engine.Tick(Dt);
            engine.InputState.SetKey(KeyCode.Escape, false);
            Assert.True(pause.Paused);
        }
        switch (way)
        {
            case Way.QuitToMenuFromThePanel: pause.QuitToMenu(); break;
            case Way.LeaveTheRoomWhilePaused: room.LeaveRoom(); break;
            // Covers both direct scene changes, which differ only in whether the panel was opened
            // above.
            default: engine.RequestSceneLoad("menu"); break;
        }
        engine.Tick(Dt);
        engine.Tick(Dt);

        // An exact list also catches a route that requests the menu twice.
        Assert.Equal(new[] { "menu" }, loaded);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Assert.Equal(1f, Time.timeScale);
    }
}
