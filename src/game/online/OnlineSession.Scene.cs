using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Net;

namespace Handful.Game.Online;

// The room's networked objects in the scene. A networked object's prefab name says what it is and
// the scene it belongs to: "templates/player.json@kitchen" is a player built from that template,
// "prop#3@kitchen" the fourth loose body of the kitchen in scene order, which every client has
// already. Objects of another scene wait until that scene is loaded.
public sealed partial class OnlineSession
{
    const string PropPrefix = SharedSceneNames.PropPrefix;
    const string ControlsName = SharedSceneNames.Controls;

    void OnSceneLoaded(string scene)
    {
        if (_disposed) return;
        _bound.Clear();
        _props.Clear();
        _controls.Clear();
        _leftoverPlayer = null;
        _readyScene = "";
        LocalPlayer = null;
        var room = Client.CurrentRoom;
        if (!Client.InRoom || room == null) return;

        // What belongs to another scene goes: this player's own objects, and on the master the
        // room's; in a room that keeps a leaver's objects nobody else would clear them.
        int me = Client.LocalActorNumber;
        _scratch.Clear();
        foreach (var o in Client.Objects.Values) _scratch.Add(o);
        // (only when the room itself moved on: a master who steps out to the menu leaves the room's scene as it is)
        bool master = Client.IsMasterClient && room.Scene == scene;
        foreach (var o in _scratch)
        {
            if (SceneOf(o.Prefab) == scene) continue;
            bool mine = !o.IsRoomObject && o.OwnerActorNumber == me;
            // the master clears the props of the scene left behind and what departed players left there
            bool orphan = o.IsRoomObject || o.Owner == null;
            if (mine || (master && orphan)) Client.Destroy(o);
        }
        _scratch.Clear();

        if (room.Scene == scene) EnterRoomScene(scene);
    }

    /// <summary>Binds the objects of the room's scene, spawns this player and, on the master, shares the props.</summary>
    void EnterRoomScene(string scene)
    {
        _readyScene = scene;
        CollectProps();
        CollectControls();
        CollectTasks();
        bool havePlayer = false, haveProps = false, haveControls = false, haveTasks = false;
        int me = Client.LocalActorNumber;
        string playerPrefab = PlayerTemplate + "@" + scene;
        _scratch.Clear();
        foreach (var o in Client.Objects.Values) _scratch.Add(o);
        foreach (var o in _scratch)
        {
            if (SceneOf(o.Prefab) != scene) continue;
            if (o.OwnerActorNumber == me && o.Prefab == playerPrefab) havePlayer = true;
            if (IsSceneProp(o)) haveProps = true;
            if (WhatOf(o.Prefab) == ControlsName) haveControls = true;
            if (WhatOf(o.Prefab) == TasksName) haveTasks = true;
            Materialize(o);
        }
        _scratch.Clear();
        if (!havePlayer)
        {
            // back in a room: the new player takes the old one's place, so a rejoin adds one hand
            if (_leftoverPlayer != null) Object.Destroy(_leftoverPlayer);
            _leftoverPlayer = null;
            SpawnPlayer(scene);
        }
        if (!haveProps && ShareSceneProps && Client.IsMasterClient) ShareProps(scene);
        if (!haveControls && _controls.Count > 0 && Client.IsMasterClient)
            Client.Instantiate(ControlsName + "@" + scene, Vector3.Zero, Quaternion.Identity, NetObjectFlags.RoomObject);
        if (!haveTasks && SharesTasks && Client.IsMasterClient) ShareTasks(scene);
    }

    void SpawnPlayer(string scene)
    {
        var spawn = _engine.Find(SpawnPointName);
        Vector3 pos = spawn != null ? spawn.transform.position : Vector3.Zero;
        Quaternion rot = spawn != null ? spawn.transform.rotation : Quaternion.Identity;
        // the seat the service gave this player: unique among those present, the lowest free one
        // (a player back in the room its connection dropped out of gets its old one, once the
        // service has let the old connection go and nobody took the seat meanwhile)
        var me = Client.LocalPlayer;
        int seat = me != null ? me.Seat : 0;
        pos += Vector3.Transform(SpawnSpots.Offset(seat, SpawnSpacing), rot);
        // the rig is the player: it leaves the room with them
        Client.Instantiate(PlayerTemplate + "@" + scene, pos, rot, NetObjectFlags.PlayerRig);
    }

    void ShareProps(string scene)
    {
        for (int i = 0; i < _props.Count; i++)
        {
            var t = _props[i].transform;
            Client.Instantiate(PropPrefix + i + "@" + scene, t.position, t.rotation, NetObjectFlags.RoomObject | NetObjectFlags.Takeover);
        }
    }

    /// <summary>The loose bodies of the scene, in scene order: every client finds the same list.</summary>
    void CollectProps()
    {
        _props.Clear();
        if (!ShareSceneProps) return;
        _engine.ForEachObject(go =>
        {
            if (_props.Count >= MaxSharedProps || _engine.IsPersistent(go)) return;
            var body = go.GetComponent<Rigidbody>();
            if (body == null || body.isKinematic) return;
            if (go.GetComponentInParent<HandPhysicsController>() != null || go.GetComponentInParent<NetView>() != null) return;
            _props.Add(go);
        });
    }

    /// <summary>The knobs, sliders and buttons of the scene, in scene order: every client finds the same list.</summary>
    void CollectControls()
    {
        _controls.Clear();
        _engine.ForEachObject(go =>
        {
            if (_engine.IsPersistent(go) || go.GetComponentInParent<NetView>() != null) return;
            Behaviour? control = go.GetComponent<Knob>();
            if (control == null) control = go.GetComponent<PushButton>();
            if (control != null) _controls.Add(control);
        });
    }

