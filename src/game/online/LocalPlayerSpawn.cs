using Handful.Platform;
using Handful.Platform.Content;

namespace Handful.Game.Online;

/// <summary>
/// Sits on a scene's spawn point. Outside a room it builds the same player as a room does (the
/// player template, with its camera and interface switched on) at this point, so the scene plays
/// alone; in a room the session spawns the networked player here instead.
/// </summary>
public sealed class LocalPlayerSpawn : Behaviour
{
    [Tooltip("Template of the player, as the rooms spawn it.")]
    public string Template = "templates/player.json";

    [Tooltip("Paths under the player that only make sense in a room (room name, Leave); switched off when alone.")]
    public string[] RoomOnly = Array.Empty<string>();

    GameObject? _player;

    /// <summary>The player built here, or null (in a room, or when the template failed).</summary>
    public GameObject? Player => _player;

    public override void Start()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        // in a room that plays this scene the session spawns the networked player here
        var session = OnlineSession.Of(engine);
        if (session != null && session.Client.InRoom && session.Client.CurrentRoom is { } room && room.Scene == engine.ActiveSceneName) return;
        var loader = ContentLoader.InstalledOn(engine) ?? new ContentLoader();
        var prefab = loader.LoadPrefab(engine, Template, out var errors);
        if (prefab == null)
        {
            foreach (var e in errors) Log.Error(LogKind.Content, e.ToString(), this);
            Log.Error(LogKind.Content, $"The player template \"{Template}\" could not be built; there is no hand to play with.", this);
            return;
        }
        var player = Object.Instantiate(prefab, transform.position, transform.rotation);
        player.name = "Player";
        var disabler = player.GetComponent<PhotonDisabler>();
        if (disabler != null)
        {
            if (disabler.Camera != null) disabler.Camera.SetActive(true);
            if (disabler.Canvas != null) disabler.Canvas.SetActive(true);
        }
        foreach (var path in RoomOnly)
        {
            var part = player.transform.Find(path);
            if (part != null) part.gameObject.SetActive(false);
        }
        _player = player;
    }
}
