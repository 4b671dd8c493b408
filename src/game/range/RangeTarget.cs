using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

/// <summary>A target on feet: down once it leans further from upright than <see cref="DownAngle"/>.</summary>
public sealed class RangeTarget : Behaviour, IReportState
{
    [Tooltip("Degrees from upright past which the target counts as down.")]
    public float DownAngle = 50f;

    public bool Down
    {
        get
        {
            var up = transform.TransformDirection(Vector3.UnitY);
            return Vector3.Dot(up, Vector3.UnitY) < MathF.Cos(DownAngle * MathF.PI / 180f);
        }
    }

    public void WriteReportState(Utf8JsonWriter writer) => writer.WriteBoolean("down", Down);
}
