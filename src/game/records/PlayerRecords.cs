using Handful.Game.HandInput;
using Handful.Platform;

namespace Handful.Game.Records;

/// <summary>
/// The player's records and settings for one engine, kept in a file of the player's settings
/// folder. The host gives it its folder (none: kept in memory only, as tests and bare hosts have
/// it); it is read once, its settings put in place, and written again whenever something in it
/// changes: a task done, a better round, the pause panel's sensitivity or tilt.
/// A file that cannot be read or written is a warning, never a stop: the game goes on without it.
/// </summary>
public sealed class PlayerRecords
{
    readonly Engine _engine;
    bool _warnedWrite;

    PlayerRecords(Engine engine, string? folder, RecordsData data)
    {
        _engine = engine;
        Path = folder == null ? null : System.IO.Path.Combine(folder, RecordsFile.FileName);
        Data = data;
    }

    /// <summary>The file, or null when the records are kept in memory only.</summary>
    public string? Path { get; }

    public RecordsData Data { get; }

    /// <summary>What was wrong with the file when it was read (broken, a value out of place), or null.</summary>
    public string? ReadWarning { get; private set; }

    /// <summary>Writes that reached the file.</summary>
    public int Writes { get; private set; }

    /// <summary>The last write failed; the records of this run are in memory only since.</summary>
    public bool WriteFailed => WriteProblem != null;

    /// <summary>Why the last write failed, or null when it did not.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>This engine's records; null when its host keeps none.</summary>
    public static PlayerRecords? Of(Engine? engine) => engine == null ? null : engine.Extension<PlayerRecords>();

    /// <summary>
    /// Reads the records of <paramref name="folder"/> (null: none, in memory only) into the engine,
    /// puts the saved sensitivity and tilt in place, and watches them for changes from then on.
    /// </summary>
    public static PlayerRecords Use(Engine engine, string? folder)
    {
        var data = new RecordsData();
        bool write = false;
        string? warning = null;
        if (folder != null)
        {
            string path = System.IO.Path.Combine(folder, RecordsFile.FileName);
            data = RecordsFile.Read(path, out var problem, out bool broken);
            if (broken)
            {
                var aside = RecordsFile.SetAside(path);
                problem += aside == null ? "" : $"; the broken file is kept as {aside}";
            }
            if (problem != null)
            {
                if (File.Exists(path) || broken)
                {
                    warning = "Settings: " + problem;
                    engine.LogHub.Write(LogLevel.Warning, LogKind.Content, warning, null);
                }
                else engine.LogHub.Write(LogLevel.Info, LogKind.None, "Settings: " + problem, null);
            }
            // a first run (or one after a broken file) leaves a well-formed file for the next
            write = broken || !File.Exists(path);
        }
        var records = new PlayerRecords(engine, folder, data) { ReadWarning = warning };
        var before = Of(engine);
        if (before != null) engine.FrameStarted -= before.WatchSettings;
        engine.SetExtension(records);
        engine.InputState.mouseSensitivity = data.Sensitivity;
        SessionControls.Of(engine).TiltWithMovement = data.TiltWithMovement;
        engine.FrameStarted += records.WatchSettings;
        if (write) records.Save();
        return records;
    }

    // The pause panel changes the engine's sensitivity and the session's tilt; the records follow
    // whatever changed them, at the start of the next frame.
    void WatchSettings(Engine engine)
    {
        float sensitivity = engine.InputState.mouseSensitivity;
        bool tilt = SessionControls.Of(engine).TiltWithMovement;
        if (sensitivity == Data.Sensitivity && tilt == Data.TiltWithMovement) return;
        if (float.IsFinite(sensitivity)) Data.Sensitivity = Math.Clamp(sensitivity, RecordsData.MinSensitivity, RecordsData.MaxSensitivity);
        Data.TiltWithMovement = tilt;
        Save();
    }

    /// <summary>A task of <paramref name="scene"/> was done once more.</summary>
    public void TaskDone(string scene, string task)
    {
        if (scene.Length == 0 || scene.Length > RecordsFile.MaxNameLength || task.Length == 0 || task.Length > RecordsFile.MaxNameLength) return;
        if (!Data.TasksDone.TryGetValue(scene, out var tasks))
        {
            if (Data.TasksDone.Count >= RecordsFile.MaxScenes) return;
            Data.TasksDone[scene] = tasks = new Dictionary<string, int>(StringComparer.Ordinal);
        }
        if (!tasks.ContainsKey(task) && tasks.Count >= RecordsFile.MaxTasksPerScene) return;
        tasks[task] = tasks.GetValueOrDefault(task) + 1;
        Save();
    }

    /// <summary>The best round of <paramref name="scene"/>, in seconds; null before the first.</summary>
    public float? BestRound(string scene) => Data.BestRounds.TryGetValue(scene, out float s) ? s : null;

    /// <summary>A round of <paramref name="scene"/> ended in <paramref name="seconds"/>; true when it is the best so far.</summary>
    public bool RoundFinished(string scene, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || scene.Length == 0 || scene.Length > RecordsFile.MaxNameLength) return false;
        if (Data.BestRounds.TryGetValue(scene, out float best) && best <= seconds) return false;
        if (!Data.BestRounds.ContainsKey(scene) && Data.BestRounds.Count >= RecordsFile.MaxScenes) return false;
        Data.BestRounds[scene] = seconds;
        Save();
        return true;
    }

    /// <summary>The task list has been shown once: from now on it starts closed.</summary>
    public void TaskListShown()
    {
        if (Data.TaskListSeen) return;
        Data.TaskListSeen = true;
        Save();
    }

    /// <summary>Writes the records now; a folder that takes no writes is said once, and the game goes on.</summary>
    public void Save()
    {
        if (Path == null) return;
        if (RecordsFile.Write(Path, Data, out var problem))
        {
            Writes++;
            WriteProblem = null;
            return;
        }
        WriteProblem = $"Settings: {problem}; the game goes on, but what changes is not kept after it ends";
        if (_warnedWrite) return;
        _warnedWrite = true;
        _engine.LogHub.Write(LogLevel.Warning, LogKind.None, WriteProblem, null);
    }
}
