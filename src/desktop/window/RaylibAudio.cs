/*
 * Plays clips as numbered voices, each holding one alias of the clip's uploaded sound. Play takes
 * an idle alias from the clip's stack or makes a new one, and the voice keeps it until Stop or
 * Update returns it. Update must run regularly, because it both restarts loops and retires voices
 * that have ended. Dispose gathers the aliases back before unloading them and closing the device.
 */
using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// Sound through raylib's device. Each clip is uploaded once; every play uses an alias of it so
/// the same clip can overlap itself (one-shots on a button pressed quickly).
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Aliases share the sample data of Sound, so it must outlive them.
    /// </summary>
    sealed class ClipSound
    {
        public Sound Sound;
        public readonly Stack<Sound> Free = new();
    }

    struct Voice
    {
        public ClipSound Clip;
        public Sound Alias;
        public bool Loop;
    }

    /// <summary>
    /// Keyed by object identity: a clip is converted on its first play, and later changes to its
    /// data are not heard.
    /// </summary>
    readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    int _next;

    /// <summary>Opens the default device; null (and nothing kept open) when there is none.</summary>
    public static RaylibAudio? TryOpen(TraceLogLevel windowLogLevel)
    {
        // a missing device is reported once by the game; the libraries' own lines about it only repeat that
        AlsaErrors.Quiet();
        // Only errors are logged while the device opens; the window's level is put back straight
        // after.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(windowLogLevel);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public bool HasDevice => true;

    ClipSound Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var data = clip.Data;
        var pcm = (short*)Raylib.MemAlloc((uint)(data.Length * sizeof(short)));
        // Truncates towards zero and clamps: 0.5 becomes 16383, and 1.5 gives 49150, held to
        // 32767.
        for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp((int)(data[i] * 32767f), short.MinValue, short.MaxValue);
        var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = pcm };
        cs = new ClipSound { Sound = Raylib.LoadSoundFromWave(wave) };
        // The sound has its own copy of the samples by now, so this frees the pcm block.
        Raylib.UnloadWave(wave);
        _clips[clip] = cs;
        return cs;
    }

    public int Play(AudioClip clip, float gain, float pitch, bool loop)
    {
        var cs = Load(clip);
        var alias = cs.Free.Count > 0 ? cs.Free.Pop() : Raylib.LoadSoundAlias(cs.Sound);
        // A reused alias still has its last volume and pitch, so both are set on every play.
        Raylib.SetSoundVolume(alias, Math.Clamp(gain, 0f, 4f));
        // A pitch of -1 plays forwards at 1, and 0 becomes 0.05.
        Raylib.SetSoundPitch(alias, MathF.Max(0.05f, MathF.Abs(pitch)));
        Raylib.PlaySound(alias);
        int id = ++_next;
        _voices[id] = new Voice { Clip = cs, Alias = alias, Loop = loop };
        return id;
    }

    public void SetGain(int voice, float gain)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(gain, 0f, 4f));
    }

    public void Stop(int voice)
    {
        // Removing the voice first means a repeated Stop does nothing; pushing an alias twice
        // would let two voices share it.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        v.Clip.Free.Push(v.Alias);
    }

    /// <summary>
    /// A loop counts as playing even in the gap before Update restarts it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void Update(double now)
    {
        _finished.Clear();
        foreach (var kv in _voices)
        {
            if (Raylib.IsSoundPlaying(kv.Value.Alias)) continue;
            if (kv.Value.Loop) Raylib.PlaySound(kv.Value.Alias);
            else _finished.Add(kv.Key);
        }
        foreach (var id in _finished)
        {
            var v = _voices[id];
            _voices.Remove(id);
            v.Clip.Free.Push(v.Alias);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Alias); v.Clip.Free.Push(v.Alias); }
        _voices.Clear();
        // Every alias is idle by now, so emptying the stacks unloads them all ahead of the sound
        // they share.
        foreach (var cs in _clips.Values)
        {
            while (cs.Free.Count > 0) Raylib.UnloadSoundAlias(cs.Free.Pop());
            Raylib.UnloadSound(cs.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
