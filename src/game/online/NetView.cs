using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>A component that takes part in a networked object: told when it gets its identity, when control moves, and of state from its controller.</summary>
public interface INetBehaviour
{
    void OnNetBind(NetView view);
    void OnNetUnbind(NetView view);
    void OnNetOwnershipChanged(NetView view);
    void OnNetState(NetView view, ReadOnlySpan<byte> payload);
}

/// <summary>A component of a networked object that hears what other players send its controller (<see cref="NetView.SendToController"/>).</summary>
public interface INetControllerMessages
{
    void OnControllerMessage(NetView view, int senderActor, ReadOnlySpan<byte> payload);
}

/// <summary>
/// The networked-object identity of a scene object: its view id, the player who owns it, the
/// player who controls it and whether that is this client. The online session gives it to the
/// objects it instantiates for the room and to the props of the scene it shares.
/// </summary>
public sealed class NetView : Behaviour, IReportState
{
    readonly List<INetBehaviour> _parts = new();
    OnlineSession? _session;

    /// <summary>The identity from the room service; null until bound and after unbinding.</summary>
    public NetObject? Identity { get; private set; }

    public int ViewId => Identity == null ? 0 : Identity.ViewId;

    /// <summary>True on exactly one client: the one that controls this object.</summary>
    public bool IsMine => Identity != null && Identity.IsAlive && Identity.IsMine;

    /// <summary>The owning player while in the room; null for an object of the room or a gone owner.</summary>
    public Player? Owner => Identity == null ? null : Identity.Owner;

    public Player? Controller => Identity == null ? null : Identity.Controller;

    public int OwnerActorNumber => Identity == null ? 0 : Identity.OwnerActorNumber;

    public OnlineSession? Session => _session;

    internal void Bind(OnlineSession session, NetObject identity)
    {
        _session = session;
        Identity = identity;
        // the identity the matchmaking and per-player components read
        var id = GetComponent<NetworkIdentity>();
        if (id == null) id = gameObject.AddComponent<NetworkIdentity>();
        id.netObject = identity;
        _parts.Clear();
        // the rig's parts may sit on children of a player
        _parts.AddRange(GetComponentsInChildren<INetBehaviour>(includeInactive: true));
        for (int i = 0; i < _parts.Count; i++) Guard(_parts[i], static (p, v) => p.OnNetBind(v));
    }

    internal void Unbind()
    {
        for (int i = 0; i < _parts.Count; i++) Guard(_parts[i], static (p, v) => p.OnNetUnbind(v));
        _parts.Clear();
        Identity = null;
        _session = null;
        var id = GetComponent<NetworkIdentity>();
        if (id != null) id.netObject = null;
    }

    internal void RaiseOwnershipChanged()
    {
        for (int i = 0; i < _parts.Count; i++) Guard(_parts[i], static (p, v) => p.OnNetOwnershipChanged(v));
    }

    internal void ReceiveState(ReadOnlySpan<byte> payload)
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            try { _parts[i].OnNetState(this, payload); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    internal void ReceiveControllerMessage(int senderActor, ReadOnlySpan<byte> payload)
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_parts[i] is not INetControllerMessages handler) continue;
            try { handler.OnControllerMessage(this, senderActor, payload); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    /// <summary>Sends a body to this object's controller alone (reliably, in order); false when this client controls it.</summary>
    public bool SendToController(ReadOnlySpan<byte> payload)
    {
        var id = Identity;
        if (id == null || _session == null || id.IsMine) return false;
        return _session.Client.SendToController(id, payload);
    }

    /// <summary>Sends this object's state to the room's other players; only its controller may.</summary>
    public bool SendState(ReadOnlySpan<byte> payload)
    {
        var id = Identity;
        if (id == null || _session == null || !id.IsMine) return false;
        return _session.Client.SendState(id, payload);
    }

    /// <summary>Asks the service to make this client the controller (objects that allow a takeover, or the master).</summary>
    public bool RequestOwnership()
    {
        var id = Identity;
        if (id == null || _session == null || id.IsMine) return false;
        return _session.Client.RequestOwnership(id);
    }

    /// <summary>Takes this object for the local hand; the service grants it only while nobody else holds it.</summary>
    public bool TakeHold()
    {
        var id = Identity;
        if (id == null || _session == null) return false;
        return _session.Client.TakeHold(id);
    }

    /// <summary>Lets go of a held object: the master simulates it again and anyone may take it.</summary>
    public bool ReleaseHold()
    {
        var id = Identity;
        if (id == null || _session == null) return false;
        return _session.Client.ReleaseHold(id);
    }

    /// <summary>Hands control to another player in the room.</summary>
    public bool TransferOwnership(int actorNumber)
    {
        var id = Identity;
        if (id == null || _session == null) return false;
        return _session.Client.TransferOwnership(id, actorNumber);
    }

    public override void OnDestroy()
    {
        _parts.Clear();
    }

    void Guard(INetBehaviour part, Action<INetBehaviour, NetView> call)
    {
        try { call(part, this); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1725", Justification = "The writer is the subject of every line of the body; w keeps those lines short")]
    public void WriteReportState(Utf8JsonWriter w)
    {
        var id = Identity;
        if (id == null) return;
        w.WritePropertyName("net");
        w.WriteStartObject();
        w.WriteNumber("id", id.ViewId);
        var owner = id.Owner;
        if (owner != null) w.WriteString("owner", owner.NickName); else w.WriteNull("owner");
        w.WriteNumber("ownerActor", id.OwnerActorNumber);
        var controller = id.Controller;
        if (controller != null) w.WriteString("controller", controller.NickName); else w.WriteNull("controller");
        w.WriteBoolean("mine", id.IsMine);
        w.WriteString("prefab", id.Prefab);
        w.WriteEndObject();
    }
}
