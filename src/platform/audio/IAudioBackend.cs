namespace Handful.Platform.Audio;

/// <summary>
/// The speakers. A voice is one playing instance of a clip; handles are positive and never
/// reused. Gains are linear (0..1 and above), already multiplied through the mixer.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool HasDevice { get; }

    /// <summary>Starts a clip; 0 when it could not start.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Only C# implements the backends; loop is the plain word")]
    int Play(AudioClip clip, float gain, float pitch, bool loop);
    void SetGain(int voice, float gain);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Only C# implements the backends; Stop is the plain word")]
    void Stop(int voice);
    bool IsPlaying(int voice);

    /// <summary>Once per frame: restarts looping voices, frees finished ones.</summary>
    void Update(double now);
}

/// <summary>
/// Plays nothing but keeps time: a voice counts as playing for its clip's length, so the game
/// behaves the same with or without speakers.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    readonly Func<double> _clock;
    int _next;

    public SilentAudioBackend(Func<double> clock) => _clock = clock;

    public bool HasDevice => false;

    public int Play(AudioClip clip, float gain, float pitch, bool loop)
    {
        int id = ++_next;
        double len = clip.length / Math.Max(0.01, Math.Abs(pitch));
        _voices[id] = (_clock() + len, loop);
        return id;
    }

    public void SetGain(int voice, float gain) { }
    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || _clock() < v.End) return true;
        _voices.Remove(voice);
        return false;
    }

    public void Update(double now)
    {
        if (_voices.Count == 0) return;
        List<int>? done = null;
        foreach (var kv in _voices)
            if (!kv.Value.Loop && now >= kv.Value.End) (done ??= new()).Add(kv.Key);
        if (done is not null) foreach (var id in done) _voices.Remove(id);
    }

    public void Dispose() => _voices.Clear();
}
