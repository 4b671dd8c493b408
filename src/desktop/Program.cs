using Handful.Desktop.Cli;

namespace Handful.Desktop;

public static class Program
{
    public static int Main(string[] args) => HandfulCommand.Run(args, Console.Out, Console.Error);
}
