using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// The knobs and buttons of one engine that are live now, each with the box that takes its
/// presses, so the crosshair can find the one nearest its aim without searching the scene.
/// </summary>
public sealed class PressableControls
{
    readonly List<(Behaviour control, BoxCollider? box)> _live = new();

    public int Count => _live.Count;

    /// <summary>The controls of <paramref name="engine"/>, made on first use.</summary>
    public static PressableControls Of(Engine engine)
    {
        var c = engine.Extension<PressableControls>();
        if (c == null) engine.SetExtension(c = new PressableControls());
        return c;
    }

    internal static void Add(Behaviour control)
    {
        var engine = control.gameObject.engine;
        if (engine == null) return;
        var list = Of(engine)._live;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].control, control)) return;
        list.Add((control, control.GetComponent<BoxCollider>()));
    }

    internal static void Remove(Behaviour control)
    {
        var engine = control.gameObject.engine;
        if (engine == null) return;
        var list = Of(engine)._live;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i].control, control)) list.RemoveAt(i);
    }

    /// <summary>
    /// The control whose press box comes within <paramref name="tolerance"/> of the ray, no deeper
    /// than <paramref name="maxDepth"/> along it, nearest the ray first; null when none does.
    /// <paramref name="nearest"/> is the gap to the nearest control at any distance from the ray.
    /// </summary>
    public GameObject? Nearest(in Ray ray, float maxDepth, float tolerance, out float nearest)
    {
        GameObject? best = null;
        float bestGap = tolerance;
        nearest = float.PositiveInfinity;
        for (int i = 0; i < _live.Count; i++)
        {
            var (control, box) = _live[i];
            if (control == null || box == null || !control.isActiveAndEnabled || !box.enabled) continue;
            float gap = Gap(ray, box, out float depth);
            if (depth > maxDepth || depth < 0f) continue;
            if (gap < nearest) nearest = gap;
            if (gap < bestGap)
            {
                bestGap = gap;
                best = control.gameObject;
            }
        }
        return best;
    }

    /// <summary>How far the ray passes from the box, and how deep along the ray that nearest point lies.</summary>
    internal static float Gap(in Ray ray, BoxCollider box, out float depth)
    {
        var t = box.transform;
        var half = box.size * 0.5f;
        var lo = box.center - half;
        var hi = box.center + half;
        var o = ray.origin;
        var d = ray.direction;
        // the point of the ray nearest the box, found by turns: project onto the ray, clamp into the
        // box (in its own axes), and again from there; two turns suffice for a small box far off
        var onRay = o + d * MathF.Max(0f, Vector3.Dot(t.TransformPoint(box.center) - o, d));
        Vector3 inBox = onRay;
        for (int k = 0; k < 3; k++)
        {
            var local = Vector3.Clamp(t.InverseTransformPoint(onRay), lo, hi);
            inBox = t.TransformPoint(local);
            onRay = o + d * MathF.Max(0f, Vector3.Dot(inBox - o, d));
        }
        depth = Vector3.Dot(inBox - o, d);
        return Vector3.Distance(onRay, inBox);
    }
}
