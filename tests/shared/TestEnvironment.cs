namespace Handful.Tests;

/// <summary>
/// The environment the test run was started in (the display a window test opens on, the programs
/// on PATH, the dotnet that runs the game, whether missing programs fail the run), read here alone,
/// as the game's own hosts read theirs in one place.
/// </summary>
static class TestEnvironment
{
    public static string? Get(string name) => Environment.GetEnvironmentVariable(name);

    public static string? Display => Get("DISPLAY");

    public static string Path => Get("PATH") ?? "";
}
