using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// The one owner of an engine's room client and what ties it to the game: it is given the client
/// when it is built, services it at the start of every frame, hears its callbacks as the client's
/// one listener and turns them into events for the scene's state machines, loads the scene the
/// room's master loads, and gives the room's networked objects their scene objects (players
/// instantiated from templates, props of the scene bound by their place in it). The components
/// reach the client through it. Closed with its engine.
/// </summary>
public sealed partial class OnlineSession : IRoomClientListener, IDisposable
{
    /// <summary>Props a scene may share; more are left to each client's own physics.</summary>
    public const int MaxSharedProps = 256;

    readonly Engine _engine;
    readonly RoomClient _client;
    readonly Dictionary<int, GameObject> _bound = new();
    readonly List<GameObject> _props = new();
    readonly List<Behaviour> _controls = new();
    readonly Dictionary<string, GameObject?> _prefabs = new(StringComparer.Ordinal);
    readonly List<NetObject> _scratch = new();
    readonly List<NetCallbacksBehaviour> _callbackTargets = new();
    string _readyScene = "";
    bool _disposed;
    // this client's player from a room it was in, still playable here until it enters another
    GameObject? _leftoverPlayer;

    OnlineSession(Engine engine, RoomClient client)
    {
        _engine = engine;
        _client = client;
        client.Listener = this;
        engine.FrameStarted += OnFrameStarted;
        engine.SceneLoaded += OnSceneLoaded;
        engine.Disposing += _ => Dispose();
    }

    /// <summary>
    /// Makes <paramref name="client"/> the engine's room client, owned by a new session (a host's or
    /// a test's own client, with its options); a session the engine had before is closed.
    /// </summary>
    public static OnlineSession Open(Engine engine, RoomClient client)
    {
        engine.Extension<OnlineSession>()?.Dispose();
        var s = new OnlineSession(engine, client);
        engine.SetExtension(s);
        return s;
    }

    /// <summary>
    /// The engine's session, opened by the first component that goes online, with a client of the
    /// options the host described (<c>HostDescription.RoomClient</c>), else of the defaults; a run
    /// that never goes online has none.
    /// </summary>
    public static OnlineSession GetOrOpen(Engine engine) => Of(engine) ?? Open(engine, new RoomClient(engine.Extension<RoomClientOptions>()));

    /// <summary>The engine's session if one was made; nothing is created.</summary>
    public static OnlineSession? Of(Engine? engine)
    {
        if (engine is null) return null;
        var s = engine.Extension<OnlineSession>();
        return s != null && !s._disposed ? s : null;
    }

    /// <summary>The session of the engine running on this thread, if one was opened; nothing is created by asking.</summary>
    public static OnlineSession? Current => Of(Engine.Current);

    public Engine Engine => _engine;

    /// <summary>The engine's room client: the one the matchmaking components use.</summary>
    public RoomClient Client => _client;

    /// <summary>Builds the templates of networked players; the shipped content unless set.</summary>
    public ContentLoader? Loader { get; set; }

    /// <summary>The template every client instantiates as its player on entering the room's scene.</summary>
    public string PlayerTemplate { get; set; } = "templates/player.json";

    /// <summary>Where players appear: the object of this name in the room's scene (the origin when there is none).</summary>
    public string SpawnPointName { get; set; } = "HandSpawn";

    /// <summary>
    /// Players stand this far apart, by seat (<see cref="SpawnSpots"/>), so their hands do not
    /// start inside each other: a player's left hand sits 0.3 to the left of its right one, and the
    /// next player's left hand comes 0.45 to the right of this one's right hand.
    /// </summary>
    public float SpawnSpacing { get; set; } = 0.75f;

    /// <summary>When false, scene props stay each client's own (no sharing).</summary>
    public bool ShareSceneProps { get; set; } = true;

    /// <summary>The reason of the last failure or disconnection the client reported; empty when none.</summary>
    public string LastProblem { get; private set; } = "";

    /// <summary>The room this client was last in (its name), whether it is still there or not; empty before any.</summary>
    public string LastRoomName { get; private set; } = "";

    /// <summary>
    /// The room this client was in when its connection dropped (not a leave of its own), and when
    /// it dropped; empty when there is nothing to rejoin.
    /// </summary>
    public string LostRoomName { get; private set; } = "";

