using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// Something knocked off each of some places: "Hit a can off each crate". When the scene starts
/// each item belongs to the place it stands on; a place counts once one of its items is no longer
/// on it (fallen off, shot away, or gone).
/// </summary>
public sealed class KnockOffTask : SceneTask
{
    public GameObject?[] Items = Array.Empty<GameObject?>();
    public GameObject?[] Places = Array.Empty<GameObject?>();

    [Tooltip("How far across from a place's centre an item on it may be, in metres.")]
    public float Reach = 0.3f;

    [Tooltip("How high above a place's origin an item on it may be, in metres.")]
    public float MaxHeight = 0.8f;

    int[] _placeOf = Array.Empty<int>();
    int _places;

    public override void Start()
    {
        _placeOf = new int[Items.Length];
        ulong used = 0;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            _placeOf[i] = item == null ? -1 : TaskPlacement.RestsOn(item!, Places, Reach, MaxHeight);
            if (_placeOf[i] >= 0 && _placeOf[i] < 64) used |= 1UL << _placeOf[i];
        }
        _places = System.Numerics.BitOperations.PopCount(used);
        if (_places < Places.Length)
            Log.Warning($"{Title}: {Places.Length - _places} of its {Places.Length} places have none of its items on them when the scene starts; they are not counted", this);
    }

    protected override int Measure(out int total)
    {
        total = _places;
        ulong off = 0;
        for (int i = 0; i < Items.Length && i < _placeOf.Length; i++)
        {
            int p = _placeOf[i];
            if (p < 0 || p >= 64) continue;
            var item = Items[i];
            var place = Places[p];
            bool stillOn = item != null && item!.activeInHierarchy && place != null
                && !float.IsNaN(TaskPlacement.HeightAbove(item, place!, Reach, 0f, MaxHeight));
            if (!stillOn) off |= 1UL << p;
        }
        return System.Numerics.BitOperations.PopCount(off);
    }
}
