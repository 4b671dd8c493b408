using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// A tower of the items: "Stack four blocks". Each one rests on the one below it (within
/// <see cref="Reach"/> across and <see cref="MaxGap"/> up), all at rest and out of the hand; the
/// progress is the tallest tower standing.
/// </summary>
public sealed class StackTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();

    [Tooltip("How many items the tower needs.")]
    public int Count = 3;

    [Tooltip("How far across one item may be from the one under it, in metres.")]
    public float Reach = 0.05f;

    [Tooltip("The most height between the origins of two items on each other, in metres.")]
    public float MaxGap = 0.2f;

    [Tooltip("The speed (m/s) under which an item is at rest.")]
    public float RestSpeed = 0.15f;

    protected override int Measure(out int total)
    {
        total = Math.Max(1, Math.Min(Count, Items.Length));
        int tallest = 0;
        for (int b = 0; b < Items.Length; b++)
        {
            var at = Items[b];
            if (at == null || !TaskPlacement.AtRest(at!, RestSpeed)) continue;
            int height = 1;
            // climb from this one: the lowest resting item right on top, each time
            for (int step = 1; step < Items.Length; step++)
            {
                GameObject? next = null;
                float nextGap = float.MaxValue;
                for (int i = 0; i < Items.Length; i++)
                {
                    var item = Items[i];
                    if (item == null || ReferenceEquals(item, at)) continue;
                    float gap = TaskPlacement.HeightAbove(item!, at!, Reach, 0.005f, MaxGap);
                    if (float.IsNaN(gap) || gap >= nextGap || !TaskPlacement.AtRest(item!, RestSpeed)) continue;
                    next = item;
                    nextGap = gap;
                }
                if (next == null) break;
                at = next;
                height++;
            }
            if (height > tallest) tallest = height;
        }
        return tallest;
    }
}
