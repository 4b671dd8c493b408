namespace Handful.Platform.Audio;

/// <summary>
/// A sound held in memory as 32-bit float samples (interleaved when stereo). Clips are made in
/// code by name (<see cref="Procedural"/>) or read from 16-bit PCM WAV files.
/// </summary>
public sealed partial class AudioClip : Object
{
    public const int DefaultFrequency = 44100;

    float[]? _samples;
    Func<float[]>? _make;
    readonly int _count;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        _samples = samples;
        _count = samples.Length;
        this.channels = channels;
        this.frequency = frequency;
    }

    // A clip made in code is only worked out when something wants its samples: a scene plays its
    // music loop from the first frame, but without a sound device only its length is ever asked.
    AudioClip(string name, int count, Func<float[]> make, int channels, int frequency)
    {
        this.name = name;
        _count = count;
        _make = make;
        this.channels = channels;
        this.frequency = frequency;
    }

    static readonly object s_making = new();

    float[] Samples()
    {
        if (_samples is { } made) return made;
        lock (s_making)
        {
            if (_samples is null)
            {
                var data = _make!();
                if (data.Length != _count) throw new InvalidOperationException($"clip '{name}' made {data.Length} samples where it promised {_count}");
                _samples = data;
                _make = null;
            }
            return _samples;
        }
    }

    /// <summary>A clip over the given samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels = 1, int frequency = DefaultFrequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate outside 1000..192000");
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => _count / channels;
    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The sample data; interleaved when stereo. Backends read it to build their own buffers.</summary>
    public ReadOnlySpan<float> Data => Samples();

    /// <summary>Peak absolute sample value; 0 for silence.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in Samples()) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    internal override void DestroyNow() => _destroyed = true;
}
