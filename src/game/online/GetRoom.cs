using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>Copies the name of the room the player is in into <see cref="RoomName"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
public sealed class GetRoom : Behaviour
{
    public string? RoomName;
    public Dictionary<string, string>? roomprop;

    /// <summary>Outside a room <see cref="RoomName"/> keeps its value.</summary>
    public void GetRoomData()
    {
        var room = OnlineSession.Of(Engine.Current)?.Client.CurrentRoom;
        if (room != null) RoomName = room.Name;
    }

    public void SetToShooter() { }
    public void SetToKitchen() { }
    public void JoinChat(string name) { }
}
