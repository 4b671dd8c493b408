/*
 * Runs two or three game clients in one process against a room harness and checks that tasks and
 * the range round are settled on the master's side and shown on the others. The tests begin with
 * TwoIn, which loads a scene and waits until both clients hold the shared task object. They then
 * act on one client's scene and pump the clients with RunUntil or Frames until the outcome shows
 * elsewhere. MakeCurrent picks the engine that the scene calls after it work on, so it precedes
 * the turning of a knob, the press of a button or the moving of a body.
 */
using Handful.Game.Controls;
using Handful.Game.Online;
using Handful.Game.Range;
using Handful.Game.Tasks;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>The scene's tasks and the range's round as the room's, over real UDP: the master decides, everyone sees the same.</summary>
public class SharedTasksTests
{
    /// <summary>
    /// Null means the object is not in that client's scene yet, which lets RunUntil poll this while
    /// the scene loads. As a side effect the engine of g stays current afterwards.
    /// </summary>
    static NetTasks? Shared(OnlineGame g)
    {
        g.Engine.MakeCurrent();
        var go = g.Engine.FindByPath("Shared Tasks");
        return go == null ? null : go.GetComponent<NetTasks>();
    }

    static (OnlineGame Ann, OnlineGame Bob) TwoIn(RoomHarness h, string scene)
    {
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => scene == "kitchen" ? a.Session.LoadRoomScene() : a.Client.LoadLevel(scene));
        // Bob having the object is not enough: he must also have applied a state, or a test could
        // read his tasks before the master's word has reached him. The null check on the left
        // guards the dereference on the right.
        OnlineGame.RunUntil(() => Shared(ann) != null && Shared(bob) != null && Shared(bob)!.StatesApplied > 0,
            "the shared tasks on both sides", ann, bob);
        return (ann, bob);
    }

    /// <summary>
    /// The path is relative to the Tasks object, so "RadioUp" finds "Tasks/RadioUp".
    /// </summary>
    static T Task<T>(OnlineGame g, string path) where T : SceneTask => g.Get("Tasks/" + path).GetComponent<T>()!;

    [Fact]
    public void OnlyTheMasterDecidesATaskAndTheOtherPlayerSeesItDoneAsWellOnce()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoIn(h, "kitchen");
        using (ann)
        using (bob)
        {
            Assert.Equal(5, Shared(ann)!.Count);
            var annRadio = Task<KnobsTask>(ann, "RadioUp");
            var bobRadio = Task<KnobsTask>(bob, "RadioUp");
            int bobHeard = 0;
            bool annFirst = false;
            // The master's state is read at the moment bob's event fires. Read after the waits
            // below, it would be true whichever side came first.
            bobRadio.Completed += _ => { bobHeard++; annFirst = annRadio.Done; };
            Assert.True(annRadio.DecidesHere!());
            Assert.False(bobRadio.DecidesHere!());

            // bob's own copy of the condition holds at once, but only ann's word makes it count for him
            bob.Engine.MakeCurrent();
            var bobKnob = bob.Get("Kitchen/Radio/VolumeKnob").GetComponent<RotaryKnob>()!;
            bobKnob.SetValue(1f);
            // his turn reaches ann through the shared controls; the task becomes done on hers first
            OnlineGame.RunUntil(() => annRadio.Done, "ann, the master, to count the radio turned up", ann, bob);
            OnlineGame.RunUntil(() => bobRadio.Done, "bob to see the task done", ann, bob);
            // The extra frames give a repeated Completed event time to arrive before the count is
            // checked to be exactly one.
            OnlineGame.Frames(40, ann, bob);
            Assert.Equal(1, bobHeard);
            Assert.True(annFirst, "bob counted the task before the master did");
            Assert.Equal(1, bob.Get("Tasks").GetComponent<TaskList>()!.DoneCount);
            for (int i = 0; i < 5; i++)
            {
                var a = ann.Get("Tasks").GetComponent<TaskList>()!.Tasks[i]!;
                var b = bob.Get("Tasks").GetComponent<TaskList>()!.Tasks[i]!;
                Assert.Equal(a.Title, b.Title);
                Assert.Equal(a.Done, b.Done);
            }

            // bob goes; carol comes later and finds the room's list as it is, the radio done
            bob.Client.LeaveRoom();
            // Bob has to be gone before carol joins, so that what she learns of the radio comes
            // from a room where ann alone remained.
            OnlineGame.RunUntil(() => ann.Client.CurrentRoom!.PlayerCount == 1, "bob to leave", ann, bob);
            using var carol = new OnlineGame(h, "carol");
            carol.Session.Connect();
            OnlineGame.RunUntil(() => carol.Client.IsConnected, "carol to connect", ann, carol);
            Matchmaking.JoinRandom(carol.Client, RoomKinds.Kitchen);
            OnlineGame.RunUntil(() => carol.Client.InRoom && carol.Engine.ActiveSceneName == "kitchen" && Shared(carol) != null, "carol in the kitchen", ann, carol);
            OnlineGame.RunUntil(() => Task<KnobsTask>(carol, "RadioUp").Done, "carol to see the radio task done", ann, carol);
            // A task that nobody completed must still be open for her, which rules out a newcomer
            // simply seeing the whole list as done.
            Assert.False(Task<PutOnTask>(carol, "CupsOnPlates").Done);
            Assert.Equal(1, carol.Get("Tasks").GetComponent<TaskList>()!.DoneCount);
        }
    }

    [Fact]
    public void AConditionThatHoldsOnlyOnAnotherPlayersScreenCountsForNobody()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoIn(h, "kitchen");
        using (ann)
        using (bob)
        {
            // the pan lifted on bob's copy only (the master's copy stays on the stove)
            var bobPan = Task<LiftTask>(bob, "PanUp");
            bob.Engine.MakeCurrent();
            var pan = bob.Get("Kitchen/Props/Pan").transform;
            for (int i = 0; i < 120; i++)
            {
                // The position is written again before each frame, because one frame of simulation
                // or syncing may move the pan. MakeCurrent is repeated with it, since pumping both
                // clients can leave ann's engine current.
                bob.Engine.MakeCurrent();
                pan.position = new Vector3(0.7f, 1.3f, 2.6f);
                OnlineGame.Frames(1, ann, bob);
            }
            // Progress of 1 proves that the lift did count on bob's copy; without it the two
            // checks below would pass even if the pan had never been high enough.
            Assert.Equal(1, bobPan.Progress);
            Assert.False(bobPan.Done);
            Assert.False(Task<LiftTask>(ann, "PanUp").Done);
        }
    }

    [Fact]
    public void TheRoundsClockIsTheMastersAndTheOtherPlayerSeesItRunFinishAndStartOver()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoIn(h, "shooter");
        using (ann)
        using (bob)
        {
            var annRound = ann.Get("RangeRound").GetComponent<RangeRound>()!;
            var bobRound = bob.Get("RangeRound").GetComponent<RangeRound>()!;

            // bob presses start: the press reaches ann, who starts the room's clock
            bob.Engine.MakeCurrent();
            bob.Get("StartButton").GetComponent<PushButton>()!.PressAndReleaseButton();
            OnlineGame.RunUntil(() => annRound.Running, "ann's clock to start", ann, bob);
            OnlineGame.RunUntil(() => bobRound.Running, "bob to see the round running", ann, bob);
            OnlineGame.Frames(50, ann, bob);
            // While the round runs the two clocks may differ by up to 0.3 seconds either way, as
            // the state takes time to travel. Once it has finished, the times are compared
            // exactly.
            Assert.InRange(bobRound.Seconds - annRound.Seconds, -0.3f, 0.3f);

            // everything down on the master's side ends the round there, and its time is bob's too
            ann.Engine.MakeCurrent();
            // Four targets tipped by 90 degrees about X and six bottles broken make up what has to
            // be down, all of it done on ann's copy.
            for (int i = 1; i <= 4; i++) ann.Get($"Knockables/Target{i}").GetComponent<Rigidbody>()!.rotation = Quat.Euler(90f, 0f, 0f);
            for (int i = 1; i <= 6; i++) ann.Get($"Knockables/Bottle{i}").GetComponent<Breakable>()!.Break(Vector3.UnitZ);
            OnlineGame.RunUntil(() => annRound.Finished, "ann's round to finish", ann, bob);
            OnlineGame.RunUntil(() => bobRound.Finished, "bob to see the round finished", ann, bob);
            Assert.Equal(annRound.Seconds, bobRound.Seconds);
            OnlineGame.RunUntil(() => Task<RoundTask>(bob, "Round").Done, "bob to see the round's task done", ann, bob);

            // the reset, pressed by bob, starts over for both
            bob.Engine.MakeCurrent();
            bob.Get("ResetButton").GetComponent<PushButton>()!.PressAndReleaseButton();
            OnlineGame.RunUntil(() => !annRound.Finished && !bobRound.Finished && bobRound.Seconds == 0f, "the round to start over on both sides", ann, bob);
            Assert.False(bobRound.Running);
        }
    }
}
