namespace Handful.Desktop.Window;

/// <summary>What the windowed game is asked to do.</summary>
public sealed record WindowOptions(string? Scene, int? Frames, string? ScreenshotPath, float? FixedDt = null, string? InputScript = null);

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowRunner
{
    /// <summary>Exit codes: 0 ran, 1 content error, 3 no display.</summary>
    public static int Run(WindowOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: set DISPLAY or use --headless");
            return 3;
        }
        Console.Error.WriteLine("the window is not available in this build; use --headless");
        return 3;
    }
}
