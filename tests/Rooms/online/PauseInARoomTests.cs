using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>A pause in a room pauses the player who took it and nobody else.</summary>
public class PauseInARoomTests
{
    [Fact]
    public void TheMastersPauseStopsHerHandButTheRoomsPropsGoOnForBob()
    {
        using var h = new RoomHarness();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene());
        using (ann)
        using (bob)
        {
            OnlineGame.RunUntil(() => ann.Engine.FindByPath("Player 2") != null && bob.Engine.FindByPath("Player 1") != null
                && bob.Engine.FindByPath("Kitchen/Props/Apple") is { } a && a.GetComponent<NetView>() != null, "both players and the props on both sides", ann, bob);
            OnlineGame.Frames(10, ann, bob);
            ann.Engine.MakeCurrent();
            var panel = ann.Get("Player 1/Interface").GetComponentInChildren<PausePanel>(includeInactive: true)!;
            panel.Pause();
            Assert.True(panel.Paused);
            Assert.Equal(1f, Time.timeScale);

            // the master's apple, thrown up while she pauses, flies on her side and so on bob's
            var annApple = ann.Get("Kitchen/Props/Apple").GetComponent<Rigidbody>()!;
            var bobApple = bob.Get("Kitchen/Props/Apple").transform;
            float rest = bobApple.position.Y;
            annApple.velocity = new Vector3(0f, 2.5f, 0f);
            annApple.WakeUp();
            OnlineGame.RunUntil(() => bobApple.position.Y > rest + 0.1f, "bob to see the apple fly", ann, bob);

            ann.Engine.MakeCurrent();
            panel.Resume();
            Assert.False(panel.Paused);
            Assert.Equal(1f, Time.timeScale);
            // out of a room the pause still stops the world
            ann.Client.LeaveRoom();
            OnlineGame.RunUntil(() => !ann.Client.InRoom, "ann out of the room", ann, bob);
            ann.Engine.MakeCurrent();
            panel.Pause();
            Assert.Equal(0f, Time.timeScale);
            panel.Resume();
            Assert.Equal(1f, Time.timeScale);
        }
    }
}
