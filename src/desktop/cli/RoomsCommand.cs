/*
 * Runs the room service in the foreground until it is stopped, and turns its outcome into an exit
 * code. The action in Create checks the options in turn, with ClusterNodeOptions judging the
 * cluster ones, and each problem is written to error and ends in UsageError before anything
 * listens. It then hooks the stop signals, picks where the service writes, and blocks in
 * RoomServiceHost.Run.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Handful.Desktop.Host;
using Handful.Platform.Net;
using Handful.Rooms;
using Handful.Rooms.Cluster;

namespace Handful.Desktop.Cli;

/// <summary>
/// `handful rooms [--port P] [--bind ADDRESS] [--cluster redis://HOST:PORT --advertise HOST:PORT] [--idle-exit S]`: the room
/// service on its own, or one node of a cluster, until Ctrl+C or SIGTERM (or, with --idle-exit, until nobody has been connected for S seconds).
/// </summary>
public static class RoomsCommand
{
    /// <summary>The command; <paramref name="environment"/> holds the secrets of a deployment (its app key, its Redis password).</summary>
    public static Command Create(TextWriter output, TextWriter error, HostEnvironment? environment = null)
    {
        // Without an environment both secrets read below are null and are passed on as empty
        // strings.
        environment ??= HostEnvironment.Empty;
        var port = new Option<int?>("--port") { Description = $"UDP port to listen on (default {RoomServiceSettings.DefaultPort})" };
        var cluster = new Option<string?>("--cluster") { Description = "Run as one node of a cluster whose directory is the Redis at redis://HOST:PORT" };
        var advertise = new Option<string?>("--advertise") { Description = "With --cluster: HOST:PORT at which clients redirected to this node reach it (the port is also the default --port)" };
        var bind = new Option<string?>("--bind") { Description = "Address to listen on (default 127.0.0.1, this machine only; 0.0.0.0 for every interface)" };
        var idleExit = new Option<double?>("--idle-exit") { Description = "End by itself once nobody has been connected for this many seconds (the service a game starts for its players)" };
        var log = new Option<string?>("--log") { Description = "Append what the service says to this file instead of writing it out" };
        var cmd = new Command("rooms", "Run the room service alone, or as one node of a cluster") { port, bind, cluster, advertise, idleExit, log };
        // The body is synchronous and blocks for the life of the service; the returned task is
        // already complete and only fits the signature that supplies `cancel`.
        cmd.SetAction((r, cancel) =>
        {
            var clusterOptions = ClusterNodeOptions(r.GetValue(cluster), r.GetValue(advertise), environment.RedisPassword ?? "", error);
            if (clusterOptions == Invalid) return Task.FromResult(ExitCodes.UsageError);
            // An explicit --port wins, then the advertised port, then the default. With
            // `--advertise host:7000` the node listens on 7000; adding `--port 8000` makes it
            // listen on 8000 while clients are still sent to 7000.
            int p = r.GetValue(port) ?? (clusterOptions != null ? clusterOptions.AdvertisePort : RoomServiceSettings.DefaultPort);
            // Tested after the choice above, so an advertised port standing in for --port is held
            // to the same range.
            if (p is < 1 or > 65535)
            {
                error.WriteLine($"handful rooms: --port {p} is outside 1..65535");
                return Task.FromResult(ExitCodes.UsageError);
            }
            IPAddress address = IPAddress.Loopback;
            string? b = r.GetValue(bind);
            // Without --bind the address stays loopback. An IPv6 address such as ::1 parses but is
            // refused by its family.
            if (b != null && (!IPAddress.TryParse(b, out address!) || address.AddressFamily != AddressFamily.InterNetwork))
            {
                error.WriteLine($"handful rooms: --bind \"{b}\" is not an IPv4 address of this machine (0.0.0.0 for every interface)");
                return Task.FromResult(ExitCodes.UsageError);
            }
            double? idle = r.GetValue(idleExit);
            // Null passes and means no idle limit; the negated range also refuses NaN.
            if (idle is { } i && !(i >= 1 && i <= 86400))
            {
                error.WriteLine($"handful rooms: --idle-exit {i} is outside 1..86400 seconds");
                return Task.FromResult(ExitCodes.UsageError);
            }
            // Stop cleanly on Ctrl+C or SIGTERM: peers get a goodbye instead of a timeout.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // Setting Cancel keeps the system from ending the process at once, so Run can see the
            // token and return in order.
            void OnSignal(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
            // Declared after `stop`, so on the way out the signal handlers are removed before the
            // token source they use is disposed.
            using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            TextWriter said = output;
            StreamWriter? file = null;
            if (r.GetValue(log) is { } path)
            {
                // Appending keeps what earlier runs wrote, and AutoFlush puts each write in the
                // file at once, so it can be read while the service runs. `file` is kept beside
                // `said` so that only a log opened here gets closed.
                try { said = file = new StreamWriter(path, append: true) { AutoFlush = true }; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error.WriteLine($"handful rooms: cannot write the log \"{path}\": {e.Message}");
                    return Task.FromResult(ExitCodes.UsageError);
                }
            }
            int code;
            // With no --log `file` is null, which `using` accepts, and the caller's output stays
            // open.
            using (file)
                code = RoomServiceHost.Run(p, stop.Token, said, clusterOptions, address, environment.RoomsKey ?? "", idle is { } seconds ? TimeSpan.FromSeconds(seconds) : null);
            // Any nonzero result of the service becomes the one ServiceError code.
            return Task.FromResult(code == 0 ? ExitCodes.Ok : ExitCodes.ServiceError);
        });
        return cmd;
    }

    /// <summary>
    /// Marks a refused set of options, because null already means "no cluster". It is compared
    /// against, never run with.
    /// </summary>
    static readonly ClusterOptions Invalid = new();

    /// <summary>Null for a service on its own; <see cref="Invalid"/> after saying what is wrong.</summary>
    static ClusterOptions? ClusterNodeOptions(string? cluster, string? advertise, string redisPassword, TextWriter error)
    {
        if (cluster == null)
        {
            if (advertise == null) return null;
            error.WriteLine("handful rooms: --advertise is only for a cluster node; give --cluster redis://HOST:PORT too");
            return Invalid;
        }
        // Returns null on success and the complaint otherwise, so the host and port are used only
        // past the check.
        string? bad = ClusterOptions.TryParseRedis(cluster, out string redisHost, out int redisPort);
        if (bad != null)
        {
            error.WriteLine($"handful rooms: --cluster {bad}");
            return Invalid;
        }
        // Required because other nodes' clients are redirected to this address; the bind address
        // is not used in its place.
        if (advertise == null)
        {
            error.WriteLine("handful rooms: a cluster node needs --advertise HOST:PORT, the address redirected clients connect to");
            return Invalid;
        }
        if (!ClusterOptions.TryParseHostPort(advertise, out string host, out int advertisedPort))
        {
            error.WriteLine($"handful rooms: --advertise \"{advertise}\" is not HOST:PORT");
            return Invalid;
        }
        // The password comes from the environment, not the command line; AdvertisePort also serves
        // as the default listening port in Create.
        return new ClusterOptions
        {
            RedisHost = redisHost, RedisPort = redisPort, AdvertiseHost = host, AdvertisePort = advertisedPort,
            RedisPassword = redisPassword,
        };
    }
}
