using System.Net;
using System.Net.Sockets;
using Handful.Platform.Net;
using Handful.Tests;
using LiteNetLib;

namespace Handful.Rooms.Tests;

/// <summary>Who the service lets in, and what a refused or cut-off client learns.</summary>
public class ConnectionTests
{
    [Fact]
    public void MatchingClientConnectsAndNicknameReachesTheRoom()
    {
        using var h = new RoomHarness();
        var a = h.Connect("ann");
        Assert.Equal(new[] { "connected" }, a.Events);
        Assert.Equal(ClientState.Connected, a.Client.State);
        a.Client.CreateRoom(null, Kinds.Options("Kitchen"));
        h.WaitFor(() => a.Client.InRoom, "the room");
        Assert.Equal("ann", a.Client.LocalPlayer!.NickName);
        Assert.True(a.Client.LocalPlayer.IsLocal);
    }

    [Fact]
    public void ClientKeepsQuietUntilTheServiceGreetsIt()
    {
        // A service whose transport accepts at once but that greets only when the test says so: the
        // window in which a real service has not yet filed the connection, held open.
        var listener = new EventBasedLiteNetListener();
        var fake = new LiteNetManager(listener);
        LiteNetPeer? accepted = null;
        var heard = new List<byte[]>();
        listener.ConnectionRequestEvent += req => req.Accept();
        listener.PeerConnectedEvent += peer => accepted = peer;
        listener.NetworkReceiveEvent += (_, reader, _) => heard.Add(reader.GetRemainingBytes());
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
            using var _ = p.Client;
            p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = fake.LocalPort });
            void PumpFor(Func<bool> done) => RealTime.Until(done, RoomHarness.Timeout, () => { fake.PollEvents(); p.Client.Service(); });
            PumpFor(() => accepted != null);
            Assert.NotNull(accepted);
            p.Client.NickName = "bea"; // changed while the connection is being made
            p.Client.CreateRoom(null, Kinds.Options("Kitchen"));
            // what must not go out while connecting has no message to mark its absence: a while of real time
            RealTime.For(TimeSpan.FromMilliseconds(300), () => { fake.PollEvents(); p.Client.Service(); });
            Assert.Equal(ClientState.Connecting, p.Client.State);
            Assert.Empty(heard); // neither the request nor the nickname went out
            Assert.Equal(new[] { "create-failed:NotConnected" }, p.Events);

            accepted!.Send(new byte[] { (byte)MessageId.Welcome }, DeliveryMethod.ReliableOrdered);
            fake.TriggerUpdate();
            PumpFor(() => heard.Count > 0);
            Assert.Equal(ClientState.Connected, p.Client.State);
            Assert.Equal("connected", p.Events[^1]);
            Assert.True(SetNicknameMsg.TryRead(heard[0], out var nick));
            Assert.Equal("bea", nick.Nickname);
        }
        finally { fake.Stop(); }
    }

    [Fact]
    public void AServiceThatAcceptsButNeverGreetsEndsInATimeout()
    {
        var listener = new EventBasedLiteNetListener();
        // it pings often, so the transport stays up and only the missing greeting ends the wait
        var mute = new LiteNetManager(listener) { PingInterval = 200 };
        listener.ConnectionRequestEvent += req => req.Accept();
        Assert.True(mute.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false, DisconnectTimeoutMs = 2000 }), "ann");
            using var _ = p.Client;
            p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = mute.LocalPort });
            RealTime.Until(() => p.Has("disconnected"), RoomHarness.Timeout, () => { mute.PollEvents(); p.Client.Service(); });
            Assert.Equal(new[] { "disconnected:Timeout" }, p.Events);
            Assert.Contains("never greeted", p.Reason);
            Assert.Equal(ClientState.Disconnected, p.Client.State);
        }
        finally { mute.Stop(); }
    }

    [Theory]
    [InlineData("version", RefusalCode.VersionMismatch, "2.0")]
    [InlineData("appid", RefusalCode.AppIdMismatch, "other-game")]
    [InlineData("key", RefusalCode.AppKeyMismatch, "wrong")]
    public void MismatchIsRefusedWithAClearReason(string what, RefusalCode expected, string value)
    {
        using var h = new RoomHarness(new RoomServerOptions { AppKey = "s3cret", GameVersion = "1.0" });
        // A copy is changed, so the harness keeps matching settings for bob at the end.
        var settings = h.Settings.Clone();
        switch (what)
        {
            case "version": settings.GameVersion = value; break;
            case "appid": settings.AppId = value; break;
            case "key": settings.AppKey = value; break;
        }
        var p = h.NewClient("ann");
        p.Client.Connect(settings);
        h.WaitFor(() => p.Has("disconnected"), "the refusal");
        Assert.Equal(new[] { "disconnected:Refused" }, p.Events);
        Assert.Equal(expected, p.Client.LastRefusal);
        // A refused version or app id is repeated to the client so the player can see what did not
        // match. For the key, the reason must not give away the one the service expects.
        if (what != "key") Assert.Contains(value, p.Reason);
        else Assert.DoesNotContain("s3cret", p.Reason);
        // A refusal adds to Refused and leaves Connections untouched.
        Assert.Equal(1, h.Server.Counters.Refused);
        Assert.Equal(0, h.Server.Counters.Connections);

        // The right settings still get in.
        Assert.True(h.Connect("bob").Client.IsConnected);
    }

    [Fact]
    public void ClientOfAnotherProtocolOrNoneIsRefused()
    {
        using var h = new RoomHarness();
        var listener = new EventBasedLiteNetListener();
        var refusals = new List<(DisconnectReason, RefusalMsg?)>();
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            // A rejection's payload arrives as AdditionalData. If there is none, or it does not
            // parse as a refusal, null is recorded, so the count still reaches two and the
            // assertions on the code fail instead of the wait.
            RefusalMsg? m = info.AdditionalData != null && RefusalMsg.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var r) ? r : null;
            refusals.Add((info.Reason, m));
        };
        var raw = new LiteNetManager(listener);
        Assert.True(raw.Start());
        try
        {
            var w = new WireWriter();
            // Well formed except for a protocol number one above the service's own.
            new ConnectRequestMsg(NetLimits.ProtocolVersion + 1, "handful", "", "1", new byte[NetLimits.TokenBytes], "x").Write(w);
            raw.Connect(new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort), w.Span);
            // Shares the listener with the first manager, so both outcomes land in one list, but
            // each manager has to be polled to deliver its own.
            var w2 = new LiteNetManager(listener);
            Assert.True(w2.Start());
            // Three bytes that do not form a connection request, for the Malformed case.
            w2.Connect(new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort), new byte[] { 1, 2, 3 });
            h.WaitFor(() => { raw.PollEvents(); w2.PollEvents(); return refusals.Count == 2; }, "both refusals");
            w2.Stop();
            Assert.All(refusals, r => Assert.Equal(DisconnectReason.ConnectionRejected, r.Item1));
            // The two refusals may arrive in either order, so they are searched for by code and
            // not by index.
            Assert.Contains(refusals, r => r.Item2?.Code == RefusalCode.ProtocolMismatch && r.Item2.Value.Reason.Contains("protocol"));
            Assert.Contains(refusals, r => r.Item2?.Code == RefusalCode.Malformed);
        }
        finally { raw.Stop(); }
    }

    /// <summary>A transport that registers its outgoing connection a while after the request left, as on a busy machine.</summary>
    sealed class LateRegisteringManager(ILiteNetEventListener listener) : LiteNetManager(listener)
    {
        protected override LiteNetPeer CreateOutgoingPeer(IPEndPoint remoteEndPoint, int id, byte connectNum, ReadOnlySpan<byte> connectData)
        {
            var peer = base.CreateOutgoingPeer(remoteEndPoint, id, connectNum, connectData);
            // the service's answer to the first request arrives before the connection is known: the subject is that real delay
            RealTime.For(TimeSpan.FromMilliseconds(50), static () => { });
            return peer;
        }
    }

    [Fact]
    public void RefusalThatOutrunsTheClientsConnectionIsHeardOnItsRetryAndCountedOnce()
    {
        using var h = new RoomHarness(new RoomServerOptions { GameVersion = "1.0" });
        var listener = new EventBasedLiteNetListener();
        DisconnectReason? ended = null;
        RefusalMsg? refusal = null;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            ended = info.Reason;
            if (info.AdditionalData != null && RefusalMsg.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var r)) refusal = r;
        };
        // three tries half a second apart: too few for the transport's connection numbers to come round again
        var raw = new LateRegisteringManager(listener) { MaxConnectAttempts = 3, ReconnectDelay = 500 };
        Assert.True(raw.Start());
        try
        {
            var w = new WireWriter();
            // Asks with version 2.0 where the service runs 1.0, so the answer is a refusal, and
            // the first one is lost on a client that does not know its connection yet.
            new ConnectRequestMsg(NetLimits.ProtocolVersion, "handful", "", "2.0", new byte[NetLimits.TokenBytes], "x").Write(w);
            raw.Connect(new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort), w.Span);
            h.WaitFor(() => { raw.PollEvents(); return ended != null; }, "the end of the attempt");
            Assert.Equal(DisconnectReason.ConnectionRejected, ended);
            Assert.Equal(RefusalCode.VersionMismatch, refusal?.Code);
            // The service saw the first request and at least one retry, but they belong to one
            // attempt and must count as one refusal.
            Assert.Equal(1, h.Server.Counters.Refused);
        }
        finally { raw.Stop(); }
    }

    [Fact]
    public void EveryRefusedAttemptOfOneClientCounts()
    {
        using var h = new RoomHarness(new RoomServerOptions { GameVersion = "1.0" });
        var settings = h.Settings.Clone();
        settings.GameVersion = "2.0";
        var p = h.NewClient("ann");
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // Each Connect waits for the previous refusal to be heard, so these are two separate
            // attempts. Unlike the transport's retries within one attempt, both count.
            Assert.True(p.Client.Connect(settings));
            h.WaitFor(() => p.Count("disconnected") == attempt, $"refusal {attempt}");
        }
        Assert.Equal(new[] { "disconnected:Refused", "disconnected:Refused" }, p.Events);
        Assert.Equal(2, h.Server.Counters.Refused);
    }

    [Fact]
    public void AConnectionWhoseGreetingOutranTheClientsFilingIsCountedOnce()
    {
        using var h = new RoomHarness();
        var listener = new EventBasedLiteNetListener();
        int connected = 0;
        byte[]? cookie = null;
        listener.PeerConnectedEvent += _ => connected++;
        // The challenge comes as a rejection: the service turns down the first request and puts a
        // cookie in the payload. Without a payload the span is empty and no cookie is read.
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var answer = info.AdditionalData != null ? info.AdditionalData.GetRemainingBytesSpan() : default;
            if (ChallengeMsg.TryRead(answer, out var c)) cookie = c.Cookie;
        };
        // files each connection 50 ms after its request left: the greeting comes back before that
        var late = new LateRegisteringManager(listener);
        Assert.True(late.Start());
        try
        {
            // The same token goes into both requests; the second differs by carrying the cookie.
            var token = Enumerable.Repeat((byte)9, NetLimits.TokenBytes).ToArray();
            var ep = new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort);
            var w = new WireWriter();
            new ConnectRequestMsg(NetLimits.ProtocolVersion, "handful", "", "1", token, "x").Write(w);
            late.Connect(ep, w.Span);
            h.WaitFor(() => { late.PollEvents(); return cookie != null; }, "the challenge");
            new ConnectRequestMsg(NetLimits.ProtocolVersion, "handful", "", "1", token, "x", cookie).Write(w);
            late.Connect(ep, w.Span);
            // Both sides must agree before the settling time starts: the client has heard the
            // connection and the service has filed it.
            h.WaitFor(() => { late.PollEvents(); return connected == 1 && h.Server.Counters.Peers == 1; }, "the connection");
            h.Settle(300); // the transport's own retries have come and gone
            late.PollEvents();
            Assert.Equal(1, connected);
            Assert.Equal(1, h.Server.Counters.Peers);
            // Peers counts those connected now and Connections counts up over the service's life,
            // so a retry taken for a new connection could show in the second even if the first
            // still reads 1.
            Assert.Equal(1, h.Server.Counters.Connections);
        }
        finally { late.Stop(); }
    }

    [Fact]
    public void ReplayedConnectionTokenIsRefusedWhileTheOriginalIsConnected()
    {
        using var h = new RoomHarness();
        var listener = new EventBasedLiteNetListener();
        int connected = 0;
        RefusalCode refused = RefusalCode.None;
        listener.PeerConnectedEvent += _ => connected++;
        byte[]? cookie = null;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var answer = info.AdditionalData != null ? info.AdditionalData.GetRemainingBytesSpan() : default;
            if (RefusalMsg.TryRead(answer, out var r)) refused = r.Code;
            if (ChallengeMsg.TryRead(answer, out var c)) cookie = c.Cookie;
        };
        var first = new LiteNetManager(listener);
        // A second transport has its own port, so to the service it is another endpoint presenting
        // the same token.
        var second = new LiteNetManager(listener);
        Assert.True(first.Start() && second.Start());
        try
        {
            var token = Enumerable.Repeat((byte)7, NetLimits.TokenBytes).ToArray();
            var ep = new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort);
            // each transport first earns the cookie of its own address, as a room client does
            void Request(LiteNetManager m)
            {
                // Both transports share one listener and one cookie variable. Without this reset
                // the second would find the first one's cookie, skip the wait and send proof made
                // for another endpoint.
                cookie = null;
                var w = new WireWriter();
                new ConnectRequestMsg(NetLimits.ProtocolVersion, "handful", "", "1", token, "x").Write(w);
                m.Connect(ep, w.Span);
                h.WaitFor(() => { first.PollEvents(); second.PollEvents(); return cookie != null; }, "the challenge");
                new ConnectRequestMsg(NetLimits.ProtocolVersion, "handful", "", "1", token, "x", cookie).Write(w);
                // Returns as soon as the second request is on its way; the caller waits for the
                // connection or the refusal.
                m.Connect(ep, w.Span);
            }
            Request(first);
            // The first connection has to stand before the token is used again, since TokenInUse
            // applies to a token whose holder is connected.
            h.WaitFor(() => { first.PollEvents(); return connected == 1; }, "the first connection");
            Request(second);
            h.WaitFor(() => { first.PollEvents(); second.PollEvents(); return refused != RefusalCode.None; }, "the replay's refusal");
            Assert.Equal(RefusalCode.TokenInUse, refused);
        }
        finally { first.Stop(); second.Stop(); }
    }

    [Fact]
    public void NothingAnsweringEndsInConnectionFailed()
    {
        using var silent = SilentPort(out int port);
        var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
        using var _ = p.Client;
        p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port });
        RealTime.Until(() => p.Has("disconnected"), RoomHarness.Timeout, p.Client.Service);
        Assert.Equal(new[] { "disconnected:ConnectionFailed" }, p.Events);
        Assert.Contains(port.ToString(), p.Reason);
    }

    [Fact]
    public void LoopbackServiceThatDoesNotAnswerIsStartedInProcess()
    {
        using var silent = SilentPort(out int port);
        RoomServer? started = null;
        Func<int, bool> starter = p =>
        {
            silent.Dispose(); // the port is given up only now, for the service
            started = new RoomServer();
            return started.Start(IPAddress.Loopback, p);
        };
        try
        {
            var probe = new Probe(new RoomClient(new RoomClientOptions { LocalServiceStarter = starter }), "ann");
            using var _ = probe.Client;
            probe.Client.Connect(new RoomServiceSettings { Address = "localhost", Port = port });
            RealTime.Until(() => probe.Has("connected") || probe.Has("disconnected"), RoomHarness.Timeout, probe.Client.Service);
            Assert.Equal(new[] { "connected" }, probe.Events);
            Assert.NotNull(started);
            Assert.Equal(port, started!.LocalPort);
        }
        finally
        {
            started?.Dispose();
        }
    }

    [Fact]
    public void AFreeLoopbackPortGetsTheInProcessServiceBeforeAnyAttempt()
    {
        int port;
        using (var probeSocket = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probeSocket.Client.LocalEndPoint!).Port;
        RoomServer? started = null;
        Func<int, bool> starter = p =>
        {
            if (p != port) return false; // another test's client: not this test's to serve
            started = new RoomServer();
            return started.Start(IPAddress.Loopback, p);
        };
        try
        {
            var probe = new Probe(new RoomClient(new RoomClientOptions { LocalServiceStarter = starter }), "ann");
            using var _ = probe.Client;
            probe.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port });
            // started within Connect: the menu does not wait out a silent port first
            Assert.NotNull(started);
            Assert.Equal(port, started!.LocalPort);
            RealTime.Until(() => probe.Has("connected") || probe.Has("disconnected"), RoomHarness.Timeout, probe.Client.Service);
            Assert.Equal(new[] { "connected" }, probe.Events);
        }
        finally
        {
            started?.Dispose();
        }
    }

    [Fact]
    public void ServiceGoingAwayEndsTheRoomAndTheConnection()
    {
        var h = new RoomHarness();
        var a = h.Create("ann", null, Kinds.Options("Kitchen"));
        h.Server.Stop();
        h.WaitFor(() => a.Has("disconnected"), "the client to notice");
        // Skips the three events of connecting and creating the room. What follows the colon is
        // cut off, so the order is checked, with leaving the room before losing the connection,
        // but not the reason given.
        Assert.Equal(new[] { "left", "disconnected" }, a.Events.Skip(3).Select(e => e.Split(':')[0]));
        Assert.False(a.Client.InRoom);
        // The objects of the room go with it; none may outlive the connection.
        Assert.Empty(a.Client.Objects);
        h.Dispose();
    }

    [Fact]
    public void DisconnectLeavesTheRoomAndTheClientCanComeBack()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var b = h.Connect("bob");
        b.Client.JoinRoom("r");
        h.WaitFor(() => b.Client.InRoom, "bob to join");

        b.Client.Disconnect();
        // Waits for both sides, since bob's own event and the notice to ann travel separately.
        h.WaitFor(() => b.Has("disconnected") && a.Has("player-left:bob"), "bob to go");
        Assert.Equal(new[] { "left", "disconnected:DisconnectByClient" }, b.Events.Skip(2));
        Assert.False(b.Client.InRoom);

        Assert.True(b.Client.Connect(h.Settings));
        h.WaitFor(() => b.Client.IsConnected, "bob to reconnect");
        b.Client.JoinRoom("r");
        // ann's list already holds one "entered:bob" from the first join, so the second one marks
        // the return.
        h.WaitFor(() => b.Client.InRoom && a.Count("entered:bob") == 2, "bob to rejoin");
        // ann was 1 and bob 2; coming back gives him 3, as the number he left behind is not handed
        // out again.
        Assert.Equal(3, b.Client.LocalActorNumber);
        Assert.Equal(3, h.Server.Counters.Connections); // ann, bob, bob again
        Assert.Equal(2, h.Server.Counters.Peers);
    }

    [Fact]
    public void InvalidSettingsAreReportedNotThrown()
    {
        var p = new Probe(new RoomClient(), "ann");
        using var _ = p.Client;
        Assert.False(p.Client.Connect(new RoomServiceSettings { Address = "", Port = 5055 }));
        // 70000 is above 65535, the highest UDP port; the call before it fails on the empty
        // address.
        Assert.False(p.Client.Connect(new RoomServiceSettings { Port = 70000 }));
        p.Client.Service();
        // Each bad call returns false and reports one event, so a caller that watches events alone
        // still learns of it.
        Assert.Equal(new[] { "disconnected:InvalidSettings", "disconnected:InvalidSettings" }, p.Events);
    }

    /// <summary>
    /// A loopback port where a socket takes every datagram and answers none, held until disposed.
    /// A port merely found free can be taken by another test's socket before it is used (and a
    /// room client there refuses every connection).
    /// </summary>
    static Socket SilentPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose. While the socket is bound, datagrams to it are taken in
        // and left unread, so the sender gets silence and not a port-unreachable error. The caller
        // owns the socket and must dispose it to free the port.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }
}
