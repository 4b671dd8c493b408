/*
 * Checks, without waiting in real time, how a frame driver counts frames, orders the work inside
 * one and takes the frame's length from its clock. A hand-moved clock and a device that only
 * counts its calls replace the real ones, so the expected numbers follow from the test alone.
 */
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Host;

public sealed class FrameDriverTests
{
    /// <summary>A clock that moves only when the test says.</summary>
    sealed class ManualTime : TimeProvider
    {
        long _ticks;
        /// <summary>
        /// Timestamps are in TimeSpan ticks, so Advance has to scale by the same figure: 0.030 s
        /// adds about 300,000.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    sealed class CountingDevice : IFrameInput
    {
        public int Began, Polled;
        public void BeginFrame(Engine engine) => Began++;
        public void Poll(Engine engine) => Polled++;
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrTheFramesRunOut()
    {
        using var host = GameHost.Build(HostDescription.Bare with { Clock = new FixedFrameClock(0.02f) });
        var driver = host.Frames;

        Assert.Equal(3, driver.RunUntil(() => driver.FramesRun == 3, 10));
        Assert.Equal(4, driver.RunUntil(() => false, 4));
        // The condition is asked before the first frame, so one that already holds runs none and
        // the total stays at 3 + 4 = 7.
        Assert.Equal(0, driver.RunUntil(() => true, 4));
        Assert.Equal(7, driver.FramesRun);
        Assert.Equal(7, host.Engine.TimeState.frameCount);
        Assert.Equal(7 * 0.02, host.Engine.TimeState.time, 4);
    }

    [Fact]
    public void AFrameTakesTheScriptAfterTheDeviceAndTicksTheLengthItsClockGives()
    {
        // No event lets Space go, so it must still be down in frame 3.
        var script = InputScript.Parse("""{ "events": [ { "frame": 2, "down": ["Space"] } ] }""", "t.json", out _)!;
        var device = new CountingDevice();
        using var host = GameHost.Build(HostDescription.Bare with { Input = script, Device = device, Clock = new FixedFrameClock(0.05f) });
        var seen = new List<(int Frame, float Dt, bool Space)>();
        host.Frames.BeforeTick = (frame, dt) => seen.Add((frame, dt, host.Engine.InputState.RawKey((int)KeyCode.Space)));

        host.Frames.Run(3);

        Assert.Equal(new[] { (1, 0.05f, false), (2, 0.05f, true), (3, 0.05f, true) }, seen);
        Assert.Equal(3, device.Began);
    }

    [Fact]
    public void AMeasuredClockGivesTheTimeBetweenFramesAndAFixedOneKeepsItsSchedule()
    {
        using var engine = GameHost.Bare();
        var time = new ManualTime();
        var measured = PacedFrameClock.Measured(time);
        time.Advance(0.030);
        Assert.Equal(0.030f, measured.BeginFrame(engine), 4);
        // Counted from the last BeginFrame; from the clock's creation it would be 0.075.
        time.Advance(0.045);
        Assert.Equal(0.045f, measured.BeginFrame(engine), 4);

        // a frame that ran late is not waited for: the schedule counts from the run's start
        var device = new CountingDevice();
        var paced = PacedFrameClock.Fixed(0.02f, time, keepSchedule: true);
        Assert.Equal(0.02f, paced.BeginFrame(engine));
        // This is past the 0.02 s the frame had, so EndFrame has nothing left to wait for and must
        // not poll the device.
        time.Advance(0.05);
        paced.EndFrame(engine, device);
        Assert.Equal(0, device.Polled);
    }
}
