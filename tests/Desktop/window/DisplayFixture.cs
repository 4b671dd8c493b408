using System.Diagnostics;
using Handful.Tests;

namespace Handful.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or an Xvfb this fixture starts (and stops)
/// when none is set. Without Xvfb the window tests are skipped (<see cref="WindowFactAttribute"/>);
/// where they must run all the same, each fails on <see cref="Display"/> saying how to get it.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process? _xvfb;
    readonly string? _display;

    public string Display => _display ?? throw new InvalidOperationException(
        "Window tests need an X display: DISPLAY is not set and Xvfb is not on PATH (apt-get install xvfb, or run .ci/run)");

    public DisplayFixture()
    {
        var existing = TestEnvironment.Display;
        if (!string.IsNullOrEmpty(existing)) { _display = existing; return; }
        var xvfb = NeededTool.Xvfb.Path;
        if (xvfb is null) return;
        // The server picks a free display number itself and writes it back once it listens there:
        // choosing a number here could pick one that another run's Xvfb takes at the same moment.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException(p.HasExited ? $"Xvfb exited with {p.ExitCode} before it listened" : "Xvfb did not say its display within 60 s");
        }
        _ = p.StandardOutput.ReadToEndAsync(); // nothing more is expected there, but a full pipe would stall the server
        _xvfb = p;
        _display = $":{n}";
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                // asked to stop, the server takes its lock file and socket away; killed outright it
                // leaves them behind, and every later run steps over that display number
                using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {_xvfb.Id}") { UseShellExecute = false })) term?.WaitForExit(5000);
                if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("display")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "xunit collection definitions are named for the collection")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }
