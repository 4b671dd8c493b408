using Handful.Tests;

namespace Handful.Desktop.Tests.Window;

/// <summary>
/// A test that opens the game's window: it needs an X display (DISPLAY, or Xvfb on PATH for the
/// display fixture to start) and, when it sends real pointer and key events, xdotool. Without them
/// it is skipped with the package to install, except under HANDFUL_REQUIRE_TOOLS=1 (CI).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool xdotool = false) => Skip = WindowNeeds.SkipReason(xdotool);
}

/// <summary>The <see cref="WindowFactAttribute"/> of a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool xdotool = false) => Skip = WindowNeeds.SkipReason(xdotool);
}

internal static class WindowNeeds
{
    public static bool HasDisplay => !string.IsNullOrEmpty(TestEnvironment.Display);

    public static string? SkipReason(bool xdotool)
    {
        var missing = new List<NeededTool>();
        if (!HasDisplay && NeededTool.Xvfb.Path is null) missing.Add(NeededTool.Xvfb);
        if (xdotool && NeededTool.Xdotool.Path is null) missing.Add(NeededTool.Xdotool);
        return ToolSkip.Reason("window", missing, HasDisplay ? "" : " and DISPLAY is not set");
    }
}
