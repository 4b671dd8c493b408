namespace Handful.Game.Records;

/// <summary>
/// What the game keeps for the player between runs: the pause panel's settings, how often each
/// task of each scene was done, the best round time of each range, and whether the task list has
/// been shown once (it opens by itself only the first time).
/// </summary>
public sealed class RecordsData
{
    public const float DefaultSensitivity = 0.1f;
    public const float MinSensitivity = 0.001f, MaxSensitivity = 10f;

    /// <summary>Pointer units per pixel of motion.</summary>
    public float Sensitivity { get; set; } = DefaultSensitivity;

    /// <summary>Plain pointer motion also twists the forearm and the wrist.</summary>
    public bool TiltWithMovement { get; set; }

    public bool TaskListSeen { get; set; }

    /// <summary>Scene name to task sentence to times done.</summary>
    public Dictionary<string, Dictionary<string, int>> TasksDone { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene name to best round, in seconds.</summary>
    public Dictionary<string, float> BestRounds { get; } = new(StringComparer.Ordinal);

    public int TimesDone(string scene, string task) =>
        TasksDone.TryGetValue(scene, out var tasks) && tasks.TryGetValue(task, out int n) ? n : 0;
}
