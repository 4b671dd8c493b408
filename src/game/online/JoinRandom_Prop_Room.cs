using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// The menu's matchmaking buttons: join a random kitchen or shooter room, or create one, public
/// or private. A room's kind is its "Scene" property, the one property listed in the lobby.
/// Requests are fire-and-forget; the answers reach the scene's state machines as callbacks.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
public sealed class JoinRandom_Prop_Room : Behaviour
{
    const string SceneKey = "Scene";
    const string Kitchen = "Kitchen";
    const string Shooter = "Shooter";

    public string? selectedMap;
    public string? MainLobby;
    public byte maxPlayers = 2;
    public bool isOpen = true;
    public string? room_name_generate_to_create;

    public void JoinKitchen() => JoinRandom(Kitchen);
    public void JoinShooter() => JoinRandom(Shooter);
    public void CreateKitchen() => CreateRoom(Kitchen, visible: true);
    public void CreateShooter() => CreateRoom(Shooter, visible: true);
    public void CreateKitchenPrivate() => CreateRoom(Kitchen, visible: false);
    public void CreateShooterPrivate() => CreateRoom(Shooter, visible: false);

    public void Create() { }

    // the buttons go online: the engine's session is opened by the first of them pressed
    static OnlineSession? Session => Engine.Current is { } e ? OnlineSession.GetOrOpen(e) : null;

    static void JoinRandom(string kind)
    {
        var expected = new Dictionary<string, string> { [SceneKey] = kind };
        // any size with a free seat: rooms are made for 2 to 8
        Session?.Client.JoinRandomRoom(expected, Matchmaking.AnyMaxPlayers);
    }

    void CreateRoom(string kind, bool visible)
    {
        var options = new RoomOptions
        {
            CustomRoomProperties = new Dictionary<string, string> { [SceneKey] = kind },
            IsVisible = visible,
            IsOpen = true,
            MaxPlayers = maxPlayers,
            CleanupCacheOnLeave = false,
            CustomRoomPropertiesForLobby = [SceneKey],
        };
        // An empty name sends none: the service then names the room.
        Session?.Client.CreateRoom(room_name_generate_to_create, options);
    }
}
