namespace Handful.Desktop.Host;

/// <summary>
/// The process environment the game takes its settings from, read once when `handful` starts (the
/// one place that reads it) and handed down to what needs a value: nothing below the hosts looks
/// at the environment, so a test or a tool gives any of these values directly.
/// </summary>
public sealed record HostEnvironment
{
    /// <summary>Nothing set: what code and tests get unless they ask.</summary>
    public static readonly HostEnvironment Empty = new();

    /// <summary>HANDFUL_ROOMS=HOST:PORT, the room service to use instead of the loopback one.</summary>
    public string? Rooms { get; init; }

    /// <summary>HANDFUL_CONTENT, the content folder to use instead of the one found above the program.</summary>
    public string? Content { get; init; }

    /// <summary>HANDFUL_FONT, a TrueType file the window tries before the usual ones.</summary>
    public string? Font { get; init; }

    /// <summary>HANDFUL_MSAA, HANDFUL_SHADOWS and HANDFUL_WINDOW: how the window draws.</summary>
    public string? Msaa { get; init; }
    public string? Shadows { get; init; }
    public string? WindowSize { get; init; }

    /// <summary>HANDFUL_GL_LOG=1: the graphics and sound libraries say what they do.</summary>
    public bool GlLog { get; init; }

    /// <summary>HANDFUL_NO_AUDIO=1: no sound device is opened.</summary>
    public bool NoAudio { get; init; }

    /// <summary>DISPLAY and WAYLAND_DISPLAY: the desktop session a window or a browser opens on.</summary>
    public string? Display { get; init; }
    public string? WaylandDisplay { get; init; }

    /// <summary>HANDFUL_SETTINGS_DIR, the folder of the player's settings and records instead of the usual one.</summary>
    public string? SettingsDir { get; init; }

    /// <summary>XDG_CONFIG_HOME, where the usual settings folder is on Linux.</summary>
    public string? ConfigHome { get; init; }

    /// <summary>The platform's folder of application settings (from HOME, or APPDATA on Windows).</summary>
    public string? ApplicationData { get; init; }

    /// <summary>HANDFUL_ROOMS_KEY, the app key a deployed service asks of its clients.</summary>
    public string? RoomsKey { get; init; }

    /// <summary>HANDFUL_REDIS_PASSWORD, the password of a cluster's Redis.</summary>
    public string? RedisPassword { get; init; }

    public bool HasDesktopSession => !string.IsNullOrEmpty(Display) || !string.IsNullOrEmpty(WaylandDisplay);

    /// <summary>The environment of this process.</summary>
    public static HostEnvironment FromProcess() => Read(Environment.GetEnvironmentVariable) with
    {
        ApplicationData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
    };

    /// <summary>The values <paramref name="get"/> gives for the variable names.</summary>
    public static HostEnvironment Read(Func<string, string?> get) => new()
    {
        Rooms = get("HANDFUL_ROOMS"),
        Content = get("HANDFUL_CONTENT"),
        Font = get("HANDFUL_FONT"),
        Msaa = get("HANDFUL_MSAA"),
        Shadows = get("HANDFUL_SHADOWS"),
        WindowSize = get("HANDFUL_WINDOW"),
        GlLog = get("HANDFUL_GL_LOG") == "1",
        NoAudio = get("HANDFUL_NO_AUDIO") == "1",
        Display = get("DISPLAY"),
        WaylandDisplay = get("WAYLAND_DISPLAY"),
        SettingsDir = get("HANDFUL_SETTINGS_DIR"),
        ConfigHome = get("XDG_CONFIG_HOME"),
        RoomsKey = get("HANDFUL_ROOMS_KEY"),
        RedisPassword = get("HANDFUL_REDIS_PASSWORD"),
    };
}
