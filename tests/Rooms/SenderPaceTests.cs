using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>When relayed states wake the transport's sender and when they wait for its short tick.</summary>
public class SenderPaceTests
{
    // timestamps in milliseconds: a window is 100 of them, and one state a tick is 100 a window
    const long Frequency = 1000;
    const long Window = 100;

    /// <summary>Feeds each window its count of states, spread over it, and reads the mode at the window's end.</summary>
    static bool[] ModesAfter(int[] perWindow)
    {
        var pace = new SenderPace(Frequency);
        pace.Settle(0);
        var modes = new bool[perWindow.Length];
        for (int w = 0; w < perWindow.Length; w++)
        {
            for (int i = 0; i < perWindow[w]; i++) pace.Queued(w * Window + i * Window / perWindow[w]);
            pace.Settle((w + 1) * Window);
            modes[w] = pace.Quick;
        }
        return modes;
    }

    [Theory]
    [InlineData(new[] { 10, 10, 10 }, new[] { false, false, false })] // a room or two: every state wakes the sender
    [InlineData(new[] { 99, 99 }, new[] { false, false })] // just under one a millisecond
    [InlineData(new[] { 100, 100 }, new[] { true, true })] // one a millisecond
    [InlineData(new[] { 2000, 60, 60, 40 }, new[] { true, true, true, false })] // it takes under half the rate to go back
    [InlineData(new[] { 2000, 0 }, new[] { true, false })] // a flow that stops ends the ticks
    [InlineData(new[] { 60, 60, 150, 60 }, new[] { false, false, true, true })]
    public void TheModeFollowsTheRateWithRoomBetweenItsTwoThresholds(int[] perWindow, bool[] quick)
    {
        Assert.Equal(quick, ModesAfter(perWindow));
    }

    [Fact]
    public void AQuietSpellOfSeveralWindowsCountsAsTheSlowRateItWas()
    {
        var pace = new SenderPace(Frequency);
        pace.Settle(0);
        for (int i = 0; i < 300; i++) pace.Queued(i / 3);
        Assert.True(pace.Settle(Window)); // quick from here
        // 60 states, then nothing for four more windows: a fifth of the threshold over the span
        for (int i = 0; i < 60; i++) pace.Queued(Window + i);
        Assert.True(pace.Settle(6 * Window));
        Assert.False(pace.Quick);
    }

    [Fact]
    public void TheSenderIsWokenForEveryStateWhileSlowOnceOnTheChangeAndNeverWhileQuick()
    {
        var pace = new SenderPace(Frequency);
        pace.Settle(0);
        int wakes = 0;
        for (int i = 0; i < 200; i++) if (pace.Queued(i / 2)) wakes++; // first window: 200 states, all slow
        Assert.Equal(200, wakes);
        Assert.True(pace.Queued(Window), "the first state after the change: the sender may be in its long wait");
        wakes = 0;
        for (int i = 1; i < 200; i++) if (pace.Queued(Window + i / 2)) wakes++;
        Assert.Equal(0, wakes);
        Assert.True(pace.Quick);
        // the rate falls: the first state of the slow spell wakes the sender again, and each after it
        Assert.True(pace.Queued(6 * Window)); // 200 states over five windows: under half the threshold
        Assert.False(pace.Quick);
        Assert.True(pace.Queued(6 * Window + 1));
    }

    [Fact]
    public void AFastFlowIsRelayedWhole_AndTheServiceGoesBackToWakingWhenItStops()
    {
        using var h = new RoomHarness();
        var (a, b, mine, copy) = h.AnnsHandOnBothSides();
        Assert.False(h.Server.QuickSenderTicks);

        // two states a millisecond of real time, however the test's thread is scheduled (the
        // service lets a sender make 2,400 a second)
        uint last = 0;
        double start = RealTime.Seconds;
        void Burst()
        {
            uint due = (uint)((RealTime.Seconds - start) * 2000);
            for (int i = 0; i < 64 && last < due; i++)
                a.Client.SendState(mine, new NetTransformState { Position = new Vector3(++last, 0, 0), Rotation = Quaternion.Identity });
            a.Client.Flush();
            h.Pump();
        }
        Assert.True(RealTime.Until(() => h.Server.QuickSenderTicks, RoomHarness.Timeout, Burst), "a fast flow never moved the sender to its short tick");
        uint from = last;
        RealTime.For(TimeSpan.FromMilliseconds(300), Burst);
        Assert.True(h.Server.QuickSenderTicks);
        h.WaitFor(() => copy.Transform().Position.X == last, "the newest state to reach bob");
        var seen = b.States.Where(st => st.View == mine.ViewId && st.Position.X > from).Select(st => (uint)st.Position.X).ToList();
        Assert.Equal(Enumerable.Range((int)from + 1, (int)(last - from)).Select(x => (uint)x), seen);
        Assert.Equal(0, h.Server.Counters.RateLimited);
        Assert.Equal(0, h.Server.Counters.OutgoingDropped);

        // nothing sent: within a few of the service's housekeeping seconds the ticks end
        h.WaitFor(() => !h.Server.QuickSenderTicks, "the sender to go back to being woken");
        a.Client.SendState(mine, new NetTransformState { Position = new Vector3(++last, 0, 0), Rotation = Quaternion.Identity });
        a.Client.Flush();
        h.WaitFor(() => copy.Transform().Position.X == last, "a lone state after the flow to reach bob");
    }
}
