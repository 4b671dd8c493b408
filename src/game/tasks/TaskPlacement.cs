using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>Where things are in relation to each other, as the tasks read it: on, in, at rest, out of the hand.</summary>
static class TaskPlacement
{
    /// <summary>
    /// How far <paramref name="item"/> sits above <paramref name="place"/>: its height over the
    /// place's origin when it is within <paramref name="reach"/> of it across and no more than
    /// <paramref name="maxHeight"/> (nor less than <paramref name="minHeight"/>) above; NaN otherwise.
    /// </summary>
    public static float HeightAbove(GameObject item, GameObject place, float reach, float minHeight, float maxHeight)
    {
        var d = item.transform.position - place.transform.position;
        if (d.X * d.X + d.Z * d.Z > reach * reach) return float.NaN;
        return d.Y < minHeight || d.Y > maxHeight ? float.NaN : d.Y;
    }

    /// <summary>Lying still where it was put: not in a hand, slower than <paramref name="speed"/>.</summary>
    public static bool AtRest(GameObject item, float speed)
    {
        if (!item.activeInHierarchy) return false;
        var held = item.GetComponent<AttachedObject>();
        if (held != null && held!.enabled) return false;
        var body = item.GetComponent<Rigidbody>();
        return body == null || body!.velocity.LengthSquared() <= speed * speed;
    }

    /// <summary>The index of the place <paramref name="item"/> rests on (the nearest one under it), or -1.</summary>
    public static int RestsOn(GameObject item, GameObject?[] places, float reach, float maxHeight)
    {
        int best = -1;
        float bestHeight = float.MaxValue;
        for (int p = 0; p < places.Length; p++)
        {
            var place = places[p];
            if (place == null || ReferenceEquals(place, item)) continue;
            float h = HeightAbove(item, place!, reach, 0f, maxHeight);
            if (!float.IsNaN(h) && h < bestHeight) { bestHeight = h; best = p; }
        }
        return best;
    }
}
