/*
 * Start records each item's height once, and Measure counts the active items now at least Height
 * above their own record, so an item put back down no longer adds to the result.
 */
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>Items raised above where they started: "Lift the pan off the stove". Held or not, only the height counts.</summary>
public sealed class LiftTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();

    [Tooltip("How far above its starting height an item has to be, in metres.")]
    public float Height = 0.2f;

    [Tooltip("How many of the items have to be up; 0 means all of them.")]
    public int Count;

    /// <summary>
    /// Parallel to Items by index; a null item keeps a 0 entry so later ones stay aligned.
    /// </summary>
    float[] _startHeights = Array.Empty<float>();

    public override void Start()
    {
        _startHeights = new float[Items.Length];
        for (int i = 0; i < Items.Length; i++)
            _startHeights[i] = Items[i] == null ? 0f : Items[i]!.transform.position.Y;
    }

    protected override int Measure(out int total)
    {
        // Capped at the array's length: Count 5 with 3 items gives 3.
        total = Count > 0 ? Math.Min(Count, Items.Length) : Items.Length;
        int n = 0;
        // The second bound makes the result 0 until Start has filled the heights.
        for (int i = 0; i < Items.Length && i < _startHeights.Length; i++)
        {
            var item = Items[i];
            if (item != null && item!.activeInHierarchy && item.transform.position.Y >= _startHeights[i] + Height) n++;
        }
        return n;
    }
}
