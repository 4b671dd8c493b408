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
    /// </summary>
    public static int Run(int port, CancellationToken cancel, TextWriter? output = null, ClusterOptions? cluster = null, IPAddress? bind = null, string appKey = "")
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
        cancel.WaitHandle.WaitOne();
        var c = server.Counters;
        var lost = server.ReceiveBufferDrops;
        output.WriteLine($"room service stopped: {c.Connections} connections, {c.RoomsCreated} rooms, {c.RelayedStates} states relayed, {c.Dropped} messages dropped" +
                         (lost is { } n ? $", {n} datagrams lost to a full receive buffer" : ""));
        return 0;
    }

    static bool PortInUse(IPAddress address, int port)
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
