using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// Marks a body a hand may pick up when its fingers only take pickable objects. Only the
/// component's presence counts.
/// </summary>
public sealed class PickableObject : Behaviour
{
    public bool Pickable = true;
}
