using System.Text.Json;

namespace Handful.Game.Records;

/// <summary>
/// The records' JSON file: read with defaults for whatever is missing or wrong (a message says
/// what and where), written whole to a temporary file that is then renamed over the old one, so a
/// crash mid-write never leaves half a file. The file is the player's to edit, so nothing in it is
/// trusted: its size, names and numbers are bounded.
/// </summary>
public static class RecordsFile
{
    public const string FileName = "settings.json";
    public const int MaxBytes = 256 * 1024;
    public const int MaxScenes = 64, MaxTasksPerScene = 64, MaxNameLength = 200;
    const int Version = 1;

    /// <summary>
    /// The folder the records live in: <paramref name="overridden"/> (HANDFUL_SETTINGS_DIR) when
    /// set, else <c>handful</c> in the platform's settings folder (<paramref name="configHome"/>,
    /// XDG_CONFIG_HOME, when it is an absolute path; else <paramref name="applicationData"/>, the
    /// host's <c>~/.config</c> on Linux, the roaming application data on Windows); null when there is none.
    /// </summary>
    public static string? DefaultFolder(string? overridden, string? configHome, string? applicationData)
    {
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        if (!string.IsNullOrWhiteSpace(configHome) && Path.IsPathFullyQualified(configHome)) return Path.Combine(configHome, "handful");
        return string.IsNullOrEmpty(applicationData) ? null : Path.Combine(applicationData, "handful");
    }

