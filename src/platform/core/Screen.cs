namespace Handful.Platform.Core;

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class Screen
{
    static int s_width = 1280, s_height = 720;

    public static int width => Engine.Current is { } e ? e.ScreenWidth : s_width;
    public static int height => Engine.Current is { } e ? e.ScreenHeight : s_height;
}

/// <summary>Opens an address outside the application.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/>; a failure known only later goes to <paramref name="failures"/>.</summary>
    void Open(Uri address, OpenFailures failures);
}

/// <summary>The system clipboard (the window has one; a headless run has none).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>The current engine's application settings and services (its <see cref="EngineOptions"/>).</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Engine.Current?.TargetFrameRate ?? -1;
        set { if (Engine.Current is { } e) e.TargetFrameRate = value; }
    }

    public static bool isFocused => Engine.Current?.HasFocus ?? true;
    public static bool isMobilePlatform => Engine.Current is { } e && e.Options.MobilePlatform;
    public static bool isPlaying => Engine.Current is not null;
    public static string version => "1.0";

    /// <summary>Opens an https address with the installed opener; anything else is refused with a warning.</summary>
    public static bool OpenURL(string url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri, out var why))
        {
            Log.Warning($"OpenURL refused '{url}': {why}");
            return false;
        }
        var engine = Engine.Current;
        var opener = engine?.Options.UrlOpener;
        if (engine is null || opener is null)
        {
            Log.Warning($"OpenURL: no opener installed for '{uri}'");
            return false;
        }
        try
        {
            opener.Open(uri!, engine.OpenFailures);
            return true;
        }
        catch (Exception ex)
        {
            engine.OpenFailures.Show(engine.Ui, uri!, ex.Message);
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
