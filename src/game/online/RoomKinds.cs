namespace Handful.Game.Online;

/// <summary>The room property that says what kind a room is, and the scene each kind plays in.</summary>
public static class RoomKinds
{
    public const string PropertyKey = "Scene";
    public const string Kitchen = "Kitchen";
    public const string Shooter = "Shooter";

    /// <summary>Players the kitchen and the shooter have spawn spots for (<see cref="SpawnSpots"/>).</summary>
    public const byte MaxPlayers = SpawnSpots.PerRow * 2;

    /// <summary>The scene a room of this kind plays in; null for a kind this game does not know.</summary>
    public static string? SceneFor(string? kind) => kind switch
    {
        Kitchen => "kitchen",
        Shooter => "shooter",
        _ => null,
    };

    /// <summary>"Kitchen" or "Shooter" whatever the case of <paramref name="text"/>; null otherwise.</summary>
    public static string? Parse(string? text) =>
        string.Equals(text, Kitchen, StringComparison.OrdinalIgnoreCase) ? Kitchen
        : string.Equals(text, Shooter, StringComparison.OrdinalIgnoreCase) ? Shooter
        : null;
}
