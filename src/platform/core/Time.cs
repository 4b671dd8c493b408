namespace Handful.Platform.Core;

/// <summary>Clock state of one engine; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public float time;
    /// <summary>
    /// The scaled clock summed in double precision: waits compare against it, since a float sum
    /// of 0.02 s frames falls short of 0.1 after five of them and a wait would end a frame late.
    /// </summary>
    public double timeAsDouble;

    /// <summary>What a wait of whole frames may fall short by from the frame times' own rounding (far below any frame).</summary>
    public const double WaitTolerance = 1e-6;
    public float unscaledTime;
    public float fixedTime;
    public int frameCount;
    public bool inFixedTimeStep;
    public double realtimeSinceStartup;
}

/// <summary>The engine's clock: scaled and unscaled frame time, the fixed step, the frame count.</summary>
public static class Time
{
    static readonly TimeState s_detached = new();
    static TimeState S => Engine.Current?.TimeState ?? s_detached;

    /// <summary>Scaled frame time; inside FixedUpdate the fixed step.</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime * S.timeScale : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(0f, value); }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static float time => S.inFixedTimeStep ? S.fixedTime : S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
}
