namespace Handful.Tests;

/// <summary>
/// A program some tests start (an X server, a pointer driver, a Redis), found on PATH and nowhere
/// else, so hiding it from PATH is what a machine without it looks like.
/// </summary>
public sealed class NeededTool
{
    public static readonly NeededTool Xvfb = new("Xvfb", "xvfb");
    public static readonly NeededTool Xdotool = new("xdotool", "xdotool");
    public static readonly NeededTool RedisServer = new("redis-server", "redis-server");

    readonly Lazy<string?> _path;

    NeededTool(string command, string package)
    {
        Command = command;
        Package = package;
        _path = new Lazy<string?>(() => FindOnPath(command));
    }

    /// <summary>The name it is run by.</summary>
    public string Command { get; }

    /// <summary>The Debian package that installs it.</summary>
    public string Package { get; }

    /// <summary>Its full path, or null when no folder of PATH holds it.</summary>
    public string? Path => _path.Value;

    /// <summary>Its full path; a test that gets this far without it fails saying what to install.</summary>
    public string PathOrFail => Path ?? throw new InvalidOperationException(
        $"{Command} is not on PATH (apt-get install {Package}, or run .ci/run)");

    internal static string? FindOnPath(string command, string? path = null)
    {
        foreach (var dir in (path ?? TestEnvironment.Get("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = System.IO.Path.Combine(dir, command);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
