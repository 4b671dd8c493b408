namespace Handful.Platform.Core;

/// <summary>
/// What a host decides for one engine when it builds it. Engines in one process (the window, a
/// headless run, tests side by side) each get their own, so none changes another's.
/// </summary>
public sealed record EngineOptions
{
    public static readonly EngineOptions Default = new();

    /// <summary>Keeps the log in memory for the report and for tests.</summary>
    public bool CaptureLog { get; init; } = true;

    /// <summary>Prints every log line to the standard output as well.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Sizes text for layout; without a window an estimate of a proportional font.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = TextMetrics.Estimate;

    /// <summary>Opens addresses outside the game (the desktop's opener, a test's recorder); none refuses with a warning.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The clipboard a link that could not be opened is copied to (the window's); none headless.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>A touch device: the on-screen controls show from the start.</summary>
    public bool MobilePlatform { get; init; }
}