    GameObject MakeControlsObject()
    {
        var prev = Engine.Current;
        _engine.MakeCurrent();
        try
        {
            var go = new GameObject("Shared Controls");
            go.AddComponent<NetControls>().Setup(_controls);
            return go;
        }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    void Materialize(NetObject obj)
    {
        if (_bound.ContainsKey(obj.ViewId) || !obj.IsAlive) return;
        if (SceneOf(obj.Prefab) != _readyScene) return;
        string what = WhatOf(obj.Prefab);
        GameObject? go;
        if (what.StartsWith(PropPrefix, StringComparison.Ordinal))
        {
            // the scene's own bodies: bound to what the master made for the room, and once
            if (!obj.IsRoomObject)
            {
                Log.Warning($"Networked prop \"{NetText.Shorten(obj.Prefab)}\" (view {obj.ViewId}) was made by player {obj.OwnerActorNumber}, not by the room's master; ignored.");
                return;
            }
            if (!int.TryParse(what.AsSpan(PropPrefix.Length), System.Globalization.NumberStyles.None, null, out int index) || index >= _props.Count)
            {
                Log.Warning($"Networked prop \"{obj.Prefab}\" (view {obj.ViewId}) matches no loose body of scene \"{_readyScene}\"; ignored.");
                return;
            }
            go = _props[index];
            if (go == null) return;
            if (IsBoundElsewhere(go, obj))
            {
                Log.Warning($"Networked prop \"{NetText.Shorten(obj.Prefab)}\" (view {obj.ViewId}) names a body another networked object has; ignored.");
                return;
            }
            if (go.GetComponent<NetProp>() == null) go.AddComponent<NetProp>();
        }
        else if (what == ControlsName)
        {
            if (!obj.IsRoomObject || BoundAlready(obj)) return; // only the master shares the scene's controls, once
            go = MakeControlsObject();
        }
        else if (what == TasksName)
        {
            if (!obj.IsRoomObject || BoundAlready(obj)) return; // only the master shares the scene's tasks, once
            go = MakeTasksObject();
        }
        else
        {
            // a player is one rig of its own owner's: another player's object under the name is no player
            if ((obj.Flags & NetObjectFlags.PlayerRig) == 0 || obj.IsRoomObject || HasRigOf(obj))
            {
                Log.Warning($"Networked object \"{NetText.Shorten(obj.Prefab)}\" (view {obj.ViewId}) of player {obj.OwnerActorNumber} is not that player's one hand rig; ignored.");
                return;
            }
            var prefab = PrefabFor(what, obj);
            if (prefab == null) return;
            go = Object.Instantiate(prefab, obj.InstantiatePosition, obj.InstantiateRotation);
            go.name = $"Player {obj.OwnerActorNumber}";
        }
        var view = go.GetComponent<NetView>();
        if (view == null) view = go.AddComponent<NetView>();
        obj.Tag = go;
        _bound[obj.ViewId] = go;
        view.Bind(this, obj);
        if (!obj.IsRoomObject && obj.OwnerActorNumber == Client.LocalActorNumber && obj.IsMine) LocalPlayer = view;
    }

    /// <summary>True when another object of the same name is bound here already.</summary>
    bool BoundAlready(NetObject obj)
    {
        foreach (var id in _bound.Keys)
            if (id != obj.ViewId && Client.Objects.TryGetValue(id, out var other) && other.IsAlive && other.Prefab == obj.Prefab) return true;
        return false;
    }

    /// <summary>True when a rig of <paramref name="obj"/>'s owner is bound here already.</summary>
    bool HasRigOf(NetObject obj)
    {
        foreach (var id in _bound.Keys)
            if (id != obj.ViewId && Client.Objects.TryGetValue(id, out var other) && other.IsAlive
                && (other.Flags & NetObjectFlags.PlayerRig) != 0 && other.OwnerActorNumber == obj.OwnerActorNumber) return true;
        return false;
    }

    /// <summary>True when <paramref name="go"/> already stands for another live networked object.</summary>
    static bool IsBoundElsewhere(GameObject go, NetObject obj)
    {
        var view = go.GetComponent<NetView>();
        if (view == null) return false;
        var id = view.Identity;
        return id != null && id != obj && id.IsAlive;
    }

    GameObject? PrefabFor(string template, NetObject obj)
    {
        // Names come from other players: only the templates this game spawns itself are built.
        if (template != PlayerTemplate)
        {
            Log.Warning($"Networked object \"{obj.Prefab}\" (view {obj.ViewId}) names a template this game does not spawn; ignored.");
            return null;
        }
        if (_prefabs.TryGetValue(template, out var cached) && cached != null) return cached;
        Loader ??= ContentLoader.InstalledOn(_engine) ?? new ContentLoader();
        var prefab = Loader.LoadPrefab(_engine, template, out var errors);
        if (prefab == null)
        {
            foreach (var e in errors) Log.Error(LogKind.Content, e.ToString());
            Log.Error(LogKind.Content, $"The player template \"{template}\" could not be built; networked players stay invisible.");
        }
        _prefabs[template] = prefab;
        return prefab;
    }

    internal static bool IsSceneProp(NetObject? obj) =>
        obj != null && WhatOf(obj.Prefab).StartsWith(PropPrefix, StringComparison.Ordinal);

    static string SceneOf(string prefab) => SharedSceneNames.SceneOf(prefab);

    static string WhatOf(string prefab) => SharedSceneNames.WhatOf(prefab);
}
