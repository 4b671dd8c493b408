/*
 * Tests the records at two levels: RecordsFile's own functions for choosing the folder, writing,
 * reading and parsing, and PlayerRecords on a bare engine, where trouble with the file must also
 * end in the right log message and a running game. Reading reports two separate things: broken
 * means the file as a whole was unusable, while problem is a text that may also name a single bad
 * value in a file whose other values are kept. Each test works in its own temporary folder, made
 * by the constructor and deleted by Dispose.
 */
using System.Text;
using System.Text.Json;
using Handful.Game.Records;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Records;

/// <summary>The records file: what is written is read back, and what is broken or missing gives the defaults, a message, and never a stop.</summary>
public sealed class RecordsFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "handful-records-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(_folder, RecordsFile.FileName);

    public RecordsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is already gone raises DirectoryNotFoundException, which is an
        // IOException, so it does not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// An override is taken as it stands, with nothing added, while a config home gets handful
    /// appended. A blank override counts as none: two spaces with /home/ann/.cfg give
    /// /home/ann/.cfg/handful. The candidates are passed in as arguments, so the result does not
    /// hang on the machine's environment.
    /// </summary>
    [Theory]
    [InlineData("/srv/handful-settings", "/home/ann/.cfg", "/srv/handful-settings")]
    [InlineData(null, "/home/ann/.cfg", "/home/ann/.cfg/handful")]
    [InlineData("  ", "/home/ann/.cfg", "/home/ann/.cfg/handful")]
    public void TheFolderIsTheOverrideElseHandfulInTheConfigHome(string? overridden, string? configHome, string expected)
    {
        Assert.Equal(expected, RecordsFile.DefaultFolder(overridden, configHome, "/home/ann/.config"));
    }

    /// <summary>
    /// A relative config home is passed over, not resolved against the current directory:
    /// relative/cfg falls through to the platform's folder and gives /home/ann/.config/handful.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ann/.config", "/home/ann/.config/handful")]
    [InlineData("relative/cfg", "/home/ann/.config", "/home/ann/.config/handful")]
    [InlineData(null, "", null)] // no settings folder at all: the records stay in memory
    public void WithoutAnAbsoluteConfigHomeThePlatformsSettingsFolderIsUsed(string? configHome, string applicationData, string? expected)
    {
        Assert.Equal(expected, RecordsFile.DefaultFolder(null, configHome, applicationData));
    }

    [Fact]
    public void WhatIsWrittenIsReadBackAndNoTemporaryFileIsLeft()
    {
        var data = new RecordsData { Sensitivity = 0.26f, TiltWithMovement = true, TaskListSeen = true };
        data.TasksDone["kitchen"] = new Dictionary<string, int> { ["Put a cup on each plate"] = 2, ["Light all four burners"] = 1 };
        data.TasksDone["shooter"] = new Dictionary<string, int> { ["Break every bottle"] = 5 };
        data.BestRounds["shooter"] = 12.345f;
        Assert.True(RecordsFile.Write(FilePath, data, out var problem), problem);
        // a second write replaces the first in place
        data.BestRounds["shooter"] = 11.5f;
        Assert.True(RecordsFile.Write(FilePath, data, out problem), problem);

        var back = RecordsFile.Read(FilePath, out problem, out bool broken);
        Assert.Null(problem);
        Assert.False(broken);
        Assert.Equal(0.26f, back.Sensitivity, 4);
        Assert.True(back.TiltWithMovement);
        Assert.True(back.TaskListSeen);
        Assert.Equal(2, back.TimesDone("kitchen", "Put a cup on each plate"));
        Assert.Equal(1, back.TimesDone("kitchen", "Light all four burners"));
        Assert.Equal(5, back.TimesDone("shooter", "Break every bottle"));
        Assert.Equal(11.5f, back.BestRounds["shooter"], 3);
        // The listing must match exactly, so a helper file left beside the records by either write
        // fails the test.
        Assert.Equal(new[] { RecordsFile.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The empty text, the cut-off object and the plain line are not valid JSON. The array and the
    /// string are, but the top level must be an object, so they count as broken too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"sensitivity\": 0.2,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"settings\"")]
    [InlineData("sensitivity = 0.2")]
    public void ABrokenFileGivesTheDefaultsIsSetAsideAndAWellFormedOneTakesItsPlace(string content)
    {
        File.WriteAllText(FilePath, content);
        using var engine = GameHost.Bare();
        // This one call reads the bad file, sets it aside and writes a fresh one; the checks down
        // to the tick pass without a frame being run.
        var records = PlayerRecords.Use(engine, _folder);

        Assert.Equal(RecordsData.DefaultSensitivity, records.Data.Sensitivity);
        Assert.False(records.Data.TiltWithMovement);
        Assert.Empty(records.Data.TasksDone);
        var warning = Assert.Single(engine.LogCapture.Snapshot(), l => l.Level == LogLevel.Warning);
        Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);
        Assert.Contains("defaults", warning.Message, StringComparison.Ordinal);
        Assert.Equal(warning.Message, records.ReadWarning);
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));
        RecordsFile.Read(FilePath, out var problem, out bool broken);
        Assert.Null(problem);
        Assert.False(broken);
        engine.Tick(0.02f); // and the game goes on
    }

    /// <summary>
    /// Each row puts one bad entry before a good taskListSeen, whose true value shows that parsing
    /// went on past it. Sensitivity is limited on both sides: -1 is too low and 1e30, though a
    /// finite float, too high. An unknown name such as volume is reported as well.
    /// </summary>
    [Theory]
    [InlineData("{\"sensitivity\": \"fast\", \"taskListSeen\": true}", "\"sensitivity\"")]
    [InlineData("{\"sensitivity\": -1, \"taskListSeen\": true}", "\"sensitivity\"")]
    [InlineData("{\"sensitivity\": 1e30, \"taskListSeen\": true}", "\"sensitivity\"")]
    [InlineData("{\"tiltWithMovement\": 1, \"taskListSeen\": true}", "\"tiltWithMovement\"")]
    [InlineData("{\"tasks\": [\"kitchen\"], \"taskListSeen\": true}", "\"tasks\"")]
    [InlineData("{\"tasks\": {\"kitchen\": {\"Light all four burners\": -2}}, \"taskListSeen\": true}", "Light all four burners")]
    [InlineData("{\"bestRounds\": {\"shooter\": -3}, \"taskListSeen\": true}", "\"bestRounds\".\"shooter\"")]
    [InlineData("{\"volume\": 11, \"taskListSeen\": true}", "\"volume\" is not a setting")]
    public void AWrongValueIsNamedAndLeftAtItsDefaultWhileTheRestIsKept(string json, string named)
    {
        var data = RecordsFile.Parse(Encoding.UTF8.GetBytes(json), "test.json", out var problem, out bool broken);
        Assert.False(broken);
        Assert.NotNull(problem);
        Assert.Contains("test.json", problem, StringComparison.Ordinal);
        Assert.Contains(named, problem, StringComparison.Ordinal);
        Assert.True(data.TaskListSeen);
        Assert.Equal(RecordsData.DefaultSensitivity, data.Sensitivity);
        Assert.False(data.TiltWithMovement);
        Assert.Empty(data.BestRounds);
        // Looks inside the scenes rather than at the outer map: in the row with -2 the count must
        // be dropped, but an empty entry for kitchen may remain.
        Assert.All(data.TasksDone.Values, t => Assert.Empty(t));
    }

    [Fact]
    public void AFileTooBigToBeSettingsIsNotReadIn()
    {
        // Writes 40000 entries of 9 to 13 characters each, about 509,000 bytes in all.
        File.WriteAllText(FilePath, "{\"tasks\": {" + string.Concat(Enumerable.Range(0, 40000).Select(i => $"\"s{i}\": {{}},")) + "}}");
        var data = RecordsFile.Read(FilePath, out var problem, out bool broken);
        Assert.True(broken);
        // The last entry ends in a comma, so this text would not pass as strict JSON either. The
        // word "bytes" in the message is what shows that the size was the reason.
        Assert.Contains("bytes", problem, StringComparison.Ordinal);
        Assert.Empty(data.TasksDone);
    }

    [Fact]
    public void AFirstRunSaysThereIsNoFileYetAndLeavesAWellFormedOne()
    {
        using var engine = GameHost.Bare();
        // Neither new nor handful exists yet, so Use has to create both levels. No frame is run
        // before the file is checked, so the first write happens inside Use.
        var records = PlayerRecords.Use(engine, Path.Combine(_folder, "new", "handful"));
        Assert.DoesNotContain(engine.LogCapture.Snapshot(), l => l.Level >= LogLevel.Warning);
        Assert.Contains(engine.LogCapture.Snapshot(), l => l.Message.Contains("no settings file", StringComparison.Ordinal));
        Assert.True(File.Exists(records.Path));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(records.Path!));
        Assert.Equal(RecordsData.DefaultSensitivity, doc.RootElement.GetProperty("sensitivity").GetSingle(), 4);
        // With nothing done yet, both maps must still be written, as objects rather than null or
        // left out.
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("tasks").ValueKind);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("bestRounds").ValueKind);
    }

    [Fact]
    public void AFolderThatTakesNoWritesIsOneWarningAndTheGameGoesOnWithItsRecordsInMemory()
    {
        // a regular file where the folder should be: no one, not even the superuser, can make
        // the folder, so the write fails as it does in a read-only one
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        using var engine = GameHost.Bare();
        var records = PlayerRecords.Use(engine, Path.Combine(blocker, "handful"));
        records.TaskDone("kitchen", "Light all four burners");
        records.RoundFinished("shooter", 9.5f);
        // Set on the input state and not on the records, which must pick it up by themselves; the
        // check of Data.Sensitivity below shows that they do.
        engine.InputState.mouseSensitivity = 0.3f;
        engine.Tick(0.02f);
        engine.Tick(0.02f);

        Assert.True(records.WriteFailed);
        Assert.Equal(0, records.Writes);
        // Opening the records, three changes and two ticks all meet the unusable folder, yet one
        // warning is logged, so a failure is not reported again on each frame.
        var warning = Assert.Single(engine.LogCapture.Snapshot(), l => l.Level == LogLevel.Warning);
        Assert.Contains("could not be written", warning.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(blocker, "handful"), warning.Message, StringComparison.Ordinal);
        Assert.Equal(1, records.Data.TimesDone("kitchen", "Light all four burners"));
        Assert.Equal(9.5f, records.BestRound("shooter"));
        Assert.Equal(0.3f, records.Data.Sensitivity);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyFolderKeepsItsOldFileAndTheGameGoesOn()
    {
        var data = new RecordsData { Sensitivity = 0.2f };
        Assert.True(RecordsFile.Write(FilePath, data, out _));
        var before = File.ReadAllBytes(FilePath);
        // Without write permission on the folder, no file in it can be created, renamed or
        // removed, while the existing one can still be opened and read. The refusal therefore
        // comes from the folder, not from the file's own mode.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Probed after the mode is changed and before Use, because permission bits do not bind
            // the superuser and the checks on refusal hold only where writing really fails.
            bool writable = CanWrite(_folder);
            using var engine = GameHost.Bare();
            var records = PlayerRecords.Use(engine, _folder);
            Assert.Equal(0.2f, records.Data.Sensitivity, 4);
            records.TaskDone("sandbox", "Stack four blocks");
            engine.Tick(0.02f);
            // the superuser writes anyway; anyone else is refused and told so once
            if (!writable)
            {
                Assert.True(records.WriteFailed);
                Assert.Single(engine.LogCapture.Snapshot(), l => l.Level == LogLevel.Warning);
                Assert.Equal(before, File.ReadAllBytes(FilePath));
            }
            Assert.Equal(1, records.Data.TimesDone("sandbox", "Stack four blocks"));
        }
        finally
        {
            // Must run even when a check fails: Dispose could not empty a read-only folder, and
            // the UnauthorizedAccessException from that is not an IOException, so it would not be
            // caught there.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Finds out by trying, since the mode bits alone do not tell what the current user may do. The
    /// probe is deleted again, so the folder's contents stay as they were; an error other than
    /// refused access goes on to the caller.
    /// </summary>
    static bool CanWrite(string folder)
    {
        try
        {
            string probe = Path.Combine(folder, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
    }
}
