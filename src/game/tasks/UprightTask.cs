using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>Items standing on end: "Stand the stick on its end". An item stands while its own <see cref="Axis"/> points up or down within <see cref="Angle"/>, at rest and out of the hand.</summary>
public sealed class UprightTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();

    [Tooltip("The item's long axis, in its own space.")]
    public Vector3 Axis = Vector3.UnitY;

    [Tooltip("Degrees from vertical the axis may lean.")]
    public float Angle = 20f;

    [Tooltip("The speed (m/s) under which an item is at rest.")]
    public float RestSpeed = 0.15f;

    [Tooltip("How many of the items have to stand; 0 means all of them.")]
    public int Count;

    protected override int Measure(out int total)
    {
        total = Count > 0 ? Math.Min(Count, Items.Length) : Items.Length;
        float cos = MathF.Cos(Angle * MathF.PI / 180f);
        var axis = Axis.LengthSquared() > 1e-8f ? Vector3.Normalize(Axis) : Vector3.UnitY;
        int n = 0;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (item == null || !TaskPlacement.AtRest(item!, RestSpeed)) continue;
            var up = item!.transform.TransformDirection(axis);
            if (MathF.Abs(Vector3.Normalize(up).Y) >= cos) n++;
        }
        return n;
    }
}
