namespace Handful.Platform.Host;

/// <summary>A device a player drives: it hands its events to the engine before a frame and while the host waits.</summary>
public interface IFrameInput
{
    /// <summary>What came since the last frame, just before the frame's input edges are taken.</summary>
    void BeginFrame(Engine engine);

    /// <summary>Takes what has come so far (between frames, while the clock waits).</summary>
    void Poll(Engine engine);
}

/// <summary>
/// Runs an engine's frames for every host: the device's events, the scripted input of the frame,
/// the frame's length from the clock, the tick, and the clock's wait. A host adds what it does
/// around the tick (the window draws) through <see cref="BeforeTick"/> and <see cref="AfterTick"/>.
/// </summary>
public sealed class FrameDriver(Engine engine, IFrameClock clock, InputScript input, IFrameInput? device = null)
{
    public Engine Engine { get; } = engine;

    public IFrameClock Clock { get; set; } = clock;

    public InputScript Input { get; set; } = input;

    public IFrameInput? Device { get; } = device;

    /// <summary>Frames run so far; the next frame is <see cref="FramesRun"/> + 1.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Called with the frame (from 1) and its length once its input is in, just before the tick.</summary>
    public Action<int, float>? BeforeTick { get; set; }

    /// <summary>Called with the frame once it has ticked, before the clock waits.</summary>
    public Action<int>? AfterTick { get; set; }

    public void RunFrame()
    {
        int frame = FramesRun + 1;
        Device?.BeginFrame(Engine);
        Input.Apply(frame, Engine);
        float dt = Clock.BeginFrame(Engine);
        BeforeTick?.Invoke(frame, dt);
        Engine.Tick(dt);
        FramesRun = frame;
        AfterTick?.Invoke(frame);
        Clock.EndFrame(Engine, Device);
    }

    /// <summary>Runs frames until <paramref name="done"/> (asked before each) holds or <paramref name="maxFrames"/> have run; returns how many ran.</summary>
    public int RunUntil(Func<bool> done, int maxFrames)
    {
        int ran = 0;
        while (ran < maxFrames && !done())
        {
            RunFrame();
            ran++;
        }
        return ran;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }
}
