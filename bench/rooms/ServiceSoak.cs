using System.Diagnostics;
using System.Globalization;
using System.Net;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Bench.Rooms;

/// <summary>
/// Minutes of churn against one room service, with the service's memory every 30 s: clients
/// connect, make or join a room, put an object in it and send its states, leave and go, and others
/// take their place. The service runs in a child process so the memory is its own.
/// <c>dotnet run -c Release --project bench -- --rooms-soak [--minutes 6] [--clients 300] [--churn 20] [--rate 10] [--after 75] [--players 4]</c>
/// (--churn: clients that leave, and as many that come, each second; --rate: states each client
/// sends a second; --after: seconds the service is watched idle once every client has gone;
/// --players: the size of the rooms made).
/// </summary>
static class ServiceSoak
{
    public static int Run(string[] args)
    {
        double minutes = Arg(args, "--minutes", 6.0);
        int clients = (int)Arg(args, "--clients", 300);
        int churn = (int)Arg(args, "--churn", 20);
        double rate = Arg(args, "--rate", 10.0);
        double after = Arg(args, "--after", 0.0);
        byte players = (byte)Math.Clamp(Arg(args, "--players", 4.0), 2, NetLimits.MaxPlayersPerRoom);
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ServiceSoak).Assembly.Location);
        psi.ArgumentList.Add("--rooms-soak-serve");
        using var server = Process.Start(psi)!;
        string? portLine = server.StandardOutput.ReadLine();
        if (portLine == null || !portLine.StartsWith("PORT ", StringComparison.Ordinal)) { Console.Error.WriteLine($"the service did not start: {portLine}"); return 1; }
        int port = int.Parse(portLine.AsSpan(5), CultureInfo.InvariantCulture);
        var settings = new RoomServiceSettings { Address = "127.0.0.1", Port = port, GameVersion = "1" };

        Console.WriteLine($"service soak: {clients} clients in rooms of up to {players}, {churn} leave and {churn} come each second, {rate} states/s each, {minutes} minutes, service on port {port}");
        Console.WriteLine("| minute | service working set | managed heap | peers | rooms | connections so far | rooms so far | states relayed | dropped on the way out |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Report(server, 0); // idle, before anyone came
        var rng = new System.Random(16);
        var slots = new RoomClient?[clients];
        var started = new long[clients];
        long serial = 0;
        var clock = Stopwatch.StartNew();
        double nextChurn = 0, nextReport = 0;
        long lastState = 0;
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextReport)
            {
                Report(server, now);
                nextReport += 30;
            }
            if (now >= nextChurn)
            {
                nextChurn += 1;
                for (int k = 0; k < churn; k++)
                {
                    int i = rng.Next(clients);
                    var c = slots[i];
                    if (c != null) { c.Disconnect(); c.Service(); c.Dispose(); slots[i] = null; }
                }
            }
            long due = (long)(Stopwatch.Frequency / Math.Max(1, rate));
            int rounds = 0;
            if (Stopwatch.GetTimestamp() - lastState > due)
            {
                rounds = (int)Math.Min(64, (Stopwatch.GetTimestamp() - lastState) / due);
                lastState = rounds == 64 ? Stopwatch.GetTimestamp() : lastState + rounds * due;
            }
            bool sendStates = rounds > 0;
            for (int i = 0; i < clients; i++)
            {
                var c = slots[i];
                if (c == null)
                {
                    c = slots[i] = new RoomClient(new RoomClientOptions { ManualMode = true, StartLocalServiceWhenAbsent = false }) { NickName = "soak" + (serial++ % 1000) };
                    c.Connect(settings);
                    started[i] = 0;
                }
                c.Service();
                if (c.State == ClientState.Connected)
                {
                    // half make a room of their own (fresh names, so the service keeps making and dropping rooms), half join one
                    if (rng.Next(2) == 0) c.CreateRoom("soak-" + serial++, new RoomOptions { MaxPlayers = players });
                    else c.JoinRandomRoom(null, 0);
                }
                else if (c.InRoom && started[i] == 0)
                {
                    started[i] = 1;
                    c.Instantiate("soak-prop", Vector3.Zero, Quaternion.Identity);
                }
                if (sendStates && c.InRoom)
                    foreach (var o in c.Objects.Values)
                        if (o.IsMine)
                            for (int r = 0; r < rounds; r++) c.SendState(o, new NetTransformState { Position = new Vector3(rng.NextSingle(), 1f, 0f), Rotation = Quaternion.Identity });
            }
            Thread.Sleep(rate > 100 ? 0 : 2);
        }
        Report(server, clock.Elapsed.TotalSeconds);
        foreach (var c in slots)
        {
            if (c == null) continue;
            c.Disconnect();
            c.Service();
            c.Dispose();
        }
        for (int second = 1; second <= after; second++)
        {
            Thread.Sleep(1000);
            if (second % 15 == 0) Report(server, clock.Elapsed.TotalSeconds);
        }
        server.StandardInput.WriteLine("quit");
        server.WaitForExit(10_000);
        return 0;
    }

    static void Report(Process server, double seconds)
    {
        server.StandardInput.WriteLine("mem");
        server.StandardInput.Flush();
        var line = server.StandardOutput.ReadLine() ?? "";
        var f = line.Split(' ');
        if (f.Length < 9 || f[0] != "MEM") { Console.WriteLine($"| {seconds / 60:F1} | (no answer: {line}) |"); return; }
        Console.WriteLine($"| {seconds / 60:F1} | {long.Parse(f[1], CultureInfo.InvariantCulture) / 1048576.0:F1} MB | {long.Parse(f[2], CultureInfo.InvariantCulture) / 1048576.0:F1} MB | {f[3]} | {f[4]} | {f[5]} | {f[6]} | {f[7]} | {f[8]} |");
    }

    /// <summary>The service side: prints its port, answers "mem" with its memory and counters, ends on "quit".</summary>
    public static int Serve()
    {
        using var rs = new RoomServer(new RoomServerOptions { MaxPeers = 8192, MaxRooms = 8192, GameVersion = "1" });
        if (!rs.Start(IPAddress.Loopback, 0)) return 1;
        Console.WriteLine($"PORT {rs.LocalPort}");
        Console.Out.Flush();
        var self = Process.GetCurrentProcess();
        string? line;
        while ((line = Console.ReadLine()) != null && line != "quit")
        {
            if (line != "mem") continue;
            self.Refresh();
            var c = rs.Counters;
            Console.WriteLine($"MEM {self.WorkingSet64} {GC.GetTotalMemory(false)} {c.Peers} {c.Rooms} {c.Connections} {c.RoomsCreated} {c.RelayedStates} {c.OutgoingDropped}");
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Gives the fallback when the name, its value or a readable number is missing. Callers cast to
    /// int for counts, which cuts off fractions: 20.9 becomes 20.
    /// </summary>
    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }
}
