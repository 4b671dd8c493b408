using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>Marks an object for the networking add-on; it has no fields and does nothing.</summary>
public sealed class SubscribeHandler : Behaviour
{
}
