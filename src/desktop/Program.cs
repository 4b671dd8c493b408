/*
 * Hands the arguments, console writers and environment-derived host options to HandfulCommand.Run
 * and returns its exit code.
 */
using Handful.Desktop.Cli;
using Handful.Desktop.Host;

namespace Handful.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        HandfulCommand.Run(args, Console.Out, Console.Error, HostOptions.From(HostEnvironment.FromProcess(), Console.Error));
}
