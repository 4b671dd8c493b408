using System.CommandLine;

namespace Handful.Desktop.Cli;

/// <summary>`handful rooms [--port P]`: the room service on its own.</summary>
public static class RoomsCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var port = new Option<int?>("--port") { Description = "UDP port to listen on" };
        var cmd = new Command("rooms", "Run the room service alone") { port };
        cmd.SetAction(r =>
        {
            error.WriteLine("handful rooms: the room service is not available in this build");
            return ExitCodes.UsageError;
        });
        return cmd;
    }
}
