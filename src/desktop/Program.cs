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
        return HandfulCommand.Run(args, Console.Out, Console.Error);
    }
}
