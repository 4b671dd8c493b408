using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// One job the scene asks of the player: a sentence to show and a condition read from the scene's
/// own components. The condition has to hold for <see cref="HoldSeconds"/> on end before the task
/// counts, so a cup that bounces off a plate does not; once done, a task stays done for the scene.
/// Each kind of condition is a component deriving from this one, its settings set in the scene file.
/// </summary>
public abstract class SceneTask : Behaviour
{
    [Tooltip("What the player is asked to do, as the task list shows it.")]
    public string Sentence = "";

    [Tooltip("Seconds the condition has to hold before the task counts.")]
    public float HoldSeconds = 1f;

    /// <summary>Done since the scene started.</summary>
    public bool Done { get; private set; }

    /// <summary>How much of the condition holds now (of <see cref="Total"/>); the whole once done.</summary>
    public int Progress { get; private set; }

    public int Total { get; private set; } = 1;

    /// <summary>Seconds the whole condition has held without a break.</summary>
    public float HeldFor { get; private set; }

    /// <summary>The task as the list and the report name it: its sentence, or its object's name.</summary>
    public string Title => Sentence.Length > 0 ? Sentence : name;

    /// <summary>
    /// Whether this client decides when the task is done; unset, it does. In a room only the master
    /// does, and the others take its word through the room's shared state.
    /// </summary>
    [NotSerialized] public Func<bool>? DecidesHere;

    /// <summary>Raised once, when the task becomes done here (decided here or told by the room).</summary>
    [NotSerialized] public Action<SceneTask>? Completed;

    /// <summary>How many parts of the condition hold now, out of <paramref name="total"/>; the task holds when all do.</summary>
    protected abstract int Measure(out int total);

    public override void Update()
    {
        if (Done) return;
        int n = Measure(out int total);
        Total = Math.Max(1, total);
        Progress = Math.Clamp(n, 0, Total);
        var decides = DecidesHere;
        if (decides != null && !decides())
        {
            HeldFor = 0f;
            return;
        }
        if (Progress < Total) { HeldFor = 0f; return; }
        HeldFor += Time.deltaTime;
        if (HeldFor >= HoldSeconds) Complete();
    }

    /// <summary>Makes the task done here; the room's state calls it on the clients that do not decide.</summary>
    public void Complete()
    {
        if (Done) return;
        Done = true;
        Progress = Total;
        var completed = Completed;
        completed?.Invoke(this);
    }
}
