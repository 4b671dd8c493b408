using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using Handful.Rooms;

namespace Handful.Desktop.Host;

/// <summary>
/// The room service a game starts for its players when nothing answers on its loopback port: a
/// process of its own (`handful rooms --port P --idle-exit 30`), so quitting the game that started
/// it ends nobody's room. It ends by itself half a minute after its last player goes; what it says
/// goes to a log file in the temporary folder. Where no process can be started it runs in this
/// one, as before.
/// </summary>
public static class LocalServiceProcess
{
    public const int IdleExitSeconds = 30;

    /// <summary>How long a started service is given to take its port.</summary>
    static readonly TimeSpan StartBound = TimeSpan.FromSeconds(5);

    /// <summary>The log of the service on <paramref name="port"/>.</summary>
    public static string LogPath(int port) => Path.Combine(Path.GetTempPath(), $"handful-rooms-{port}.log");

    /// <summary>A <see cref="Platform.Net.RoomClientOptions.LocalServiceStarter"/>: true once a service holds the port.</summary>
    public static bool Start(int port)
    {
        if (port is < 1 or > 65535 || RoomServiceHost.PortInUse(IPAddress.Loopback, port)) return false;
        var info = StartInfo(port);
        if (info == null) return RoomServiceHost.StartLocal(port);
        Process? process;
        try { process = Process.Start(info); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Handful.Platform.Core.Log.Warning($"The room service could not be started as a process of its own ({e.Message}); it runs in this game, and ends with it.");
            return RoomServiceHost.StartLocal(port);
        }
        if (process == null) return RoomServiceHost.StartLocal(port);
        using (process)
        {
            // nobody reads what it writes: it has its log file
            process.StandardInput.Close();
            process.StandardOutput.Close();
            process.StandardError.Close();
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < StartBound)
            {
                if (RoomServiceHost.PortInUse(IPAddress.Loopback, port))
                {
                    Handful.Platform.Core.Log.Info($"Started the room service on 127.0.0.1:{port} as process {process.Id}; it ends {IdleExitSeconds} s after its last player goes (log: {LogPath(port)}).");
                    return true;
                }
                if (process.HasExited) break;
                Thread.Sleep(20);
            }
        }
        Handful.Platform.Core.Log.Warning($"The room service process did not take port {port} (see {LogPath(port)}); it runs in this game instead.");
        return RoomServiceHost.StartLocal(port);
    }

    /// <summary>This program again, as `handful rooms`, in a session of its own where the system has `setsid` (a Ctrl+C to the game leaves it be).</summary>
    static ProcessStartInfo? StartInfo(int port)
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var args = new List<string>();
        // run through the dotnet host: the entry assembly is the program
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string? dll = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(dll)) return null;
            args.Add(dll);
        }
        args.AddRange(new[] { "rooms", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--idle-exit", IdleExitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", LogPath(port) });
        const string setsid = "/usr/bin/setsid";
        var info = new ProcessStartInfo(File.Exists(setsid) ? setsid : exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        if (File.Exists(setsid)) info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
