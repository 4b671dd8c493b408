/*
 * Walks a small scene's state machine through a client's whole online life, using the client's
 * callbacks as its events. The scene is written to a temporary content folder, loaded into ann's
 * game and run frame by frame. Between waits the test makes the menu and client calls that should
 * raise the next callback. Order matters, because a state answers just the event named in its own
 * transition, so each step relies on the one before.
 */
using Handful.Game.Online;
using Handful.Game;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>A scene with nothing online but PhotonConnectStart, the matchmaking and a state machine: the client's callbacks reach the machine as events.</summary>
public class EventForwardingTests
{
    /// <summary>
    /// Each state from Start to Alone has a single way on, so a callback that is missing or out of
    /// order leaves the machine short of the state the test waits for. OnDisconnected is global and
    /// applies from any state.
    /// </summary>
    const string Scene = """
        { "name": "arena", "objects": [
            { "name": "Online", "components": [ {"type": "PhotonConnectStart"}, {"type": "JoinRandom_Prop_Room"} ] },
            { "name": "Flow", "components": [ { "type": "StateMachine", "initialState": "Start",
                "globalTransitions": [ { "eventName": "OnDisconnected", "toState": "Gone" } ],
                "states": [
                  { "name": "Start", "transitions": [ { "eventName": "OnConnectedToMaster", "toState": "Online" } ] },
                  { "name": "Online", "transitions": [ { "eventName": "OnJoinRandomFailed", "toState": "NoRoom" } ] },
                  { "name": "NoRoom", "transitions": [ { "eventName": "OnCreatedRoom", "toState": "Created" } ] },
                  { "name": "Created", "transitions": [ { "eventName": "OnJoinedRoom", "toState": "InRoom" } ] },
                  { "name": "InRoom", "transitions": [ { "eventName": "OnPlayerEnteredRoom", "toState": "Company" } ] },
                  { "name": "Company", "transitions": [ { "eventName": "OnPlayerLeftRoom", "toState": "Alone" } ] },
                  { "name": "Alone", "transitions": [ { "eventName": "OnLeftRoom", "toState": "Out" } ] },
                  { "name": "Out" },
                  { "name": "Gone" } ] } ] } ] }
        """;

    [Fact]
    public void TheClientsCallbacksDriveTheScenesStateMachine()
    {
        using var h = new RoomHarness(); // disposed twice: once below, as the service going away
        using var content = new TempContent("""{ "object": { "name": "Player" } }""", Scene);
        using var ann = new OnlineGame(h, "ann", content.Root);
        ann.Engine.MakeCurrent();
        Assert.True(ann.Loader.LoadScene(ann.Engine, "arena").Loaded);
        var flow = ann.Get("Flow").GetComponent<StateMachine>()!;
        var menu = ann.Get("Online").GetComponent<JoinRandom_Prop_Room>()!;
        void Expect(string state) => OnlineGame.RunUntil(() => flow.ActiveStateName == state, $"the machine to reach {state} (it is in {flow.ActiveStateName})", ann);

        Expect("Online");
        menu.JoinKitchen();
        Expect("NoRoom");
        menu.CreateKitchen();
        // InRoom can be entered only from Created, so reaching it proves that OnCreatedRoom came
        // before OnJoinedRoom.
        Expect("InRoom");
        var bob = h.Connect("bob");
        bob.Client.JoinRoom(ann.Client.CurrentRoom!.Name);
        // Bob has no game of his own here, so the condition pumps the harness while RunUntil runs
        // ann's frames.
        OnlineGame.RunUntil(() => { h.Pump(); return flow.ActiveStateName == "Company" && bob.Client.InRoom; }, "bob's arrival", ann);
        Assert.True(bob.Client.LeaveRoom());
        OnlineGame.RunUntil(() => { h.Pump(); return flow.ActiveStateName == "Alone"; }, "bob's leaving", ann);
        ann.Client.LeaveRoom();
        Expect("Out");
        h.Dispose(); // the service goes away
        // Out has no transitions of its own, so only the global one can lead to Gone.
        Expect("Gone");
    }
}
