using System.Diagnostics;
using Handful.Platform;

namespace Handful.Desktop.Platform;

/// <summary>
/// Opens addresses with the desktop's own handler (the browser, a store client). The address is
/// handed over as one argument of a directly started program, never through a shell, so no
/// character in it can become a command.
/// </summary>
public sealed class DesktopUrlOpener(bool hasDesktopSession) : IUrlOpener
{
    public void Open(Uri address, OpenFailures failures)
    {
        var info = StartInfo(address);
        // without a desktop session (a headless run) the handler would fall back to a terminal browser
        if (OperatingSystem.IsLinux() && !hasDesktopSession)
            throw new InvalidOperationException("no desktop session to open it in");
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        // the helper says only by its exit code that it found nothing to open the address with
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            if (code != 0) failures.Report(address, $"{info.FileName} found no program to open it (exit code {code})");
        };
    }

    /// <summary>The program and argument that open <paramref name="address"/> on this desktop.</summary>
    internal static ProcessStartInfo StartInfo(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // the application's policy has already checked it; an opener used directly still refuses other schemes
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only https addresses are opened, not '{address}'", nameof(address));
        var info = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }
}
