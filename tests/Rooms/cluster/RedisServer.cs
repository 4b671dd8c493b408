using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Handful.Tests;

namespace Handful.Rooms.Tests.Cluster;

/// <summary>
/// A real redis-server of this test's own on a loopback port, keeping nothing on disk, so it
/// can be stopped and started again empty, as a restarted Redis without persistence is.
/// </summary>
sealed class RedisServer : IDisposable
{
    public static string? Binary => NeededTool.RedisServer.Path;

    Process? _process;
    readonly string[] _extra;

    public RedisServer(params string[] extra)
    {
        _extra = extra;
        _ = NeededTool.RedisServer.PathOrFail;
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            if (TryStart()) return;
            if (attempt == 4) throw new InvalidOperationException($"redis-server did not start on 127.0.0.1:{Port}");
        }
    }

    public int Port { get; private set; }
    public string Password => Array.IndexOf(_extra, "--requirepass") is int i and >= 0 ? _extra[i + 1] : "";
    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Stop()
    {
        if (_process == null) return;
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(10000);
        _process.Dispose();
        _process = null;
    }

    /// <summary>Starts it again, empty, on the same port.</summary>
    public void Start()
    {
        if (!RealTime.Until(TryStart, TimeSpan.FromSeconds(15))) throw new InvalidOperationException($"redis-server did not start again on 127.0.0.1:{Port}");
    }

    bool TryStart()
    {
        var psi = new ProcessStartInfo(Binary!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no", "--loglevel", "warning" })
            psi.ArgumentList.Add(a);
        foreach (var a in _extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool pings = false;
        RealTime.Until(() => p.HasExited || (pings = Pings()), TimeSpan.FromSeconds(10));
        if (pings) { _process = p; return true; }
        if (p.HasExited) { p.Dispose(); return false; }
        p.Kill();
        p.Dispose();
        return false;
    }

    bool Pings()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            var s = c.GetStream();
            s.Write("PING\r\n"u8);
            var buf = new byte[64];
            s.ReadTimeout = 1000;
            int n = s.Read(buf);
            string answer = Encoding.ASCII.GetString(buf, 0, n);
            return answer.StartsWith("+PONG", StringComparison.Ordinal) || answer.StartsWith("-NOAUTH", StringComparison.Ordinal); // up, and asking for a password
        }
        catch (SocketException) { return false; }
        catch (IOException) { return false; }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => Stop();

    internal static string? SkipReason =>
        ToolSkip.Reason("cluster", Binary is null ? [NeededTool.RedisServer] : []);
}

/// <summary>
/// A test that needs redis-server. Without it on PATH the test is skipped with the package to
/// install, except under HANDFUL_REQUIRE_TOOLS=1 (CI), where it runs and fails: CI installs it, so
/// its absence there is a fault.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = RedisServer.SkipReason;
}

/// <summary>The <see cref="RedisFactAttribute"/> of a table of cases.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() => Skip = RedisServer.SkipReason;
}
