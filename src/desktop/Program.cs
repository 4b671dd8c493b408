using Handful.Desktop.Cli;
using Handful.Rooms;

namespace Handful.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopUrlOpener.Install();
        // A game whose configured service is on this machine and silent starts one itself.
        RoomServiceHost.InstallLocalStarter();
        if (Handful.Game.Online.RoomServiceEnvironment.Apply(Environment.GetEnvironmentVariable(Handful.Game.Online.RoomServiceEnvironment.Variable)) is { } bad)
            Console.Error.WriteLine($"handful: {bad}");
        return HandfulCommand.Run(args, Console.Out, Console.Error);
    }
}
