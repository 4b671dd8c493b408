using Handful.Tests;

namespace Handful.Desktop.Tests.Window;

/// <summary>
/// Skips for missing programs: looked up on PATH alone, each reason naming its package, and the
/// run's tally counting exactly those skips, one line a group of tests.
/// </summary>
public sealed class ToolSkipTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "handful-toolskip-" + Guid.NewGuid().ToString("N"));

    public ToolSkipTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AProgramIsFoundInTheFoldersOfPathAndNowhereElse()
    {
        var tool = Path.Combine(_dir, "some-tool");
        File.WriteAllText(tool, "#!/bin/sh\n");
        Assert.Equal(tool, NeededTool.FindOnPath("some-tool", $"{_dir}-missing::{_dir}"));
        // sh is in /bin on every machine this runs on, but a PATH without /bin does not find it
        Assert.Null(NeededTool.FindOnPath("sh", _dir));
        Assert.Null(NeededTool.FindOnPath("sh", ""));
    }

    [Fact]
    public void ReasonsNameThePackagesAndNothingIsSkippedWhereToolsAreRequired()
    {
        Assert.Equal("window test: Xvfb and xdotool are not on PATH and DISPLAY is not set; apt-get install xvfb xdotool",
            ToolSkip.Reason("window", [NeededTool.Xvfb, NeededTool.Xdotool], " and DISPLAY is not set", required: false));
        Assert.Equal("cluster test: redis-server is not on PATH; apt-get install redis-server",
            ToolSkip.Reason("cluster", [NeededTool.RedisServer], "", required: false));
        Assert.Null(ToolSkip.Reason("cluster", [], "", required: false));
        Assert.Null(ToolSkip.Reason("cluster", [NeededTool.RedisServer], "", required: true));
    }

    [Fact]
    public void TheTallyCountsToolSkipsByGroupWithEveryPackageNamed()
    {
        var tally = new ToolSkip.Tally();
        var display = ToolSkip.Reason("window", [NeededTool.Xvfb], " and DISPLAY is not set", required: false);
        var pointer = ToolSkip.Reason("window", [NeededTool.Xvfb, NeededTool.Xdotool], " and DISPLAY is not set", required: false);
        var redis = ToolSkip.Reason("cluster", [NeededTool.RedisServer], "", required: false);
        foreach (var reason in new[] { display, pointer, display, redis, "flaky on this platform", null, display })
            tally.Add(reason);
        Assert.Equal(
            [
                "1 cluster test skipped: apt-get install redis-server, or run .ci/run",
                "4 window tests skipped: apt-get install xvfb xdotool, or run .ci/run",
            ],
            tally.Lines());
    }

    [Fact]
    public void TheSummaryFileHoldsTheLinesAndGoesAwayWithoutSkips()
    {
        var file = Path.Combine(_dir, ToolSkip.SummaryFile);
        var skipped = new ToolSkip.Tally();
        skipped.Add(ToolSkip.Reason("cluster", [NeededTool.RedisServer], "", required: false));
        skipped.Write(file);
        Assert.Equal(skipped.Lines(), File.ReadAllLines(file));
        new ToolSkip.Tally().Write(file); // a later run that skipped nothing leaves no stale summary
        Assert.False(File.Exists(file));
    }
}
