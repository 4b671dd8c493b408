using System.Net;
using Handful.Platform.Net;
using Handful.Rooms.Cluster;

namespace Handful.Rooms;

/// <summary>Runs the service as a program (<c>handful rooms</c>) or inside the game.</summary>
public static class RoomServiceHost
{
    static readonly object s_localGate = new();
    static RoomServer? s_local;

    /// <summary>
    /// Serves on <paramref name="bind"/> (loopback when null: this machine only; 0.0.0.0 is every
    /// interface) until <paramref name="cancel"/> fires; returns the exit code.
    /// With <paramref name="cluster"/> the service is one node of a cluster sharing a directory in Redis;
    /// <paramref name="appKey"/> is the deployment's key its clients must give (none: any client).
    /// With <paramref name="idleExit"/> it also ends by itself once nobody has been connected for that
    /// long (counted from the start, so one that nobody reaches ends too): the service a game starts
    /// for its players lives as long as they play, whichever game started it.
    /// </summary>
    public static int Run(int port, CancellationToken cancel, TextWriter? output = null, ClusterOptions? cluster = null, IPAddress? bind = null, string appKey = "",
        TimeSpan? idleExit = null)
    {
        output ??= Console.Out;
        bind ??= IPAddress.Loopback;
        // asked first, so a busy port is one line of ours and not the transport's stack trace
        if (PortInUse(bind, port))
        {
            output.WriteLine($"the room service could not start: UDP port {port} on {bind} is already in use (another room service?)");
            return 1;
        }
        var options = new RoomServerOptions
        {
            AppKey = appKey,
            GameVersion = RoomServiceSettings.DefaultGameVersion,
            Log = line => { lock (output) output.WriteLine(line); },
            Cluster = cluster,
        };
        using var server = new RoomServer(options);
        if (!server.Start(bind, port))
        {
            output.WriteLine(server.StartFailure ?? $"the room service could not listen on UDP port {port} of {bind}");
            return 1;
        }
        if (IPAddress.IsLoopback(bind)) lock (output) output.WriteLine("only this machine can reach it; --bind 0.0.0.0 (or one of this machine's addresses) offers it on the network");
        if (idleExit is { } idle) WaitWhileUsed(server, idle, output, cancel);
        else cancel.WaitHandle.WaitOne();
        var c = server.Counters;
        var lost = server.ReceiveBufferDrops;
        output.WriteLine($"room service stopped: {c.Connections} connections, {c.RoomsCreated} rooms, {c.RelayedStates} states relayed, {c.Dropped} messages dropped" +
                         (lost is { } n ? $", {n} datagrams lost to a full receive buffer" : ""));
        return 0;
    }

    static void WaitWhileUsed(RoomServer server, TimeSpan idle, TextWriter output, CancellationToken cancel)
    {
        lock (output) output.WriteLine($"it ends by itself {idle.TotalSeconds:0.#} s after the last player goes");
        var quietSince = System.Diagnostics.Stopwatch.StartNew();
        var poll = TimeSpan.FromMilliseconds(Math.Clamp(idle.TotalMilliseconds / 4, 20, 500));
        while (!cancel.WaitHandle.WaitOne(poll))
        {
            if (server.Counters.Peers > 0) { quietSince.Restart(); continue; }
            if (quietSince.Elapsed < idle) continue;
            lock (output) output.WriteLine($"nobody has been connected for {idle.TotalSeconds:0.#} s; the room service ends");
            return;
        }
    }

    /// <summary>Whether a UDP socket of this machine holds <paramref name="port"/> on <paramref name="address"/> (a service, most likely).</summary>
    public static bool PortInUse(IPAddress address, int port)
    {
        using var probe = new System.Net.Sockets.Socket(address.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return false;
        }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
        {
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false; // the transport's own start says what else is wrong
        }
    }

    /// <summary>
    /// Starts the service the game uses on this machine when its configured loopback one does not
    /// answer (a <see cref="RoomClientOptions.LocalServiceStarter"/>). It lives until the process ends.
    /// </summary>
    public static bool StartLocal(int port)
    {
        lock (s_localGate)
        {
            if (s_local != null) return s_local.LocalPort == port;
            // another game's service holds it: asked first, so the transport writes no bind failure into this game's log
            if (port != 0 && PortInUse(IPAddress.Loopback, port)) return false;
            var server = new RoomServer(new RoomServerOptions { GameVersion = RoomServiceSettings.DefaultGameVersion });
            if (!server.Start(IPAddress.Loopback, port)) { server.Dispose(); return false; }
            s_local = server;
            return true;
        }
    }
}
