namespace Handful.Platform.Host;

/// <summary>Times a host's frames: how long the next one is, and how long to wait after one.</summary>
public interface IFrameClock
{
    /// <summary>The length of the frame about to run, in seconds.</summary>
    float BeginFrame(Engine engine);

    /// <summary>Waits (or not) until the next frame is due, letting <paramref name="device"/> take events meanwhile.</summary>
    void EndFrame(Engine engine, IFrameInput? device);
}

/// <summary>Frames of a fixed length one after another at once: a headless run, a test.</summary>
public sealed class FixedFrameClock(float? seconds = null) : IFrameClock
{
    /// <summary>Seconds per frame; null is the scene's fixed step, so every frame is one physics step.</summary>
    public float? Seconds { get; } = seconds;

    public float BeginFrame(Engine engine) => Seconds ?? engine.TimeState.fixedDeltaTime;

    public void EndFrame(Engine engine, IFrameInput? device) { }
}

/// <summary>
/// Frames held to a time source. A measured clock makes each frame as long as the last one took
/// and waits out the engine's target frame rate (none: no wait); a fixed one (its seconds, else the
/// scene's step) waits out its own length, after each frame's start or, keeping the schedule, after
/// the run's start, so the network sees real time even when a frame runs late.
/// </summary>
public sealed class PacedFrameClock : IFrameClock
{
    readonly TimeProvider _time;
    readonly bool _measured, _keepSchedule;
    readonly float? _seconds;
    long _frameStart, _scheduleStart;
    int _frames;
    double _schedulePeriod;
    float _last;

    PacedFrameClock(TimeProvider? time, bool measured, float? seconds, bool keepSchedule)
    {
        _time = time ?? TimeProvider.System;
        _measured = measured;
        _seconds = seconds;
        _keepSchedule = keepSchedule;
        _frameStart = _time.GetTimestamp();
    }

    /// <summary>Each frame as long as the last one took (a window without --dt).</summary>
    public static PacedFrameClock Measured(TimeProvider? time = null) => new(time, true, null, false);

    /// <summary>Frames of <paramref name="seconds"/> (null: the scene's step), each started no sooner than its length after the last.</summary>
    public static PacedFrameClock Fixed(float? seconds, TimeProvider? time = null, bool keepSchedule = false) => new(time, false, seconds, keepSchedule);

    /// <summary>The time source frames are held to.</summary>
    public TimeProvider Time => _time;

    /// <summary>Starts the first frame's measure now (after a scene load that should not count as a frame).</summary>
    public void Restart() => _frameStart = _time.GetTimestamp();

    public float BeginFrame(Engine engine)
    {
        long now = _time.GetTimestamp();
        float dt = _measured ? (float)_time.GetElapsedTime(_frameStart, now).TotalSeconds : _seconds ?? engine.TimeState.fixedDeltaTime;
        if (!(dt > 0f)) dt = 1f / 60f;
        if (_frames == 0)
        {
            _scheduleStart = now;
            // the schedule keeps the length the run began with, as a wall clock would
            _schedulePeriod = dt;
        }
        _frameStart = now;
        _frames++;
        _last = dt;
        return dt;
    }

    /// <summary>
    /// Holds the frame to its length while letting the device poll every millisecond, so that a
    /// click shorter than a frame is seen between its press and its release.
    /// </summary>
    public void EndFrame(Engine engine, IFrameInput? device)
    {
        double period = _keepSchedule ? _schedulePeriod : _measured ? (engine.TargetFrameRate > 0 ? 1.0 / engine.TargetFrameRate : 0.0) : _last;
        if (period <= 0) return;
        long from = _keepSchedule ? _scheduleStart : _frameStart;
        double due = _keepSchedule ? _frames * period : period;
        while (true)
        {
            double left = due - _time.GetElapsedTime(from).TotalSeconds;
            if (device is null)
            {
                if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
                return;
            }
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(200);
            device.Poll(engine);
        }
    }
}
