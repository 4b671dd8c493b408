using Handful.Desktop.Host;

namespace Handful.Desktop.Window;

/// <summary>How the window draws. MSAA halves software-GL speed, so it is off unless asked for.</summary>
public sealed record RendererSettings
{
    public bool Msaa { get; init; }
    public bool Shadows { get; init; } = true;
    // 512 texels keep the depth pass and each pixel's look-up cheap on software GL; one filtered
    // look-up into a map this size gives the sun's shadow its soft edge
    public int ShadowMapSize { get; init; } = 512;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Defaults changed by HANDFUL_MSAA=1, HANDFUL_SHADOWS=0 and HANDFUL_WINDOW=WxH.</summary>
    public static RendererSettings From(HostEnvironment environment)
    {
        var s = new RendererSettings();
        if (environment.Msaa is "1" or "true") s = s with { Msaa = true };
        if (environment.Shadows is "0" or "false") s = s with { Shadows = false };
        var size = environment.WindowSize;
        if (!string.IsNullOrEmpty(size))
        {
            var parts = size.Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
                s = s with { Width = w, Height = h };
            else Console.Error.WriteLine($"handful: HANDFUL_WINDOW='{size}' is not WIDTHxHEIGHT (64..8192); using {s.Width}x{s.Height}");
        }
        return s;
    }
}
