using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// Puts this object and everything under it on the ignore-raycast layer, so the pointer's ray
/// passes through it: the player's own hand sits under the pointer (the camera follows it), and a
/// press there belongs to the knob or button behind the hand.
/// </summary>
public sealed class PointerPassesThrough : Behaviour
{
    public override void Awake() => Apply(transform);

    static void Apply(Transform t)
    {
        t.gameObject.layer = Physics.IgnoreRaycastLayer;
        for (int i = 0; i < t.childCount; i++) Apply(t.GetChild(i));
    }
}
