using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// Something on each of some places: "Put a cup on each plate". A place counts while one of the
/// items rests on it at rest and out of the hand; an item counts for the nearest place under it
/// only, so a cup on two stacked plates covers the top one.
/// </summary>
public sealed class PutOnTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();
    public GameObject?[] Places = Array.Empty<GameObject?>();

    [Tooltip("How far across from a place's centre an item may be, in metres.")]
    public float Reach = 0.1f;

    [Tooltip("How high above a place's origin an item's origin may be, in metres.")]
    public float MaxHeight = 0.12f;

    [Tooltip("The speed (m/s) under which an item is at rest.")]
    public float RestSpeed = 0.15f;

    protected override int Measure(out int total)
    {
        total = Math.Min(Places.Length, 64);
        ulong covered = 0;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (item == null || !TaskPlacement.AtRest(item!, RestSpeed)) continue;
            int p = TaskPlacement.RestsOn(item!, Places, Reach, MaxHeight);
            if (p >= 0 && p < 64) covered |= 1UL << p;
        }
        return System.Numerics.BitOperations.PopCount(covered);
    }
}
