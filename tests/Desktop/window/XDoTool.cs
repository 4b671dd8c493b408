using System.Diagnostics;
using Handful.Tests;

namespace Handful.Desktop.Tests.Window;

/// <summary>Real pointer and key events on a test display, sent as a player's devices would send them.</summary>
internal static class XDoTool
{
    public static string Path => NeededTool.Xdotool.PathOrFail;

    /// <summary>Runs each command line in turn on <paramref name="display"/>, each within a minute.</summary>
    public static void Run(string display, params string[] commands)
    {
        var tool = Path;
        foreach (var args in commands)
        {
            using var x = Process.Start(new ProcessStartInfo(tool, args)
            {
                Environment = { ["DISPLAY"] = display }, UseShellExecute = false, RedirectStandardOutput = true,
            })!;
            if (!x.WaitForExit(60_000)) x.Kill();
        }
    }

    /// <summary>Waits until the game's window is mapped.</summary>
    public const string WaitForWindow = "search --sync --onlyvisible --name ^Handful$";
}
