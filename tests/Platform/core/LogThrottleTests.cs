namespace Handful.Platform.Tests.Core;

public sealed class LogThrottleTests
{
    [Fact]
    public void OneLineAWindowSaysHowManyWereHeldBackSinceTheLast()
    {
        long s = TimeProvider.System.TimestampFrequency;
        var t = new LogThrottle();
        Assert.True(t.Allow(10 * s, out int more));
        Assert.Equal(0, more);
        for (int i = 1; i <= 40; i++) Assert.False(t.Allow(10 * s + i * s / 10, out _)); // 4 s of a flood
        Assert.True(t.Allow(10 * s + (long)(LogThrottle.WindowSeconds * s), out more));
        Assert.Equal(40, more);
        Assert.Equal(" (and 40 more like it in the last 5 s)", LogThrottle.More(more));
        // quiet since: the next line comes at once and holds nothing back
        Assert.True(t.Allow(100 * s, out more));
        Assert.Equal(0, more);
        Assert.Equal("", LogThrottle.More(0));
    }
}
