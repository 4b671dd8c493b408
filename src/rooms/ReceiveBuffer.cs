using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Handful.Rooms;

/// <summary>
/// The service's socket receive buffer. A loaded machine can keep the receive thread off a core
/// for tens of milliseconds, and what arrives meanwhile waits in this buffer; the transport's
/// default (1 MiB) holds about 30 ms of 2,000 clients at 30 Hz, so it is made larger here, and the
/// kernel's count of datagrams it had to drop for want of room is read for the closing line.
/// </summary>
static class ReceiveBuffer
{
    // The transport offers no setting for its socket's buffers; its IPv4 socket is this field.
    static readonly FieldInfo? s_socketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>The transport's IPv4 socket; null when a later version of the transport keeps it elsewhere.</summary>
    public static Socket? SocketOf(LiteNetManager net) => s_socketField?.GetValue(net) as Socket;

    const int SolSocket = 1, SoRcvBufForce = 33; // Linux: set past net.core.rmem_max, with CAP_NET_ADMIN
    const string RmemMaxPath = "/proc/sys/net/core/rmem_max";

    /// <summary>Asks for <paramref name="bytes"/> and says what the system granted; a warning when it capped the size.</summary>
    public static void Apply(LiteNetManager net, int bytes, Action<string> say)
    {
        if (bytes <= 0) return;
        if (SocketOf(net) is not { } socket)
        {
            say($"warning: the transport's socket was not found; its receive buffer stays at the transport's {LiteNetLib.NetConstants.SocketBufferSize / 1024} KiB");
            return;
        }
        try
        {
            socket.ReceiveBufferSize = bytes;
            int granted = Granted(socket);
            if (granted < bytes && OperatingSystem.IsLinux())
            {
                try
                {
                    socket.SetRawSocketOption(SolSocket, SoRcvBufForce, BitConverter.GetBytes(bytes));
                    granted = Granted(socket);
                }
                catch (SocketException) { } // not permitted: the capped size stays
            }
            if (granted >= bytes) say($"socket receive buffer {Mib(granted)} MiB");
            else
                say($"warning: socket receive buffer {Mib(granted)} MiB of the {Mib(bytes)} MiB asked for: the system caps it" +
                    (RmemMax() is { } max ? $" (net.core.rmem_max = {max}; sysctl -w net.core.rmem_max={bytes} raises it)" : "") +
                    "; a loaded machine may drop datagrams");
        }
        catch (SocketException e)
        {
            say($"warning: the socket receive buffer could not be set to {Mib(bytes)} MiB: {e.Message}");
        }
    }

    // Linux reports twice what it grants (the other half is its bookkeeping)
    static int Granted(Socket socket) => OperatingSystem.IsLinux() ? socket.ReceiveBufferSize / 2 : socket.ReceiveBufferSize;

    static string Mib(int bytes) => (bytes / 1048576.0).ToString("0.##", CultureInfo.InvariantCulture);

    static long? RmemMax()
    {
        try { return long.TryParse(File.ReadAllText(RmemMaxPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Datagrams the kernel dropped on the way into the UDP socket bound to <paramref name="port"/>
    /// since it opened (its receive buffer was full); null where the system does not say (not Linux).
    /// </summary>
    public static long? Drops(int port)
    {
        if (!OperatingSystem.IsLinux() || port <= 0) return null;
        try
        {
            string local = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
            foreach (var line in File.ReadLines("/proc/net/udp"))
            {
                // sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode ref pointer drops
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 13 || !f[1].EndsWith(local, StringComparison.Ordinal)) continue;
                return long.TryParse(f[12], NumberStyles.None, CultureInfo.InvariantCulture, out long drops) ? drops : null;
            }
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
