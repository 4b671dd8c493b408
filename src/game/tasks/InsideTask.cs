using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// A number of items in a container: "Put three fruits in the bowl". An item is in while its
/// origin is within <see cref="Reach"/> of the container's across, between its heights, at rest
/// and out of the hand.
/// </summary>
public sealed class InsideTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();
    public GameObject? Container;

    [Tooltip("How many of the items have to be in; 0 means all of them.")]
    public int Count;

    [Tooltip("How far across from the container's centre an item may be, in metres.")]
    public float Reach = 0.1f;

    [Tooltip("The lowest an item's origin may be over the container's, in metres.")]
    public float MinHeight = -0.02f;

    [Tooltip("The highest an item's origin may be over the container's, in metres.")]
    public float MaxHeight = 0.15f;

    [Tooltip("The speed (m/s) under which an item is at rest.")]
    public float RestSpeed = 0.15f;

    protected override int Measure(out int total)
    {
        total = Count > 0 ? Math.Min(Count, Items.Length) : Items.Length;
        var container = Container;
        if (container == null) return 0;
        int inside = 0;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (item == null || !TaskPlacement.AtRest(item!, RestSpeed)) continue;
            if (!float.IsNaN(TaskPlacement.HeightAbove(item!, container!, Reach, MinHeight, MaxHeight))) inside++;
        }
        return inside;
    }
}
