namespace Handful.Platform;

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class Screen
{
    static int s_width = 1280, s_height = 720;

    public static int width => Engine.Current is { } e ? e.ScreenWidth : s_width;
    public static int height => Engine.Current is { } e ? e.ScreenHeight : s_height;
    public static float dpi => 96f;

    internal static void SetDefault(int w, int h) { s_width = w; s_height = h; }
}

/// <summary>Opens an address outside the application.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>The system clipboard (the window has one; a headless run has none).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>The current engine's application settings and services (its <see cref="EngineOptions"/>), and the clipboard.</summary>
public static class Application
{
    static IClipboard? s_clipboard;
    static readonly System.Collections.Concurrent.ConcurrentQueue<(Uri Address, string Why)> s_failedOpens = new();

    /// <summary>The clipboard a link that could not be opened is copied to; none in a headless run.</summary>
    public static IClipboard? Clipboard
    {
        get => s_clipboard;
        set => s_clipboard = value;
    }

    /// <summary>
    /// For an opener that learns only later that an address did not open (its helper program
    /// failed): callable from any thread; the player is told on the next frame.
    /// </summary>
    public static void ReportOpenFailure(Uri address, string why) => s_failedOpens.Enqueue((address, why));

    /// <summary>Tells the player about the links that did not open, on the frame's thread.</summary>
    internal static void ShowOpenFailures(UiSystem ui)
    {
        while (s_failedOpens.TryDequeue(out var failed)) ShowOpenFailure(ui, failed.Address, failed.Why);
    }

    static void ShowOpenFailure(UiSystem ui, Uri address, string why)
    {
        Log.Warning($"OpenURL could not open '{address}': {why}");
        bool copied = false;
        var clipboard = s_clipboard;
        if (clipboard is not null)
        {
            try { clipboard.SetText(address.AbsoluteUri); copied = true; }
            catch (Exception ex) { Log.Warning($"The address could not be copied to the clipboard: {ex.Message}"); }
        }
        // the player pressed a link and must learn why nothing opened, and how to get there anyway
        ui.ShowNotice(copied
            ? $"Could not open a browser for {address.AbsoluteUri} (the address is copied to the clipboard: paste it into a browser)"
            : $"Could not open a browser for {address.AbsoluteUri} (type the address into a browser)");
    }

    public static int targetFrameRate
    {
        get => Engine.Current?.TargetFrameRate ?? -1;
        set { if (Engine.Current is { } e) e.TargetFrameRate = value; }
    }

    public static bool isFocused => Engine.Current?.HasFocus ?? true;
    public static bool isMobilePlatform => Engine.Current is { } e && e.Options.MobilePlatform;
    public static bool isPlaying => Engine.Current is not null;
    public static string productName => "Handful";
    public static string version => "1.0";

    /// <summary>Opens an https address with the installed opener; anything else is refused with a warning.</summary>
    public static bool OpenURL(string url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri, out var why))
        {
            Log.Warning($"OpenURL refused '{url}': {why}");
            return false;
        }
        var opener = Engine.Current?.Options.UrlOpener;
        if (opener is null)
        {
            Log.Warning($"OpenURL: no opener installed for '{uri}'");
            return false;
        }
        try
        {
            opener.Open(uri!);
            return true;
        }
        catch (Exception ex)
        {
            if (Engine.Current is { } engine) ShowOpenFailure(UiSystem.For(engine), uri!, ex.Message);
            else Log.Warning($"OpenURL could not open '{uri}': {ex.Message}");
            return false;
        }
    }

    public static void Quit() => Engine.Current?.RequestQuit();
}

/// <summary>Which addresses may leave the application.</summary>
public static class UrlPolicy
{
    public static bool TryAccept(string? url, out Uri? uri, out string why)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { why = "empty address"; return false; }
        if (url.Length > 2048) { why = "address too long"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { why = "address contains whitespace or control characters"; return false; }
            if ("`$;|&<>\\\"'(){}".Contains(c)) { why = $"address contains the character '{c}'"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttps) { why = $"scheme '{u.Scheme}' is not https"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "no host"; return false; }
        if (!string.IsNullOrEmpty(u.UserInfo)) { why = "user information in the address"; return false; }
        uri = u;
        why = "";
        return true;
    }
}
