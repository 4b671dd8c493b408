namespace Handful.Platform.Audio;

/// <summary>One play request as it reached the speakers (or the silent backend).</summary>
public readonly record struct AudioPlay(int Frame, string Source, string Clip, bool OneShot, float Gain);

/// <summary>
/// The sound of one engine: the backend, the sources that play, and a short history of what was
/// played (the report and the console show it). Without a device it runs the silent backend.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host ends the sound with Shutdown, which also lets the sources forget their voices before the backend goes")]
public sealed class AudioSystem
{
    readonly Engine _engine;
    readonly List<AudioSource> _sources = new();
    readonly List<AudioPlay> _history = new();
    IAudioBackend _backend;
    bool _warned;

    public const int HistoryCapacity = 256;

    /// <summary>The warning logged once when the game has to run without speakers.</summary>
    public const string NoDeviceWarning = "No audio device: sound is off (the game runs silently)";

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        _backend = new SilentAudioBackend(() => engine.TimeState.realtimeSinceStartup);
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Master volume (linear) applied to every voice.</summary>
    public float masterVolume
    {
        get => _master;
        set { _master = Mathf.Clamp01(value); RefreshGains(); }
    }
    float _master = 1f;

    /// <summary>Installs the device backend; playing voices of the old backend are dropped.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, _backend)) return;
        _backend.Dispose();
        _backend = backend;
        foreach (var s in _sources) s.ForgetVoices();
    }

    /// <summary>Goes on without speakers: the silent backend, and one warning naming why.</summary>
    public void UseSilent(string reason)
    {
        UseBackend(new SilentAudioBackend(() => _engine.TimeState.realtimeSinceStartup));
        if (_warned) return;
        _warned = true;
        _engine.MakeCurrent();
        Log.Warning(string.IsNullOrEmpty(reason) ? NoDeviceWarning : $"{NoDeviceWarning}: {reason}");
    }

    public IReadOnlyList<AudioPlay> History => _history;

    internal void Record(AudioSource source, AudioClip clip, bool oneShot, float gain)
    {
        if (_history.Count >= HistoryCapacity) _history.RemoveAt(0);
        _history.Add(new AudioPlay(_engine.TimeState.frameCount, source.gameObject.path, clip.name, oneShot, gain));
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Pushes volumes again after a mixer or master change.</summary>
    public void RefreshGains()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].PushGain();
    }

    /// <summary>Once per frame from the window loop.</summary>
    public void Update() => _backend.Update(_engine.TimeState.realtimeSinceStartup);

    public void Shutdown()
    {
        foreach (var s in _sources.ToArray()) s.ForgetVoices();
        _backend.Dispose();
    }
}