    /// <summary>
    /// The records in <paramref name="path"/>; defaults (and a message saying why) when it is
    /// missing, unreadable or broken. <paramref name="broken"/> tells a file that is there but
    /// holds no records at all (too big, not JSON, not an object).
    /// </summary>
    public static RecordsData Read(string path, out string? problem, out bool broken)
    {
        problem = null;
        broken = false;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"no settings file at {path} yet; starting from the defaults";
                return new RecordsData();
            }
            if (info.Length > MaxBytes)
            {
                problem = $"the settings file {path} is {info.Length} bytes, more than the {MaxBytes} it may be; using the defaults";
                broken = true;
                return new RecordsData();
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the settings file {path} could not be read ({ex.Message}); using the defaults";
            return new RecordsData();
        }
        return Parse(bytes, path, out problem, out broken);
    }

    /// <summary>The records in <paramref name="json"/>; what is wrong in it is named in <paramref name="problem"/> and left at its default.</summary>
    public static RecordsData Parse(ReadOnlySpan<byte> json, string where, out string? problem, out bool broken)
    {
        problem = null;
        broken = false;
        var data = new RecordsData();
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            problem = $"the settings file {where} is not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}); using the defaults";
            broken = true;
            return data;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the settings file {where} holds a {root.ValueKind} where an object belongs; using the defaults";
                broken = true;
                return data;
            }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "version": break;
                    case "sensitivity":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float s) && float.IsFinite(s)
                            && s >= RecordsData.MinSensitivity && s <= RecordsData.MaxSensitivity) data.Sensitivity = s;
                        else problems.Add($"\"sensitivity\" is {p.Value.GetRawText()}, not a number from {RecordsData.MinSensitivity} to {RecordsData.MaxSensitivity}");
                        break;
                    case "tiltWithMovement":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) data.TiltWithMovement = p.Value.GetBoolean();
                        else problems.Add($"\"tiltWithMovement\" is {p.Value.ValueKind}, not true or false");
                        break;
                    case "taskListSeen":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) data.TaskListSeen = p.Value.GetBoolean();
                        else problems.Add($"\"taskListSeen\" is {p.Value.ValueKind}, not true or false");
                        break;
                    case "tasks": ReadTasks(p.Value, data, problems); break;
                    case "bestRounds": ReadRounds(p.Value, data, problems); break;
                    default: problems.Add($"\"{Clip(p.Name)}\" is not a setting; ignored"); break;
                }
            }
        }
        if (problems.Count > 0) problem = $"the settings file {where}: {string.Join("; ", problems)}";
        return data;
    }

    static void ReadTasks(JsonElement tasks, RecordsData data, List<string> problems)
    {
        if (tasks.ValueKind != JsonValueKind.Object) { problems.Add("\"tasks\" is not an object of scenes"); return; }
        foreach (var scene in tasks.EnumerateObject())
        {
            if (!NameFits(scene.Name, "tasks", problems)) continue;
            if (data.TasksDone.Count >= MaxScenes) { problems.Add($"\"tasks\" holds more than {MaxScenes} scenes; the rest are dropped"); return; }
            if (scene.Value.ValueKind != JsonValueKind.Object) { problems.Add($"\"tasks\".\"{Clip(scene.Name)}\" is not an object of tasks"); continue; }
            var done = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var task in scene.Value.EnumerateObject())
            {
                if (!NameFits(task.Name, $"tasks.{Clip(scene.Name)}", problems)) continue;
                if (done.Count >= MaxTasksPerScene) { problems.Add($"\"tasks\".\"{Clip(scene.Name)}\" holds more than {MaxTasksPerScene} tasks; the rest are dropped"); break; }
                if (task.Value.ValueKind == JsonValueKind.Number && task.Value.TryGetInt32(out int n) && n >= 0) done[task.Name] = n;
                else problems.Add($"\"tasks\".\"{Clip(scene.Name)}\".\"{Clip(task.Name)}\" is {task.Value.GetRawText()}, not a count");
            }
            data.TasksDone[scene.Name] = done;
        }
    }

    static void ReadRounds(JsonElement rounds, RecordsData data, List<string> problems)
    {
        if (rounds.ValueKind != JsonValueKind.Object) { problems.Add("\"bestRounds\" is not an object of scenes"); return; }
        foreach (var scene in rounds.EnumerateObject())
        {
            if (!NameFits(scene.Name, "bestRounds", problems)) continue;
            if (data.BestRounds.Count >= MaxScenes) { problems.Add($"\"bestRounds\" holds more than {MaxScenes} scenes; the rest are dropped"); return; }
            if (scene.Value.ValueKind == JsonValueKind.Number && scene.Value.TryGetSingle(out float s) && float.IsFinite(s) && s > 0f) data.BestRounds[scene.Name] = s;
            else problems.Add($"\"bestRounds\".\"{Clip(scene.Name)}\" is {scene.Value.GetRawText()}, not a number of seconds");
        }
    }

    static bool NameFits(string name, string where, List<string> problems)
    {
        if (name.Length > 0 && name.Length <= MaxNameLength) return true;
        problems.Add($"a name in \"{where}\" is empty or longer than {MaxNameLength} characters; dropped");
        return false;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    public static byte[] Serialize(RecordsData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("sensitivity", MathF.Round(data.Sensitivity, 4));
            w.WriteBoolean("tiltWithMovement", data.TiltWithMovement);
            w.WriteBoolean("taskListSeen", data.TaskListSeen);
            w.WriteStartObject("tasks");
            foreach (var scene in data.TasksDone.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(scene.Key);
                foreach (var task in scene.Value.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(task.Key, task.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("bestRounds");
            foreach (var round in data.BestRounds.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(round.Key, MathF.Round(round.Value, 3));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the records to <paramref name="path"/> through a temporary file in the same folder
    /// renamed over it; false (and why in <paramref name="problem"/>) when the folder cannot be
    /// made or written to, the old file then left as it was.
    /// </summary>
    public static bool Write(string path, RecordsData data, out string? problem)
    {
        problem = null;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string temp = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize(data);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            problem = $"the settings could not be written to {path} ({ex.Message})";
            return false;
        }
    }

    /// <summary>Sets a broken file aside next to itself, so the next write does not throw away what the player may want back.</summary>
    public static string? SetAside(string path)
    {
        string aside = path + ".broken";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
