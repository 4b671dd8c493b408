namespace Handful.Desktop.Tests.Window;

/// <summary>
/// A test that runs the game in a window on the shared display, with a temporary folder of its
/// own for scenes, scripts, screenshots and reports, removed afterwards.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly DisplayFixture _display;
    protected readonly string _dir;

    protected WindowTest(DisplayFixture display, string name)
    {
        _display = display;
        _dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
