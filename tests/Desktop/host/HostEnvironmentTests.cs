/*
 * Checks how environment variables become host options and renderer settings, without touching the
 * real environment. Env feeds HostEnvironment.Read from a small table, and HostOptions.From turns
 * the result into options and writes complaints to a given writer. The window test skips that
 * reading step and fills in a HostEnvironment directly.
 */
using Handful.Desktop.Host;
using Handful.Desktop.Window;

namespace Handful.Desktop.Tests.Host;

public sealed class HostEnvironmentTests
{
    /// <summary>
    /// A name that is not in the table gives null, just as an unset variable would.
    /// </summary>
    static HostEnvironment Env(params (string Name, string Value)[] set)
    {
        var values = set.ToDictionary(v => v.Name, v => v.Value);
        return HostEnvironment.Read(name => values.GetValueOrDefault(name));
    }

    [Fact]
    public void TheVariablesReachTheHostOptionsTheyAreFor()
    {
        var error = new StringWriter();
        var host = HostOptions.From(Env(("HANDFUL_ROOMS", "10.0.0.5:6000"), ("HANDFUL_CONTENT", "/srv/content"), ("HANDFUL_ROOMS_KEY", "k"), ("WAYLAND_DISPLAY", "wayland-0")), error);

        Assert.Equal(("10.0.0.5", 6000), (host.RoomClient().Settings!.Address, host.RoomClient().Settings!.Port));
        Assert.Equal("/srv/content", host.ContentRoot);
        Assert.Equal("k", host.Environment.RoomsKey);
        Assert.True(host.Environment.HasDesktopSession);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void ABadRoomServiceAddressIsSaidAndTheLoopbackOneKept()
    {
        var error = new StringWriter();
        var host = HostOptions.From(Env(("HANDFUL_ROOMS", "nowhere")), error);

        Assert.Contains("HANDFUL_ROOMS ignored", error.ToString());
        // Compared with a fresh settings object and not a literal, so the test follows the default
        // port if it changes.
        Assert.Equal(new Handful.Platform.Net.RoomServiceSettings().Port, host.RoomClient().Settings!.Port);
        Assert.False(host.Environment.HasDesktopSession);
    }

    /// <summary>
    /// Null stands for an unset variable: MSAA is then off and shadows are on, so "1" and "0" are
    /// the values that switch them.
    /// </summary>
    [Theory]
    [InlineData("1", null, "800x600", true, true, 800, 600)]
    [InlineData(null, "0", null, false, false, 1280, 720)]
    [InlineData(null, null, "10x10", false, true, 1280, 720)] // too small: the default size
    public void TheWindowSettingsComeFromTheirVariables(string? msaa, string? shadows, string? size, bool wantMsaa, bool wantShadows, int width, int height)
    {
        var s = RendererSettings.From(new HostEnvironment { Msaa = msaa, Shadows = shadows, WindowSize = size });
        Assert.Equal((wantMsaa, wantShadows, width, height), (s.Msaa, s.Shadows, s.Width, s.Height));
    }
}
