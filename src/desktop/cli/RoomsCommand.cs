using System.CommandLine;
using System.Runtime.InteropServices;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Desktop.Cli;

/// <summary>`handful rooms [--port P]`: the room service on its own, until Ctrl+C or SIGTERM.</summary>
public static class RoomsCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var port = new Option<int?>("--port") { Description = $"UDP port to listen on (default {RoomServiceSettings.DefaultPort})" };
        var cmd = new Command("rooms", "Run the room service alone") { port };
        cmd.SetAction((r, cancel) =>
        {
            int p = r.GetValue(port) ?? RoomServiceSettings.DefaultPort;
            if (p is < 1 or > 65535)
            {
                error.WriteLine($"handful rooms: --port {p} is outside 1..65535");
                return Task.FromResult(ExitCodes.UsageError);
            }
            // Stop cleanly on Ctrl+C or SIGTERM: peers get a goodbye instead of a timeout.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            void OnSignal(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
            using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            int code = RoomServiceHost.Run(p, stop.Token, output);
            return Task.FromResult(code == 0 ? ExitCodes.Ok : ExitCodes.ServiceError);
        });
        return cmd;
    }
}
