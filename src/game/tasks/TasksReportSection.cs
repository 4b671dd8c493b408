using System.Text.Json;
using Handful.Game.Range;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tasks;

/// <summary>The report's "tasks": each task of the scene in scene order, with its name, whether it is done and how far along it is.</summary>
public sealed class TasksReportSection : IReportSection
{
    public string Name => "tasks";

    public void Write(Engine engine, Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        engine.ForEachObject(go =>
        {
            foreach (var task in go.GetComponents<SceneTask>())
            {
                writer.WriteStartObject();
                writer.WriteString("name", task.Title);
                writer.WriteBoolean("done", task.Done);
                writer.WriteString("progress", $"{task.Progress}/{task.Total}");
                writer.WriteEndObject();
            }
        });
        writer.WriteEndArray();
    }
}

/// <summary>The report's "round": the range's timed round (running, seconds on the clock, finished, best); null in a scene without one.</summary>
public sealed class RoundReportSection : IReportSection
{
    public string Name => "round";

    public void Write(Engine engine, Utf8JsonWriter writer)
    {
        RangeRound? round = null;
        engine.ForEachObject(go =>
        {
            if (round == null) round = go.GetComponent<RangeRound>();
        });
        if (round == null) { writer.WriteNullValue(); return; }
        writer.WriteStartObject();
        writer.WriteBoolean("running", round!.Running);
        writer.WriteNumber("seconds", MathF.Round(round.Seconds, 3));
        writer.WriteBoolean("finished", round.Finished);
        if (float.IsNaN(round.BestSeconds)) writer.WriteNull("best"); else writer.WriteNumber("best", MathF.Round(round.BestSeconds, 3));
        writer.WriteEndObject();
    }
}
