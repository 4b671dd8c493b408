using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// How opaque a hand is drawn. Several cues thin it for their own reasons (it is over what it would
/// take, it stands between the camera and the steered hand, the crosshair is near a control): each
/// asks through its own slot, the thinnest ask wins, and the hand's materials are written only when
/// that changes. The materials are the hand's own copies, read on the first ask, so one hand's fade
/// leaves the other hand and the template alone.
/// </summary>
public sealed class HandLook
{
    /// <summary>Who asks for the hand to be thinned.</summary>
    public enum Reason { Grab, View }

    readonly HandPhysicsController _hand;
    readonly float[] _asked = { 1f, 1f };
    Material[]? _materials;
    float[] _opaque = Array.Empty<float>();

    internal HandLook(HandPhysicsController hand) => _hand = hand;

    /// <summary>The opacity the hand is drawn at now, as a share of what the scene made it; 1 is solid.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Asks for the hand at <paramref name="alpha"/> for <paramref name="reason"/>; 1 withdraws the ask.</summary>
    public void Ask(Reason reason, float alpha)
    {
        _asked[(int)reason] = Mathf.Clamp01(alpha);
        float drawn = MathF.Min(_asked[0], _asked[1]);
        if (drawn == Alpha) return;
        Alpha = drawn;
        var materials = _materials ??= Collect();
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m == null) continue;
            var c = m.color;
            m.color = new Color(c.r, c.g, c.b, _opaque[i] * drawn);
        }
    }

    Material[] Collect()
    {
        var list = new List<Material>();
        foreach (var r in _hand.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r != null) list.AddRange(r.materials);
        var materials = list.ToArray();
        _opaque = new float[materials.Length];
        for (int i = 0; i < materials.Length; i++) _opaque[i] = materials[i].color.a;
        return materials;
    }
}
