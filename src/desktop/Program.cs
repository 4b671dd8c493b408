using Handful.Desktop.Cli;

namespace Handful.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopUrlOpener.Install();
        return HandfulCommand.Run(args, Console.Out, Console.Error);
    }
}
