using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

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
