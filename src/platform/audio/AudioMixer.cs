namespace Handful.Platform.Audio;

/// <summary>Settings of one mixer group as content writes them.</summary>
public struct AudioMixerGroupSettings
{
    public string name;
    /// <summary>Parent group name; empty for a top group.</summary>
    public string parent;
    /// <summary>Attenuation in dB (0 = unchanged, -80 = silent).</summary>
    public float volume;
}

/// <summary>A float parameter the mixer exposes by name; it drives the named group's volume in dB.</summary>
public struct ExposedMixerParameter
{
    public string name;
    public string group;
}

/// <summary>A group of a mixer: sources routed to it are attenuated by it and by its parents.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name) { audioMixer = mixer; this.name = name; }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; internal set; }
    /// <summary>dB.</summary>
    public float volume { get; internal set; }

    /// <summary>Linear gain through this group and its parents.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            int guard = 0;
            for (var x = this; x is not null && guard++ < 32; x = x.parent) g *= AudioMixer.DecibelsToLinear(x.volume);
            return g;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// An audio mixer: groups in a tree under "Master" and float parameters exposed by name, in dB.
/// It sits on a scene object so sources and knob listeners reference it by object path.
/// </summary>
public sealed class AudioMixer : Component
{
    public const float MinDecibels = -80f, MaxDecibels = 20f;

    public AudioMixerGroupSettings[] groups = { new() { name = "Master", parent = "" } };
    public ExposedMixerParameter[] exposedParameters = Array.Empty<ExposedMixerParameter>();

    Dictionary<string, AudioMixerGroup>? _groups;
    readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);

    public static float DecibelsToLinear(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, Math.Min(db, MaxDecibels) / 20f);

    Dictionary<string, AudioMixerGroup> Groups
    {
        get
        {
            if (_groups is not null) return _groups;
            var map = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
            foreach (var s in groups ?? Array.Empty<AudioMixerGroupSettings>())
            {
                if (string.IsNullOrEmpty(s.name) || map.ContainsKey(s.name)) continue;
                map[s.name] = new AudioMixerGroup(this, s.name) { volume = Math.Clamp(s.volume, MinDecibels, MaxDecibels) };
            }
            if (!map.ContainsKey("Master")) map["Master"] = new AudioMixerGroup(this, "Master");
            foreach (var s in groups ?? Array.Empty<AudioMixerGroupSettings>())
            {
                if (string.IsNullOrEmpty(s.name) || s.name == "Master") continue;
                var g = map[s.name];
                var parentName = string.IsNullOrEmpty(s.parent) ? "Master" : s.parent;
                if (!map.TryGetValue(parentName, out var p)) Log.Warning($"Mixer group '{s.name}' names unknown parent '{parentName}'; it hangs under Master", this);
                g.parent = ReferenceEquals(p, g) || p is null || IsAncestor(g, p) ? map["Master"] : p;
            }
            map["Master"].parent = null;
            _groups = map;
            foreach (var kv in _overrides) Apply(kv.Key, kv.Value);
            return map;
        }
    }

    static bool IsAncestor(AudioMixerGroup g, AudioMixerGroup candidateParent)
    {
        for (var x = candidateParent; x is not null; x = x.parent) if (ReferenceEquals(x, g)) return true;
        return false;
    }

    /// <summary>The group with that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => Groups.TryGetValue(name, out var g) ? g : null;

    public AudioMixerGroup master => Groups["Master"];

    /// <summary>Sets an exposed parameter in dB; false (and nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !IsExposed(name)) return false;
        if (!float.IsFinite(value)) return false;
        value = Math.Clamp(value, MinDecibels, MaxDecibels);
        _overrides[name] = value;
        if (_groups is not null) Apply(name, value);
        if (gameObject != null && gameObject.engine is { } e) e.Audio.RefreshGains();
        return true;
    }

    /// <summary>The exposed parameter's value in dB; false for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name is null || !IsExposed(name)) return false;
        if (_overrides.TryGetValue(name, out value)) return true;
        var g = GroupOf(name);
        value = g is null ? 0f : g.volume;
        return true;
    }

    bool IsExposed(string name)
    {
        foreach (var p in exposedParameters ?? Array.Empty<ExposedMixerParameter>()) if (p.name == name) return true;
        return false;
    }

    AudioMixerGroup? GroupOf(string parameter)
    {
        foreach (var p in exposedParameters ?? Array.Empty<ExposedMixerParameter>())
            if (p.name == parameter) return FindGroup(string.IsNullOrEmpty(p.group) ? "Master" : p.group);
        return null;
    }

    void Apply(string name, float value)
    {
        var g = GroupOf(name);
        if (g is not null) g.volume = value;
    }

    /// <summary>Settings changed in code: rebuild the groups on next use.</summary>
    public void Rebuild() => _groups = null;
}
