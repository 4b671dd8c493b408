/*
 * Checks that what a player changes or achieves in one run of a game scene is on disk and in force
 * in the next. A test opens a scene, acts on its components, reads the JSON through File() while
 * the session is still open, then opens the scene again. The two sessions share nothing but
 * _folder, so what the second one remembers came from the records file. xUnit makes a new instance
 * for each test, so the tests do not see each other's records.
 */
using System.Text.Json;
using Handful.Game.Controls;
using Handful.Game.HandInput;
using Handful.Game.Records;
using Handful.Game.Range;
using Handful.Game.Tasks;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Records;

/// <summary>The records through the game: the pause panel's settings, tasks done and the task list's first showing kept from one run to the next.</summary>
public sealed class PlayerRecordsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "handful-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Use comes before Load, so the records are already attached to the engine when the scene is
    /// loaded. A frame is 0.02 s, so 50 frames make one second of game time.
    /// </summary>
    HeadlessSession Run(string scene)
    {
        var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        PlayerRecords.Use(s.Engine, _folder);
        Assert.True(s.Load(scene).Loaded);
        s.Run(3);
        return s;
    }

    /// <summary>
    /// Reads the disk afresh at each call, so a later call sees later writes. The method's own name
    /// hides the File class here, hence the full System.IO.File.
    /// </summary>
    JsonElement File() => JsonDocument.Parse(System.IO.File.ReadAllBytes(Path.Combine(_folder, RecordsFile.FileName))).RootElement;

    [Fact]
    public void ThePausePanelsSettingsAreWrittenWhenChangedAndInPlaceOnTheNextRun()
    {
        float changed;
        using (var s = Run("sandbox"))
        {
            var panel = s.Engine.FindByPath("Interface")!.GetComponent<PausePanel>()!;
            s.Engine.MakeCurrent();
            panel.IncreaseSensitivity();
            panel.IncreaseSensitivity();
            panel.ToggleTiltWithMovement();
            changed = panel.Sensitivity;
            // The file is read before the session is disposed, so the settings must be saved
            // during play and not only at shutdown.
            s.Run(2);
            Assert.Equal(changed, File().GetProperty("sensitivity").GetSingle(), 4);
            Assert.True(File().GetProperty("tiltWithMovement").GetBoolean());
        }
        using (var s = Run("sandbox"))
        {
            var panel = s.Engine.FindByPath("Interface")!.GetComponent<PausePanel>()!;
            s.Engine.MakeCurrent();
            Assert.Equal(changed, panel.Sensitivity, 4);
            Assert.True(panel.TiltWithMovement);
            // the tilt reached the hands too: plain motion twists
            Assert.Equal("Mouse X", s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsStandaloneInput>()!.RotateForearmAxis);
        }
    }

    /// <summary>
    /// Finishes a round without shooting: lays the four targets flat, breaks the six bottles, and
    /// lets three frames pass for the round to notice. The frames run before that set the time, so
    /// 100 give about 2 s and 200 about 4 s.
    /// </summary>
    static float PlayARound(HeadlessSession s, int frames)
    {
        var e = s.Engine;
        var round = e.FindByPath("RangeRound")!.GetComponent<RangeRound>()!;
        e.MakeCurrent();
        round.StartRound();
        s.Run(frames);
        for (int i = 1; i <= 4; i++) e.FindByPath($"Knockables/Target{i}")!.GetComponent<Rigidbody>()!.rotation = Quat.Euler(90f, 0f, 0f);
        for (int i = 1; i <= 6; i++) e.FindByPath($"Knockables/Bottle{i}")!.GetComponent<Breakable>()!.Break(Vector3.UnitZ);
        s.Run(3);
        Assert.True(round.Finished);
        return round.Seconds;
    }

    [Fact]
    public void TheBestRoundIsKeptOnlyWhenItIsBetterAndTheBoardShowsItOnTheNextRun()
    {
        float first;
        using (var s = Run("shooter"))
        {
            first = PlayARound(s, 100);
            Assert.Equal(first, File().GetProperty("bestRounds").GetProperty("shooter").GetSingle(), 3);
        }
        using (var s = Run("shooter"))
        {
            var round = s.Engine.FindByPath("RangeRound")!.GetComponent<RangeRound>()!;
            Assert.Equal(first, round.BestSeconds, 3);
            s.Run(2);
            // The time is cut to tenths, not rounded: 2.06 s becomes 20.6, then 20, then 2.0. The
            // invariant format keeps the decimal point whatever the machine's culture.
            Assert.Contains(s.Engine.Gui.Records, r => r.text != null && r.text.Contains(FormattableString.Invariant($"Best: {(int)(first * 10f) / 10f:0.0} s"), StringComparison.Ordinal));
            float slower = PlayARound(s, 200);
            Assert.True(slower > first);
            Assert.Equal(first, round.BestSeconds, 3);
            Assert.Equal(first, File().GetProperty("bestRounds").GetProperty("shooter").GetSingle(), 3);
        }
    }

    [Fact]
    public void ATaskDoneIsCountedInTheRecordsAndTheListOpensByItselfOnlyTheFirstTime()
    {
        using (var s = Run("kitchen"))
        {
            var list = s.Engine.FindByPath("Tasks")!.GetComponent<TaskList>()!;
            Assert.True(list.Open);
            s.Engine.MakeCurrent();
            s.Engine.FindByPath("Kitchen/Radio/VolumeKnob")!.GetComponent<RotaryKnob>()!.SetValue(1f);
            s.Run(60);
            Assert.True(s.Engine.FindByPath("Tasks/RadioUp")!.GetComponent<KnobsTask>()!.Done);
            // Nothing turns the knob back during the 60 frames, yet the count is 1: a task is
            // counted once when done, not once a frame.
            Assert.Equal(1, File().GetProperty("tasks").GetProperty("kitchen").GetProperty("Turn the radio all the way up").GetInt32());
            Assert.True(File().GetProperty("taskListSeen").GetBoolean());
        }
        using (var s = Run("kitchen"))
        {
            var list = s.Engine.FindByPath("Tasks")!.GetComponent<TaskList>()!;
            Assert.False(list.Open);
            // a new run asks again: the task is not done, though the records remember it was
            Assert.False(s.Engine.FindByPath("Tasks/RadioUp")!.GetComponent<KnobsTask>()!.Done);
            s.Engine.InputState.SetKey(KeyCode.T, true);
            s.Step();
            Assert.True(list.Open);
            // The key is let go before it is pressed again, so the second press is a new one and
            // closes the list.
            s.Engine.InputState.SetKey(KeyCode.T, false);
            s.Run(2);
            s.Engine.InputState.SetKey(KeyCode.T, true);
            s.Step();
            Assert.False(list.Open);
            Assert.Equal(1, PlayerRecords.Of(s.Engine)!.Data.TimesDone("kitchen", "Turn the radio all the way up"));
        }
    }
}
