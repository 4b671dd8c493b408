namespace Handful.Platform.Audio;

public sealed partial class AudioClip
{
    /// <summary>The clips <see cref="Procedural"/> makes.</summary>
    public static readonly string[] ProceduralNames =
        { "click", "press", "release", "switch", "switch1", "switch2", "switch3", "hum", "beep", "music", "drop", "shot", "blast", "crack", "glass", "chime" };

    static readonly Dictionary<string, AudioClip> s_cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A sound made in code by name: short clicks for buttons and switches, a looping hum, a
    /// music loop. Clips are immutable, so one instance per name is shared. Null for an unknown name.
    /// </summary>
    public static AudioClip? Procedural(string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var c)) return c;
            if (Find(name.ToLowerInvariant(), DefaultFrequency) is not { } recipe) return null;
            c = new AudioClip(name.ToLowerInvariant(), recipe.Count, recipe.Make, 1, DefaultFrequency);
            s_cache[name] = c;
            return c;
        }
    }

    /// <summary>How many samples a clip will have, and how to make them when they are wanted.</summary>
    readonly record struct Recipe(int Count, Func<float[]> Make);

    static Recipe? Find(string name, int rate) => name switch
    {
        "click" => ClickRecipe(rate, 1800f, 0.025f, 0.8f, 11),
        "press" => ClickRecipe(rate, 900f, 0.045f, 0.8f, 12),
        "release" => ClickRecipe(rate, 1300f, 0.035f, 0.6f, 13),
        "switch" or "switch1" => new(SwitchFrames(rate), () => Switch(rate, 520f, 760f, 14)),
        "switch2" => new(SwitchFrames(rate), () => Switch(rate, 620f, 930f, 15)),
        "switch3" => new(SwitchFrames(rate), () => Switch(rate, 440f, 660f, 16)),
        "hum" => new(rate, () => Hum(rate)),
        "beep" => new(Frames(rate, 0.15f), () => Tone(rate, 880f, 0.15f, 0.5f)),
        "music" => new(Frames(rate, MusicSeconds), () => Music(rate)),
        "drop" => new(Frames(rate, DropSeconds), () => Thud(rate)),
        "shot" => GunshotRecipe(rate, 0.35f, 900f, 70f, 21),
        "blast" => GunshotRecipe(rate, 0.6f, 500f, 45f, 22),
        "crack" => GunshotRecipe(rate, 0.45f, 1600f, 90f, 23),
        "glass" => new(Frames(rate, GlassSeconds), () => Glass(rate)),
        "chime" => new(Frames(rate, ChimeSeconds), () => Chime(rate)),
        _ => null,
    };

    static int Frames(int rate, float seconds) => (int)(rate * seconds);

    static Recipe ClickRecipe(int rate, float freq, float seconds, float gain, int seed) =>
        new(Frames(rate, seconds), () => Click(rate, freq, seconds, gain, seed));

    static Recipe GunshotRecipe(int rate, float seconds, float cutoff, float thump, int seed) =>
        new(Frames(rate, seconds), () => Gunshot(rate, seconds, cutoff, thump, seed));

    // A decaying sine with a burst of noise at the attack: reads as a mechanical click.
    static float[] Click(int rate, float freq, float seconds, float gain, int seed)
    {
        int n = Frames(rate, seconds);
        var s = new float[n];
        var rng = new System.Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float env = MathF.Exp(-t * 140f);
            float noise = i < rate / 500 ? (float)(rng.NextDouble() * 2 - 1) : 0f;
            s[i] = gain * env * (0.7f * MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * noise);
        }
        return s;
    }

    const float SwitchSecondClick = 0.05f;

    static int SwitchFrames(int rate) => rate * 45 / 1000 + Frames(rate, SwitchSecondClick);

    // Two clicks a few milliseconds apart, pitched differently: the sound of a toggle.
    static float[] Switch(int rate, float f1, float f2, int seed)
    {
        var a = Click(rate, f1, 0.04f, 0.7f, seed);
        var b = Click(rate, f2, SwitchSecondClick, 0.6f, seed + 100);
        var s = new float[SwitchFrames(rate)];
        int gap = s.Length - b.Length;
        Array.Copy(a, s, Math.Min(a.Length, s.Length));
        for (int i = 0; i < b.Length; i++) s[gap + i] += b[i];
        return s;
    }

    // One second of mains hum with harmonics; whole periods so it loops without a seam.
    static float[] Hum(int rate)
    {
        var s = new float[rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = 0.25f * MathF.Sin(2 * MathF.PI * 50f * t) + 0.12f * MathF.Sin(2 * MathF.PI * 100f * t) + 0.06f * MathF.Sin(2 * MathF.PI * 150f * t);
        }
        return s;
    }

    static float[] Tone(int rate, float freq, float seconds, float gain)
    {
        int n = Frames(rate, seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float env = MathF.Min(1f, MathF.Min(t, seconds - t) * 200f);
            s[i] = gain * env * MathF.Sin(2 * MathF.PI * freq * t);
        }
        return s;
    }

    const float MusicSeconds = 8f;

    // Four bars of a soft arpeggio over a bass note; 8 seconds, loops cleanly.
    static float[] Music(int rate)
    {
        float[] chords = { 220f, 174.61f, 130.81f, 196f }; // A, F, C, G
        float[] steps = { 1f, 1.25f, 1.5f, 2f, 1.5f, 1.25f, 1f, 1.5f };
        float bar = MusicSeconds / 4, note = bar / steps.Length;
        var s = new float[Frames(rate, MusicSeconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            int c = Math.Min(chords.Length - 1, (int)(t / bar));
            float tb = t - c * bar;
            int k = Math.Min(steps.Length - 1, (int)(tb / note));
            float tn = tb - k * note;
            float f = chords[c] * steps[k];
            float arp = 0.18f * MathF.Exp(-tn * 6f) * MathF.Sin(2 * MathF.PI * f * t);
            float bass = 0.12f * MathF.Sin(2 * MathF.PI * chords[c] * 0.5f * t) * MathF.Min(1f, MathF.Min(tb, bar - tb) * 20f);
            s[i] = arp + bass;
        }
        return s;
    }

    const float DropSeconds = 0.125f;

    static float[] Thud(int rate)
    {
        int n = Frames(rate, DropSeconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float f = 120f * MathF.Exp(-t * 20f) + 40f;
            s[i] = 0.8f * MathF.Exp(-t * 30f) * MathF.Sin(2 * MathF.PI * f * t);
        }
        return s;
    }

    // A report: a hard noise burst through a falling low-pass, over a low thump; the lower the
    // cut-off and the thump, the bigger the gun sounds.
    static float[] Gunshot(int rate, float seconds, float cutoff, float thump, int seed)
    {
        int n = Frames(rate, seconds);
        var s = new float[n];
        var rng = new System.Random(seed);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float fc = cutoff * (0.25f + 3f * MathF.Exp(-t * 25f));
            float a = 1f - MathF.Exp(-2f * MathF.PI * fc / rate);
            low += a * ((float)(rng.NextDouble() * 2 - 1) - low);
            float noise = low * MathF.Exp(-t * 9f) * (t < 0.004f ? 2.5f : 1.6f);
            float boom = 0.6f * MathF.Exp(-t * 22f) * MathF.Sin(2 * MathF.PI * thump * (1f + 2f * MathF.Exp(-t * 40f)) * t);
            s[i] = Math.Clamp(noise + boom, -1f, 1f);
        }
        return s;
    }

    // Breaking glass: a cluster of high, quickly dying rings at random moments over a hiss.
    const float GlassSeconds = 0.5f;

    static float[] Glass(int rate)
    {
        int n = Frames(rate, GlassSeconds);
        var s = new float[n];
        var rng = new System.Random(31);
        for (int k = 0; k < 14; k++)
        {
            int start = (int)(rng.NextDouble() * n * 0.5);
            float f = 2500f + (float)rng.NextDouble() * 4500f;
            float gain = 0.12f + 0.1f * (float)rng.NextDouble();
            for (int i = start; i < n; i++)
            {
                float t = (float)(i - start) / rate;
                s[i] += gain * MathF.Exp(-t * 35f) * MathF.Sin(2 * MathF.PI * f * t);
            }
        }
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            s[i] = Math.Clamp(s[i] + 0.15f * MathF.Exp(-t * 12f) * (float)(rng.NextDouble() * 2 - 1), -1f, 1f);
        }
        return s;
    }

    const float ChimeSeconds = 0.45f;

    // Two bell-like notes a fifth apart, the second a little later: something done.
    static float[] Chime(int rate)
    {
        int n = Frames(rate, ChimeSeconds);
        var s = new float[n];
        int second = Frames(rate, 0.11f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float attack = MathF.Min(1f, t * 400f);
            float a = attack * MathF.Exp(-t * 9f) * (MathF.Sin(2 * MathF.PI * 784f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 1568f * t));
            float b = 0f;
            if (i >= second)
            {
                float u = (float)(i - second) / rate;
                b = MathF.Min(1f, u * 400f) * MathF.Exp(-u * 8f) * (MathF.Sin(2 * MathF.PI * 1175f * u) + 0.3f * MathF.Sin(2 * MathF.PI * 2350f * u));
            }
            s[i] = 0.3f * (a + b);
        }
        return s;
    }
}
