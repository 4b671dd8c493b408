using System.Text.Json;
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