    /// <summary>The engine's unscaled clock when <see cref="LostRoomName"/> was lost.</summary>
    public float LostRoomAt { get; private set; }

    /// <summary>The local player's networked object in the current scene, once the service has made it.</summary>
    public NetView? LocalPlayer { get; private set; }

    /// <summary>Networked objects that have a scene object on this client now.</summary>
    public int BoundCount => _bound.Count;

    /// <summary>Connects with the client's settings (<see cref="RoomClient.Settings"/>, else the stored ones) unless connected or connecting already; the outcome arrives as events.</summary>
    public bool Connect()
    {
        if (_disposed) return false;
        var c = Client;
        if (c.State != ClientState.Disconnected) return true;
        return c.ConnectUsingSettings();
    }

    /// <summary>The scene object bound to a networked object here, or null.</summary>
    public GameObject? Find(NetObject obj) => _bound.TryGetValue(obj.ViewId, out var go) && go != null ? go : null;

    /// <summary>
    /// Takes this client into the room's scene: the master loads the scene of the room's kind (its
    /// "Scene" property) for everyone; a client whose room already plays a scene loads that one
    /// here. A client that is not the master waits for the master's load. False when nothing was done.
    /// </summary>
    public bool LoadRoomScene()
    {
        var c = Client;
        var room = c.CurrentRoom;
        if (room == null || !c.InRoom) return false;
        if (room.Scene.Length > 0)
        {
            if (_engine.ActiveSceneName == room.Scene) return true;
            _engine.RequestSceneLoad(room.Scene);
            return true;
        }
        if (!c.IsMasterClient) return false;
        room.CustomProperties.TryGetValue(RoomKinds.PropertyKey, out var kind);
        var scene = RoomKinds.SceneFor(kind);
        if (scene == null)
        {
            Log.Warning($"Room \"{room.Name}\" has no known kind (\"{RoomKinds.PropertyKey}\" = \"{kind}\"); no scene to load.");
            return false;
        }
        return c.LoadLevel(scene);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameStarted -= OnFrameStarted;
        _engine.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(_client.Listener, this)) _client.Listener = null;
        _client.Dispose();
        if (ReferenceEquals(_engine.Extension<OnlineSession>(), this)) _engine.SetExtension<OnlineSession>(null);
    }

    // callbacks run on the frame loop's thread, before anything of the frame reads the room
    void OnFrameStarted(Engine e) => _client.Service();

    // ---- callbacks become events ----

    void IRoomClientListener.OnConnected() { LastProblem = ""; Broadcast(OnlineEvents.ConnectedToMaster); }

    void IRoomClientListener.OnDisconnected(DisconnectCause cause, string reason)
    {
        LastProblem = reason;
        if (_inRoom && cause != DisconnectCause.DisconnectByClient)
        {
            LostRoomName = LastRoomName;
            LostRoomAt = _engine.TimeState.unscaledTime;
        }
        _inRoom = false;
        string line = $"Room service: disconnected ({cause}): {reason}.";
        if (cause == DisconnectCause.DisconnectByClient) Log.Info(line); else Log.Warning(line);
        UnbindAll();
        Broadcast(OnlineEvents.Disconnected);
    }

    void IRoomClientListener.OnCreatedRoom() => Broadcast(OnlineEvents.CreatedRoom);
    void IRoomClientListener.OnJoinedRoom() => OnJoinedRoom();
    void IRoomClientListener.OnCreateRoomFailed(RoomFailure code, string reason) => Failed(OnlineEvents.CreateRoomFailed, reason);
    void IRoomClientListener.OnJoinRoomFailed(RoomFailure code, string reason) => Failed(OnlineEvents.JoinRoomFailed, reason);
    void IRoomClientListener.OnJoinRandomFailed(RoomFailure code, string reason) => Failed(OnlineEvents.JoinRandomFailed, reason);
    void IRoomClientListener.OnLeftRoom()
    {
        // a dropped connection leaves the room first and then says why (OnDisconnected)
        if (Client.State != ClientState.Disconnected) _inRoom = false;
        UnbindAll();
        Broadcast(OnlineEvents.LeftRoom);
    }

    // in a room until the client says otherwise: a drop then loses the room, a leave of one's own does not
    bool _inRoom;
    void IRoomClientListener.OnPlayerEntered(Player player) => Broadcast(OnlineEvents.PlayerEnteredRoom);
    void IRoomClientListener.OnPlayerLeft(Player player) => Broadcast(OnlineEvents.PlayerLeftRoom);
    void IRoomClientListener.OnMasterClientSwitched(Player newMaster) => Broadcast(OnlineEvents.MasterClientSwitched);
    void IRoomClientListener.OnLevelLoadRequested(string scene) => _engine.RequestSceneLoad(scene);
    void IRoomClientListener.OnInstantiated(NetObject obj) { if (_readyScene.Length > 0) Materialize(obj); }
    void IRoomClientListener.OnObjectDestroyed(NetObject obj) => OnObjectDestroyed(obj);
    void IRoomClientListener.OnOwnershipChanged(NetObject obj) => OnOwnershipChanged(obj);
    void IRoomClientListener.OnStatePayload(NetObject obj, ReadOnlySpan<byte> payload) => OnStatePayload(obj, payload);
    void IRoomClientListener.OnControllerMessage(NetObject obj, int senderActor, ReadOnlySpan<byte> payload) => OnControllerMessage(obj, senderActor, payload);

    void Failed(string eventName, string reason)
    {
        LastProblem = reason;
        Broadcast(eventName);
    }

    void OnJoinedRoom()
    {
        LastProblem = "";
        var joined = Client.CurrentRoom;
        if (joined != null) LastRoomName = joined.Name;
        _inRoom = true;
        LostRoomName = "";
        Broadcast(OnlineEvents.JoinedRoom);
        // Without scene sync nobody else will load it: play where we are if it is the room's scene.
        var room = Client.CurrentRoom;
        if (room != null && room.Scene.Length > 0 && room.Scene == _engine.ActiveSceneName && !Client.AutomaticallySyncScene)
            EnterRoomScene(room.Scene);
    }

    internal void AddCallbackTarget(NetCallbacksBehaviour b)
    {
        if (!_callbackTargets.Contains(b)) _callbackTargets.Add(b);
    }

    internal void RemoveCallbackTarget(NetCallbacksBehaviour b) => _callbackTargets.Remove(b);

    void Broadcast(string eventName)
    {
        var prev = Engine.Current;
        _engine.MakeCurrent();
        try
        {
            StateMachine.Broadcast(eventName);
            foreach (var b in _callbackTargets.ToArray())
            {
                if (b == null) continue;
                try { b.OnNetEvent(eventName); }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
        }
        finally { prev?.MakeCurrent(); }
    }

    void OnStatePayload(NetObject obj, ReadOnlySpan<byte> payload)
    {
        if (!_bound.TryGetValue(obj.ViewId, out var go) || go == null) return;
        var view = go.GetComponent<NetView>();
        if (view != null) view.ReceiveState(payload);
    }

    void OnControllerMessage(NetObject obj, int sender, ReadOnlySpan<byte> payload)
    {
        if (!_bound.TryGetValue(obj.ViewId, out var go) || go == null) return;
        var view = go.GetComponent<NetView>();
        if (view != null) view.ReceiveControllerMessage(sender, payload);
    }

    void OnObjectDestroyed(NetObject obj)
    {
        if (!_bound.Remove(obj.ViewId, out var go) || go == null) return;
        var view = go.GetComponent<NetView>();
        if (view != null && view == LocalPlayer) LocalPlayer = null;
        if (!IsSceneProp(obj)) Object.Destroy(go);
        else if (view != null) view.Unbind();
    }

    void OnOwnershipChanged(NetObject obj)
    {
        if (!_bound.TryGetValue(obj.ViewId, out var go) || go == null) return;
        var view = go.GetComponent<NetView>();
        if (view != null) view.RaiseOwnershipChanged();
    }

    void UnbindAll()
    {
        foreach (var go in _bound.Values)
        {
            if (go == null) continue;
            var view = go.GetComponent<NetView>();
            if (view == null) continue;
            // out of the room, this client's own player stays playable here; the others' go
            if (IsSceneProp(view.Identity)) view.Unbind();
            else if (view == LocalPlayer) { view.Unbind(); _leftoverPlayer = go; }
            else Object.Destroy(go);
        }
        _bound.Clear();
        _readyScene = "";
        LocalPlayer = null;
    }
}
