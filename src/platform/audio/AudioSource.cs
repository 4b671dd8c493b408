namespace Handful.Platform.Audio;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, <see cref="Stop"/>) and any
/// number of overlapping one-shots. The volume goes through the output mixer group.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>The mixer whose group <see cref="mixerGroup"/> this source plays into.</summary>
    public AudioMixer? mixer;
    /// <summary>Name of the output group of <see cref="mixer"/>; empty for its Master.</summary>
    public string mixerGroup = "";

    float _volume = 1f, _pitch = 1f;
    bool _mute;
    int _voice;
    float _voiceScale = 1f;
    readonly List<(int Voice, float Scale)> _oneShots = new();
    bool _registered;

    public float volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f; PushGain(); }
    }

    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; PushGain(); }
    }

    /// <summary>The group this source plays into; null plays straight to the speakers.</summary>
    [NotSerialized]
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get
        {
            if (mixer == null) return null;
            return string.IsNullOrEmpty(mixerGroup) ? mixer!.master : mixer!.FindGroup(mixerGroup);
        }
        set
        {
            mixer = value is null ? null : value.audioMixer;
            mixerGroup = value is null ? "" : value.name;
            PushGain();
        }
    }

    AudioSystem? System => gameObject.engine is { } e ? e.Audio : null;

    /// <summary>True while the main clip or a one-shot is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var sys = System;
            if (sys is null) return false;
            if (_voice != 0 && sys.Backend.IsPlaying(_voice)) return true;
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (sys.Backend.IsPlaying(_oneShots[i].Voice)) return true;
                _oneShots.RemoveAt(i);
            }
            return false;
        }
    }

    public override void OnEnable()
    {
        var sys = System;
        if (sys is null) return;
        if (!_registered) { sys.Add(this); _registered = true; }
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        if (_registered) { System?.Remove(this); _registered = false; }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what the main voice played.</summary>
    public void Play()
    {
        var sys = System;
        if (sys is null || clip == null) return;
        if (_voice != 0) sys.Backend.Stop(_voice);
        _voiceScale = 1f;
        float g = Gain(1f);
        _voice = sys.Backend.Play(clip!, g, _pitch, loop);
        sys.Record(this, clip!, false, g);
    }

    /// <summary>Plays a clip once over whatever this source plays; <see cref="Stop"/> ends it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning("PlayOneShot was called with a null AudioClip.", this);
            return;
        }
        var sys = System;
        if (sys is null || !isActiveAndEnabled) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        float g = Gain(scale);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!sys.Backend.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        int v = sys.Backend.Play(oneShot!, g, _pitch, false);
        if (v != 0) _oneShots.Add((v, scale));
        sys.Record(this, oneShot!, true, g);
    }

    public void Stop()
    {
        var sys = System;
        if (sys is null) return;
        if (_voice != 0) sys.Backend.Stop(_voice);
        _voice = 0;
        foreach (var (v, _) in _oneShots) sys.Backend.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Linear gain of a voice of this source: volume x mute x mixer chain x master.</summary>
    public float Gain(float scale)
    {
        if (_mute) return 0f;
        float g = _volume * scale;
        var group = outputAudioMixerGroup;
        if (group is not null) g *= group.Gain;
        var sys = System;
        if (sys is not null) g *= sys.masterVolume;
        return g;
    }

    internal void PushGain()
    {
        if (gameObject == null) return;
        var sys = System;
        if (sys is null) return;
        if (_voice != 0) sys.Backend.SetGain(_voice, Gain(_voiceScale));
        foreach (var (v, s) in _oneShots) sys.Backend.SetGain(v, Gain(s));
    }

    internal void ForgetVoices()
    {
        _voice = 0;
        _oneShots.Clear();
    }
}
