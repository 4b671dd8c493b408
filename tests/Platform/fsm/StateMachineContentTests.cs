/*
 * Checks state machines described in scene JSON, from loading through to their actions. The first
 * test loads a pot whose lid machine shows steam, signals a second machine on the stove and closes
 * again after a wait. The second checks that an action kind the loader does not know is reported
 * with its location.
 */
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Tests.Content;

namespace Handful.Platform.Tests.Fsm;

public sealed class StateMachineContentTests
{
    [Fact]
    public void AMachineWrittenInAFileRunsItsActionsOnItsEvents()
    {
        using var c = new TempContent();
        // Stove names no initial state and starts in its first, Off. Pot's Open state has no
        // transitions of its own, so only the global Reset, sent by its own Wait, can bring it
        // back to Closed.
        c.Scene("pot", """
            {
              "objects": [
                { "name": "Steam", "active": false },
                { "name": "Stove", "components": [ { "type": "StateMachine", "states": [
                    { "name": "Off", "transitions": [ { "eventName": "LidOpen", "toState": "On" } ] },
                    { "name": "On" } ] } ] },
                { "name": "Pot", "components": [ { "type": "StateMachine", "machineName": "Lid", "initialState": "Closed",
                    "globalTransitions": [ { "eventName": "Reset", "toState": "Closed" } ],
                    "states": [
                      { "name": "Closed", "actions": [ { "kind": "SetActive", "target": "Steam", "active": false } ],
                        "transitions": [ { "eventName": "Animate", "toState": "Open" } ] },
                      { "name": "Open", "actions": [
                          { "kind": "SetActive", "target": "Steam", "active": true },
                          { "kind": "SendEvent", "target": "Stove", "eventName": "LidOpen" },
                          { "kind": "Wait", "seconds": 0.5, "eventName": "Reset" } ] }
                    ] } ] }
              ]
            }
            """);
        using var engine = GameHost.Bare();
        var result = new ContentLoader(c.Root).LoadScene(engine, "pot");
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        // The machines enter their initial states in the first tick, so there is no active state
        // to look at before it.
        engine.Tick(0.1f);
        var lid = StateMachine.Find(engine.FindByPath("Pot")!, "Lid")!;
        var stove = StateMachine.Find(engine.FindByPath("Stove")!)!;
        var steam = engine.FindByPath("Steam")!;
        Assert.Equal("Closed", lid.ActiveStateName);

        // The last argument picks the machine by its machineName, as an object may carry more than
        // one.
        Assert.True(StateMachine.Send(engine.FindByPath("Pot")!, "Animate", "Lid"));
        Assert.Equal("Open", lid.ActiveStateName);
        Assert.True(steam.activeSelf);
        // The stove has already moved although no tick has passed since the send: an event from
        // one machine to another is handled within the same call.
        Assert.Equal("On", stove.ActiveStateName);

        // Six ticks of 0.1 s take the machine past its 0.5 s wait. Reset then enters Closed, whose
        // entry action hides the steam again.
        for (int i = 0; i < 6; i++) engine.Tick(0.1f);
        Assert.Equal("Closed", lid.ActiveStateName);
        Assert.False(steam.activeSelf);
        // Messages at Info level are allowed; a warning or an error anywhere in the run fails the
        // test.
        Assert.DoesNotContain(engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AnUnknownActionKindIsAContentError()
    {
        using var c = new TempContent();
        var file = c.Scene("bad", """
            { "objects": [ { "name": "M", "components": [ { "type": "StateMachine",
                "states": [ { "name": "A", "actions": [ { "kind": "Explode" } ] } ] } ] } ] }
            """);
        var errors = new ContentLoader(c.Root).Check(file);
        // The error must quote the unknown value and point at the exact action, so that an author
        // can find it in a long file.
        Assert.Contains(errors, e => e.Message.Contains("Explode") && e.Location.Contains("states[0].actions[0].kind"));
    }
}
