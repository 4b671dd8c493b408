/*
 * Checks how a room client, its listener and the session that owns it work together, with no
 * service running. An empty address makes Connect fail, and that failure waits in the client until
 * it is serviced, which gives the tests a disconnect to observe. A bare client is serviced by
 * hand; one given to OnlineSession.Open is serviced by the engine's Tick and closed by the
 * engine's Dispose.
 */
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>The online session owns the room client it is given: it hears first, services it each frame, and closes it.</summary>
public class SessionOwnershipTests
{
    /// <summary>
    /// Shares its list with the event handler, so the order of the entries is the order of the
    /// calls.
    /// </summary>
    sealed class Recorder(List<string> heard) : IRoomClientListener
    {
        public void OnDisconnected(DisconnectCause cause, string reason) => heard.Add("listener:" + cause);
    }

    [Fact]
    public void TheListenerHearsBeforeTheEvents()
    {
        var heard = new List<string>();
        using var client = new RoomClient { Listener = new Recorder(heard) };
        client.Disconnected += (cause, _) => heard.Add("event:" + cause);
        Assert.False(client.Connect(new RoomServiceSettings { Address = "", Port = 5055 }));
        client.Service();
        Assert.Equal(new[] { "listener:InvalidSettings", "event:InvalidSettings" }, heard);
    }

    [Fact]
    public void AClientHasOneOwner()
    {
        using var first = GameHost.Bare();
        using var second = GameHost.Bare();
        var client = new RoomClient();
        var session = OnlineSession.Open(first, client);
        Assert.Same(client, session.Client);
        Assert.Same(session, OnlineSession.Of(first));
        Assert.Throws<InvalidOperationException>(() => OnlineSession.Open(second, client));
        // The refused Open must leave nothing behind on the second engine.
        Assert.Null(OnlineSession.Of(second));
    }

    [Fact]
    public void TheSessionServicesItsClientEachFrameAndClosesItWithTheEngine()
    {
        var client = new RoomClient();
        var engine = GameHost.Bare();
        var session = OnlineSession.Open(engine, client);
        // the failure is deferred to the next Service: only the frame's start delivers it
        Assert.False(client.Connect(new RoomServiceSettings { Address = "", Port = 5055 }));
        // Still empty after Connect, which proves that the Tick below delivers the failure.
        Assert.Equal("", session.LastProblem);
        engine.Tick(0.02f);
        Assert.NotEqual("", session.LastProblem);

        engine.Dispose();
        Assert.Null(OnlineSession.Of(engine));
        Assert.False(client.ConnectUsingSettings()); // a closed client refuses
    }
}
