using Handful.Platform;

namespace Handful.Game.Showcase;

/// <summary>Marks a showcase weapon and carries its icon picture.</summary>
public sealed class Weapon : Behaviour
{
    public Texture2D? icon;
}
