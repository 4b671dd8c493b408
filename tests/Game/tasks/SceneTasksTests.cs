using System.Text.Json;
using Handful.Game.Range;
using Handful.Game.Tasks;
using Handful.Game.Tests.Hand;
using Handful.Game.Tests.Scene;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Tasks;

/// <summary>The shipped scenes' tasks played through the headless host: none done at the start, each advanced the way a player does it.</summary>
public sealed class SceneTasksTests
{
    static JsonElement[] ReportedTasks(HeadlessSession s)
    {
        using var report = JsonDocument.Parse(s.ReportJson());
        return report.RootElement.GetProperty("tasks").EnumerateArray().Select(t => t.Clone()).ToArray();
    }

    static T Task<T>(HeadlessSession s, string path) where T : SceneTask =>
        s.Engine.FindByPath("Tasks/" + path)!.GetComponent<T>()!;

    [Theory]
    [InlineData("kitchen")]
    [InlineData("shooter")]
    [InlineData("sandbox")]
    public void EveryPlayedSceneHasAtLeastFourTasksAndNoneIsDoneWhenItStarts(string scene)
    {
        using var s = ReachTests.Open(scene);
        // long enough for any condition true at the start to have held past its second
        s.Run(150);
        var tasks = ReportedTasks(s);
        Assert.True(tasks.Length >= 4, $"{scene} has {tasks.Length} tasks");
        foreach (var t in tasks)
        {
            string name = t.GetProperty("name").GetString()!;
            Assert.False(string.IsNullOrWhiteSpace(name));
            Assert.False(t.GetProperty("done").GetBoolean(), $"{scene}: \"{name}\" is done at the start");
            var progress = t.GetProperty("progress").GetString()!.Split('/');
            Assert.True(int.Parse(progress[0]) < int.Parse(progress[1]), $"{scene}: \"{name}\" is at {t.GetProperty("progress")}");
        }
        Assert.Equal(0, s.Engine.FindByPath("Tasks")!.GetComponent<TaskList>()!.DoneCount);
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ACupThePlayerCarriesOntoAFreePlateCoversItAndOnlyAfterASecondAtRestWouldItCount()
    {
        using var s = ReachTests.Open("kitchen");
        var player = new ReachPlayer(s, "Player/Hand");
        var cups = Task<PutOnTask>(s, "CupsOnPlates");
        var cup = s.Engine.FindByPath("Kitchen/Props/Cup2")!;
        var plate = s.Engine.FindByPath("Kitchen/Props/Plate3")!;
        Assert.Null(ReachTests.TakeAndLiftAndHold(player, cup, 1.15f));
        Assert.Equal(0, cups.Progress);

        // over the plate, down until the cup is just above it, and let go
        var over = plate.transform.position;
        Assert.True(player.MoveTo(() => new Vector3(over.X, player.Wrist.position.Y, over.Z) + (player.Wrist.position - cup.transform.position) with { Y = 0f }, 0.015f, 600),
            $"never got the cup over the plate (cup {cup.transform.position}, plate {over})");
        player.MoveTo(() => player.Wrist.position + (over + new Vector3(0f, 0.09f, 0f) - cup.transform.position) with { X = 0f, Z = 0f }, 0.01f, 300, maxSpeed: 0.2f);
        player.Up("Mouse0");
        for (int i = 0; i < 120 && cups.Progress == 0; i++) player.Step();
        Assert.Equal(1, cups.Progress);
        Assert.Equal(3, cups.Total);
        Assert.False(cups.Done); // one plate of three

        using var report = JsonDocument.Parse(s.ReportJson());
        var row = report.RootElement.GetProperty("tasks").EnumerateArray().First(t => t.GetProperty("name").GetString() == "Put a cup on each plate");
        Assert.Equal("1/3", row.GetProperty("progress").GetString());
    }

    [Fact]
    public void TheTaskCountsOnlyOnceItsConditionHeldASecondWithoutABreak()
    {
        using var s = ReachTests.Open("kitchen");
        var cups = Task<PutOnTask>(s, "CupsOnPlates");
        var list = s.Engine.FindByPath("Tasks")!.GetComponent<TaskList>()!;
        int completions = 0;
        cups.Completed += _ => completions++;
        void Place(string cup, string plate)
        {
            var p = s.Engine.FindByPath("Kitchen/Props/" + plate)!.transform.position;
            var body = s.Engine.FindByPath("Kitchen/Props/" + cup)!.GetComponent<Rigidbody>()!;
            body.position = p + new Vector3(0f, 0.06f, 0f);
            body.rotation = Quaternion.Identity;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        // the stacked plates apart first, so there are three to cover
        var plate2 = s.Engine.FindByPath("Kitchen/Props/Plate2")!.GetComponent<Rigidbody>()!;
        plate2.position = new Vector3(-1.0f, 0.77f, 1.2f);
        plate2.velocity = Vector3.Zero;
        s.Run(30);
        Place("Cup1", "Plate1");
        Place("Cup2", "Plate2");
        Place("Cup3", "Plate3");
        s.Run(35); // 0.7 s: all three covered, not yet long enough
        Assert.Equal(3, cups.Progress);
        Assert.False(cups.Done);

        // one cup knocked off before the second is up: the hold starts again
        var cup3 = s.Engine.FindByPath("Kitchen/Props/Cup3")!.GetComponent<Rigidbody>()!;
        cup3.position = new Vector3(-1.2f, 0.81f, 1.25f);
        cup3.velocity = Vector3.Zero;
        s.Run(5);
        Assert.Equal(0f, cups.HeldFor);
        Place("Cup3", "Plate3");
        s.Run(35);
        Assert.False(cups.Done, "the time before the break counted");
        s.Run(30);
        Assert.True(cups.Done);
        Assert.Equal(1, completions);
        Assert.Equal(1, list.DoneCount);
        Assert.Equal("Done: Put a cup on each plate", list.Note);

        // done stays done, whatever happens to the table after
        cup3.position = new Vector3(-1.2f, 0.81f, 1.25f);
        s.Run(60);
        Assert.True(cups.Done);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TheScriptedDragOnAStoveKnobLightsABurnerOfTheBurnersTask()
    {
        // seen through the kitchen's own camera, where the script's pointer positions are aimed
        using var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        Assert.True(s.Load("kitchen").Loaded);
        s.Run(1);
        s.Engine.MakeCurrent();
        Object.Destroy(s.Engine.FindByPath("Player")!);
        s.Run(1);
        s.Engine.InputState.cursorLocked = false;
        var burners = Task<KnobsTask>(s, "Burners");
        s.Input = InputScript.Load(TestContent.Input("kitchen-controls.json"), out var errors)!;
        Assert.Empty(errors);
        Assert.Equal(0, burners.Progress);
        s.Run(200);
        Assert.Equal(1, burners.Progress);
        Assert.Equal(4, burners.Total);
        Assert.False(burners.Done);
    }

    [Fact]
    public void TheCommittedShootScriptAdvancesTheTargetsTaskWithoutFinishingAnything()
    {
        using var s = HandSceneTests.Open("shooter");
        var script = InputScript.Load(TestContent.Input("shooter-shoot.json"), out var errors)!;
        Assert.Empty(errors);
        s.Input = script;
        s.Run(script.LastFrame + 20);
        var tasks = ReportedTasks(s);
        var targets = tasks.First(t => t.GetProperty("name").GetString() == "Knock down all four targets");
        Assert.StartsWith("1/", targets.GetProperty("progress").GetString());
        Assert.DoesNotContain(tasks, t => t.GetProperty("done").GetBoolean());
    }

    [Fact]
    public void ARoundStartsOnTheGreenButtonEndsWithEverythingDownShowsOnTheBoardAndTheResetStartsOver()
    {
        using var s = ReachTests.Open("shooter");
        var e = s.Engine;
        var round = e.FindByPath("RangeRound")!.GetComponent<RangeRound>()!;
        var board = e.FindByPath("Scoreboard")!.GetComponent<Scoreboard>()!;
        var roundTask = Task<RoundTask>(s, "Round");
        s.Run(10);
        Assert.False(round.Running);

        e.MakeCurrent();
        e.FindByPath("StartButton")!.GetComponent<Handful.Game.Controls.PushButton>()!.PressAndReleaseButton();
        s.Run(50);
        Assert.True(round.Running);
        Assert.InRange(round.Seconds, 0.8f, 1.2f);
        using (var report = JsonDocument.Parse(s.ReportJson()))
        {
            var r = report.RootElement.GetProperty("round");
            Assert.True(r.GetProperty("running").GetBoolean());
            Assert.InRange(r.GetProperty("seconds").GetSingle(), 0.8f, 1.2f);
        }

        // every target over and every bottle broken: the clock stops there
        e.MakeCurrent();
        for (int i = 1; i <= 3; i++) e.FindByPath($"Knockables/Target{i}")!.GetComponent<Rigidbody>()!.rotation = Quat.Euler(90f, 0f, 0f);
        for (int i = 1; i <= 6; i++) e.FindByPath($"Knockables/Bottle{i}")!.GetComponent<Breakable>()!.Break(Vector3.UnitZ);
        s.Run(20);
        Assert.True(round.Running, "the round ended with a target still up");
        e.FindByPath("Knockables/Target4")!.GetComponent<Rigidbody>()!.rotation = Quat.Euler(90f, 0f, 0f);
        s.Run(2);
        Assert.False(round.Running);
        Assert.True(round.Finished);
        float seconds = round.Seconds;
        Assert.InRange(seconds, 1.2f, 1.8f);
        Assert.Equal(seconds, round.BestSeconds);
        s.Run(60);
        Assert.Equal(seconds, round.Seconds);
        Assert.True(roundTask.Done);
        var label = GuiRecords(s);
        Assert.Contains(label, l => l.StartsWith("Targets down: 4 / 4", StringComparison.Ordinal) && l.Contains("Round: ", StringComparison.Ordinal));

        // the red button puts the range back and the clock with it
        e.MakeCurrent();
        e.FindByPath("ResetButton")!.GetComponent<Handful.Game.Controls.PushButton>()!.PressAndReleaseButton();
        s.Run(30);
        Assert.False(round.Running);
        Assert.False(round.Finished);
        Assert.Equal(0f, round.Seconds);
        Assert.Equal(seconds, round.BestSeconds);
        Assert.Equal(0, board.Score);
    }

    [Fact]
    public void EverySandboxTaskDoneByPuttingThingsInPlaceEndsWithTheNoteThatAllAre()
    {
        using var s = ReachTests.Open("sandbox");
        var e = s.Engine;
        var list = e.FindByPath("Tasks")!.GetComponent<TaskList>()!;
        int completions = 0;
        foreach (var t in list.Tasks) t!.Completed += _ => completions++;
        void Put(string path, Vector3 at, Quaternion? rotation = null)
        {
            var body = e.FindByPath("Things/" + path)!.GetComponent<Rigidbody>()!;
            body.position = at;
            body.rotation = rotation ?? Quaternion.Identity;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        e.MakeCurrent();
        // the red cube on the tower of three, the ball on the cup, the stick on its end, the can held up
        Put("Cube", new Vector3(-0.5f, 0.9625f + 0.062f, -0.1f));
        Put("Ball", new Vector3(0.3f, 0.75f + 0.16f, 0.42f));
        Put("Stick", new Vector3(0.05f, 0.75f + 0.181f, -0.3f), Quat.Euler(0f, 0f, 90f));
        var can = e.FindByPath("Things/Can")!.GetComponent<Rigidbody>()!;
        can.isKinematic = true;
        can.position = new Vector3(-0.05f, 1.08f, 0.4f);
        s.Run(120);

        foreach (var t in list.Tasks) Assert.True(t!.Done, $"\"{t.Title}\" is at {t.Progress}/{t.Total}");
        Assert.Equal(4, list.DoneCount);
        Assert.Equal(4, completions);
        Assert.Equal("All tasks done!", list.Note);
        Assert.Contains(GuiRecords(s), l => l == "All tasks done!");
    }

    static List<string> GuiRecords(HeadlessSession s)
    {
        var gui = s.Engine.Gui;
        return gui.Records.Select(r => r.text ?? "").ToList();
    }
}
