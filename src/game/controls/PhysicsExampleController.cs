using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Controls;

/// <summary>Turns the world's gravity along a world axis; scene action lists (such as a button's) call it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
public class PhysicsExampleController : Behaviour, IReportState
{
    const float G = 9.81f;

    public void SetGravityDown() => Physics.gravity = new Vector3(0f, -G, 0f);
    public void SetGravityUp() => Physics.gravity = new Vector3(0f, G, 0f);
    public void SetGravityLeft() => Physics.gravity = new Vector3(-G, 0f, 0f);
    public void SetGravityRight() => Physics.gravity = new Vector3(G, 0f, 0f);

    /// <summary>The world's gravity as it stands (it belongs to the world, not to this component).</summary>
    public void WriteReportState(Utf8JsonWriter writer)
    {
        var g = Physics.gravity;
        writer.WriteStartArray("gravity");
        writer.WriteNumberValue(g.X);
        writer.WriteNumberValue(g.Y);
        writer.WriteNumberValue(g.Z);
        writer.WriteEndArray();
    }
}
