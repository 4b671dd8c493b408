/*
 * Drives the shipped menu scene through its own buttons against a service started in-process, and
 * checks which scene, room and flow state each click leads to. Each test makes one harness, brings
 * each player to the lobby through AtTheMenu, then alternates Click with RunUntil, which runs
 * frames until a condition holds. A click only starts something, so its result has to be waited
 * for before the next step. Where two players take part, both games are handed to the wait so that
 * both advance. Flow reads the menu's state machine, whose state names mark the stages.
 */
using Handful.Game.Online;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>The shipped menu against a real service: its buttons, its flow machine and where they lead.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// Returns a game whose flow machine has reached Lobby with only the lobby panel active, so a
    /// test can click lobby buttons at once. The nickname goes into the field before any wait runs
    /// frames. The caller disposes the game.
    /// </summary>
    static OnlineGame AtTheMenu(RoomHarness h, string nick)
    {
        var g = new OnlineGame(h, nick);
        g.Engine.MakeCurrent();
        Assert.True(g.Loader.LoadScene(g.Engine, "menu").Loaded);
        g.Get("Menu/Lobby/Nickname").GetComponent<InputField>()!.text = nick;
        OnlineGame.RunUntil(() => Flow(g).ActiveStateName == "Lobby", $"{nick}'s menu to reach the lobby", g);
        Assert.True(g.Get("Menu/Lobby").activeSelf);
        Assert.False(g.Get("Menu/Room").activeSelf);
        return g;
    }

    /// <summary>
    /// Looks the machine up afresh on each call, because a menu loaded again has a new one. Waits
    /// that span a scene change test the scene name first, so this is asked only while the menu is
    /// loaded.
    /// </summary>
    static StateMachine Flow(OnlineGame g) => g.Get("Flow").GetComponent<StateMachine>()!;

    /// <summary>
    /// Raises the button's click event directly, without a pointer press. Several engines share the
    /// test, so the right one is made current first.
    /// </summary>
    static void Click(OnlineGame g, string button)
    {
        g.Engine.MakeCurrent();
        g.Get(button).GetComponent<Button>()!.onClick.Invoke();
    }

    [Fact]
    public void JoinKitchenWithNoRoomOpenShowsTheHintCreatesOneAndTheNextPlayerJoinsIt()
    {
        using var h = new RoomHarness();
        using var ann = AtTheMenu(h, "ann");
        Click(ann, "Menu/Lobby/Join Kitchen");
        // Latched during the wait: the hint belongs to the menu scene and can no longer be looked
        // up once the kitchen has loaded.
        bool hintShown = false;
        OnlineGame.RunUntil(() =>
        {
            if (ann.Engine.ActiveSceneName == "menu" && ann.Get("Menu/Hint").activeSelf) hintShown = true;
            return ann.Engine.ActiveSceneName == "kitchen";
        }, "ann's menu to make a kitchen room and go there", ann);
        Assert.True(hintShown, "the hint never showed");
        var room = ann.Client.CurrentRoom!;
        Assert.Equal("Kitchen", room.CustomProperties["Scene"]);
        Assert.True(room.IsVisible);
        Assert.Equal("ann", ann.Client.LocalPlayer!.NickName); // from the menu's field
        Assert.True(ann.Engine.FindByPath("Game Services") != null, "the menu's services did not outlive it");

        using var bob = AtTheMenu(h, "bob");
        Click(bob, "Menu/Lobby/Join Kitchen");
        // Ann's own count is awaited too, so the join is confirmed on both sides before the room
        // names are compared.
        OnlineGame.RunUntil(() => bob.Engine.ActiveSceneName == "kitchen" && ann.Client.CurrentRoom!.PlayerCount == 2, "bob to follow into ann's kitchen", ann, bob);
        Assert.Equal(room.Name, bob.Client.CurrentRoom!.Name);
        OnlineGame.RunUntil(() => bob.Engine.FindByPath("Player 1") != null && bob.Engine.FindByPath("Player 2") != null, "both players in bob's kitchen", ann, bob);
    }

    [Fact]
    public void EscapeThenLeaveInAKitchenRoomBringsTheMenuBackWithAFreePointer()
    {
        using var h = new RoomHarness();
        using var ann = AtTheMenu(h, "ann");
        Click(ann, "Menu/Lobby/Create Kitchen");
        OnlineGame.RunUntil(() => ann.Engine.ActiveSceneName == "kitchen" && ann.Engine.FindByPath("Player 1/Interface/Room/Leave") != null
            && ann.Engine.InputState.cursorLocked, "ann playing in her kitchen room with the pointer locked", ann);

        // The key is down for one frame and up for the next, which makes one complete press.
        ann.Engine.InputState.SetKey(KeyCode.Escape, true);
        OnlineGame.Frames(1, ann);
        ann.Engine.InputState.SetKey(KeyCode.Escape, false);
        OnlineGame.Frames(1, ann);
        Assert.False(ann.Engine.InputState.cursorLocked); // paused
        Click(ann, "Player 1/Interface/Room/Leave");
        OnlineGame.RunUntil(() => ann.Engine.ActiveSceneName == "menu" && Flow(ann).ActiveStateName == "Lobby", "ann back in the lobby", ann);
        // A few more frames run after the lobby is reached, so the pointer checks see a state that
        // lasts.
        OnlineGame.Frames(3, ann);

        Assert.False(ann.Engine.InputState.cursorLocked, "the menu's pointer is still locked");
        Assert.True(ann.Engine.InputState.cursorVisible, "the menu's pointer is hidden");
        Assert.Equal(1f, ann.Engine.TimeState.timeScale);
        Assert.False(ann.Client.InRoom);
    }

    [Fact]
    public void APrivateRoomWaitsWithItsCodeAndTheHostsPlayTakesEveryoneJoinedByCode()
    {
        using var h = new RoomHarness();
        using var carol = AtTheMenu(h, "carol");
        Click(carol, "Menu/Lobby/Create private Shooter");
        OnlineGame.RunUntil(() => Flow(carol).ActiveStateName == "InRoom", "carol's private room", carol);
        // The code players type is simply the room's name, so the same string is checked in the
        // label and later entered by dave.
        var code = carol.Client.CurrentRoom!.Name;
        Assert.False(carol.Client.CurrentRoom!.IsVisible);
        Assert.True(carol.Get("Menu/Room").activeSelf);
        OnlineGame.Frames(2, carol);
        Assert.Contains(code, carol.Get("Menu/Room/RoomLabel").GetComponent<Text>()!.text);
        Assert.Equal(code, carol.Get("Online").GetComponent<Handful.Game.Online.GetRoom>()!.RoomName);

        using var dave = AtTheMenu(h, "dave");
        // a random join never finds it
        Click(dave, "Menu/Lobby/Join Shooter");
        OnlineGame.RunUntil(() => dave.Client.InRoom, "dave's random join to end in a room of his own", carol, dave);
        Assert.NotEqual(code, dave.Client.CurrentRoom!.Name);
        OnlineGame.RunUntil(() => dave.Engine.ActiveSceneName == "shooter", "dave's own room to take him to the range", carol, dave);
        // Dave leaves through the client and requests the menu himself, without the room's Leave
        // button, so the wait covers both the scene and its flow machine.
        dave.Client.LeaveRoom();
        dave.Engine.MakeCurrent();
        dave.Engine.RequestSceneLoad("menu");
        OnlineGame.RunUntil(() => dave.Engine.ActiveSceneName == "menu" && Flow(dave).ActiveStateName == "Lobby", "dave back in the lobby", carol, dave);

        OnlineGame.Frames(2, dave); // a second copy of the services goes before its first frame
        Assert.Single(dave.Engine.Roots, r => r.name == "Game Services");
        dave.Get("Menu/Lobby/Code").GetComponent<InputField>()!.text = code;
        Click(dave, "Menu/Lobby/Join by code");
        OnlineGame.RunUntil(() => Flow(dave).ActiveStateName == "InRoom" && carol.Client.CurrentRoom!.PlayerCount == 2, "dave in carol's room", carol, dave);
        OnlineGame.Frames(2, carol, dave);
        Assert.Equal("Players: carol (host), dave", dave.Get("Menu/Room/Players").GetComponent<Text>()!.text);
        // the host's Play is a button; everyone else's waits for the host
        Assert.True(carol.Get("Menu/Room/Play").GetComponent<Button>()!.interactable);
        var davesPlay = dave.Get("Menu/Room/Play").GetComponent<Button>()!;
        Assert.False(davesPlay.interactable);
        Assert.Equal("Waiting for the host", davesPlay.text);

        // only the host's Play counts; it takes both
        Click(dave, "Menu/Room/Play");
        // Nothing should happen, so there is no condition to wait for; five frames give a wrongly
        // accepted Play time to show.
        OnlineGame.Frames(5, carol, dave);
        Assert.Equal("menu", carol.Engine.ActiveSceneName);
        Click(carol, "Menu/Room/Play");
        OnlineGame.RunUntil(() => carol.Engine.ActiveSceneName == "shooter" && dave.Engine.ActiveSceneName == "shooter", "both on the range", carol, dave);
    }

    [Fact]
    public void LeaveInTheRoomPanelGoesBackToTheLobby()
    {
        using var h = new RoomHarness();
        using var erin = AtTheMenu(h, "erin");
        Click(erin, "Menu/Lobby/Create private Kitchen");
        OnlineGame.RunUntil(() => Flow(erin).ActiveStateName == "InRoom", "erin's room", erin);
        Click(erin, "Menu/Room/Leave");
        OnlineGame.RunUntil(() => Flow(erin).ActiveStateName == "Lobby" && !erin.Client.InRoom, "erin back in the lobby", erin);
        Assert.True(erin.Get("Menu/Lobby").activeSelf);
        Assert.False(erin.Get("Menu/Room").activeSelf);
    }
}
