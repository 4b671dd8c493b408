using System.CommandLine;
using Handful.Desktop.Host;
using Handful.Desktop.Window;

namespace Handful.Desktop.Cli;

/// <summary>The `handful` command line: no verb opens the game window; play, check and rooms are the verbs.</summary>
public static class HandfulCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, HostOptions.Bare);

    public static int Run(string[] args, TextWriter output, TextWriter error, HostOptions host)
    {
        var root = new RootCommand("Handful: a physics sandbox played with one simulated hand.");
        root.SetAction(_ => WindowRunner.Run(new WindowOptions(null, null, null, Host: host)));
        root.Subcommands.Add(PlayCommand.Create(output, error, host));
        root.Subcommands.Add(CheckCommand.Create(output, error, host.ContentRoot));
        root.Subcommands.Add(RoomsCommand.Create(output, error, host.Environment));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"handful: {e.Message}");
            error.WriteLine("Run 'handful --help' for usage.");
            return ExitCodes.UsageError;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException ex)
        {
            error.WriteLine($"handful: {ex.Message}");
            return ExitCodes.UsageError;
        }
    }
}

/// <summary>A command line that parses but makes no sense (an option without the one it needs).</summary>
public sealed class UsageException(string message) : Exception(message);
