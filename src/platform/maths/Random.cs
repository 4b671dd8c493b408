namespace Handful.Platform.Maths;

/// <summary>The engine's random numbers; seedable so scripted runs repeat.</summary>
public static class Random
{
    [ThreadStatic] static System.Random? t_rng;
    static System.Random Rng => t_rng ??= new System.Random(12345);

    public static void InitState(int seed) => t_rng = new System.Random(seed);

    const int Steps = 1 << 24;

    /// <summary>Uniform in [0, 1], both bounds included.</summary>
    public static float value => Rng.Next(0, Steps + 1) / (float)Steps;

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Integer in [min, max) (max exclusive).</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>Uniform point inside the unit ball.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Quaternion rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
