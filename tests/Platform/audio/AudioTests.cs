/*
 * Exercises the audio classes: mixer parameters, source gain, the lifetime of voices, the
 * missing-device warning, and the building and parsing of clips. Tests that play or mix create a
 * bare GameHost before any GameObject and dispose it at the end. They start sounds through
 * AudioSource and read the outcome from isPlaying, the audio history or the captured log, and they
 * pass time by calling Tick with a fixed step. The clip tests work on AudioClip alone and need no
 * host.
 */
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Music sits under Master, starts at -6 dB and is exposed as MusicVolume; Master is given no
    /// volume. Callers create the host first, since this makes a GameObject.
    /// </summary>
    static AudioMixer MakeMixer()
    {
        var mixer = new GameObject("Mixer").AddComponent<AudioMixer>();
        mixer.groups = new[]
        {
            new AudioMixerGroupSettings { name = "Master" },
            new AudioMixerGroupSettings { name = "Music", parent = "Master", volume = -6f },
        };
        mixer.exposedParameters = new[] { new ExposedMixerParameter { name = "MusicVolume", group = "Music" } };
        return mixer;
    }

    [Fact]
    public void ExposedParameterIsSetAndReadInDecibels()
    {
        using var engine = GameHost.Bare();
        var mixer = MakeMixer();
        // Before any SetFloat, the parameter reads the volume its group was configured with.
        Assert.True(mixer.GetFloat("MusicVolume", out var start));
        Assert.Equal(-6f, start);
        Assert.True(mixer.SetFloat("MusicVolume", -40f));
        Assert.True(mixer.GetFloat("MusicVolume", out var v));
        Assert.Equal(-40f, v);
        Assert.False(mixer.SetFloat("Put Your Exposed Parameter Name Here", -10f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.Empty(engine.LogCapture.Snapshot()); // an unknown name logs nothing
    }

    /// <summary>
    /// The expected gain is 10^(dB/20): -20 gives 0.1 and -6.0206 gives 0.5. For -80 the formula
    /// gives 0.0001, which times 0.8 still rounds to 0 at three decimals, so that row holds with or
    /// without a hard cut to silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    public void SourceGainFollowsTheMixerGroup(float db, float expectedGain)
    {
        using var engine = GameHost.Bare();
        var mixer = MakeMixer();
        var src = new GameObject("Radio").AddComponent<AudioSource>();
        src.outputAudioMixerGroup = mixer.FindGroup("Music");
        src.volume = 0.8f;
        mixer.SetFloat("MusicVolume", db);
        // The source's own volume and the group's gain multiply: at -20 dB the result is 0.8 * 0.1
        // = 0.08.
        Assert.Equal(0.8f * expectedGain, src.Gain(1f), 3);
    }

    [Fact]
    public void OneShotsOverlapAndStopEndsThem()
    {
        using var engine = GameHost.Bare();
        var src = new GameObject("Button").AddComponent<AudioSource>();
        var click = AudioClip.Procedural("click")!;
        src.PlayOneShot(click);
        src.PlayOneShot(click);
        var history = engine.Audio.History;
        // Two entries show that the second shot starts a voice of its own and does not replace the
        // first.
        Assert.Equal(2, history.Count);
        Assert.All(history, p => Assert.True(p.OneShot));
        Assert.Equal("Button", history[0].Source);
        Assert.True(src.isPlaying);
        // One Stop ends both voices at once, with no Tick in between.
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void SilentVoiceEndsAfterTheClip()
    {
        using var engine = GameHost.Bare();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.clip = AudioClip.Procedural("beep");
        src.Play();
        Assert.True(src.isPlaying);
        for (int i = 0; i < 20; i++) engine.Tick(0.02f); // 0.4 s > 0.15 s beep
        Assert.False(src.isPlaying);
        // The same 0.4 s is now more than twice the length of the clip, so a source that still
        // plays must have wrapped round.
        src.loop = true;
        src.Play();
        for (int i = 0; i < 20; i++) engine.Tick(0.02f);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClip()
    {
        using var engine = GameHost.Bare();
        // Play is not called in this test: the source has to start by itself by the end of the
        // batch, with the clip and loop values assigned inside it.
        engine.BeginBatch();
        var src = new GameObject("Hum").AddComponent<AudioSource>();
        src.clip = AudioClip.Procedural("hum");
        src.loop = true;
        engine.EndBatch();
        Assert.True(src.isPlaying);
        Assert.Equal("hum", engine.Audio.History[0].Clip);
    }

    [Fact]
    public void NoDeviceWarnsOnce()
    {
        using var engine = GameHost.Bare();
        var audio = engine.Audio;
        // The second call repeats the same state, and the single warning below shows that it adds
        // nothing to the log.
        audio.UseSilent("no device");
        audio.UseSilent("no device");
        var warnings = engine.LogCapture.Snapshot().FindAll(e => e.Level == LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains(AudioSystem.NoDeviceWarning, warnings[0].Message);
    }

    [Fact]
    public void EveryProceduralClipMakesSound()
    {
        foreach (var name in AudioClip.ProceduralNames)
        {
            var c = AudioClip.Procedural(name)!;
            // the length is known before the samples are made, and must be theirs
            int promised = c.samples;
            Assert.True(c.length > 0.01f, name);
            // The lower bound rejects a clip that is practically silent, the upper one a clip that
            // exceeds full scale.
            Assert.InRange(c.Peak(), 0.05f, 1f);
            // samples counts per channel, so a two-channel clip of 100 samples must hold 200
            // values.
            Assert.Equal(promised * c.channels, c.Data.Length);
        }
    }

    [Fact]
    public void WavRoundTripAndRejects()
    {
        var pcm = new short[] { 0, 16384, -16384, 32767 };
        var bytes = new List<byte>();
        void U32(uint v) => bytes.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => bytes.AddRange(BitConverter.GetBytes(v));
        // The RIFF size counts what follows it: 4 bytes of WAVE, 24 of the fmt chunk and 8 of the
        // data header make 36, plus 8 for four 16-bit samples.
        bytes.AddRange("RIFF"u8.ToArray()); U32(36 + 8); bytes.AddRange("WAVE"u8.ToArray());
        // PCM, one channel, 22050 Hz, 22050 * 2 = 44100 bytes per second, 2 bytes per frame, 16
        // bits per sample.
        bytes.AddRange("fmt "u8.ToArray()); U32(16); U16(1); U16(1); U32(22050); U32(44100); U16(2); U16(16);
        bytes.AddRange("data"u8.ToArray()); U32(8); foreach (var s in pcm) U16((ushort)s);
        Assert.True(AudioClip.TryParseWav(bytes.ToArray(), "t", out var clip, out var err), err);
        Assert.Equal(4, clip!.samples);
        Assert.Equal(22050, clip.frequency);
        // Samples are scaled to floats: 16384 / 32768 = 0.5.
        Assert.Equal(0.5f, clip.Data[1], 3);

        Assert.False(AudioClip.TryParseWav("RIFFxxxxJUNK"u8, "t", out _, out err));
        Assert.Contains("RIFF/WAVE", err);
        // Thirty bytes end inside the fmt chunk: 12 of file header, 8 of chunk header and only 10
        // of its 16 bytes of content.
        var cut = bytes.Take(30).ToArray();
        Assert.False(AudioClip.TryParseWav(cut, "t", out _, out err));
    }

    /// <summary>
    /// The expected text is compared only when the clip is refused, so the accepted row leaves it
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("\"switch2\"", true, "")]
    [InlineData("\"kaboom\"", false, "unknown clip 'kaboom'")]
    [InlineData("\"../../etc/x.wav\"", false, "leaves the content folder")]
    [InlineData("\"/etc/x.wav\"", false, "relative to the content folder")]
    [InlineData("3", false, "an audio clip is")]
    public void ClipContentForms(string json, bool ok, string expected)
    {
        using var doc = JsonDocument.Parse(json);
        // The folder stays empty, so the accepted name cannot have come from a file in it; the
        // GUID keeps parallel runs apart.
        var root = Path.Combine(Path.GetTempPath(), "handful-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Assert.Equal(ok, AudioClip.TryFromJson(doc.RootElement, root, out var clip, out var error));
            if (ok) Assert.True(clip != null);
            else Assert.Contains(expected, error);
        }
        finally { Directory.Delete(root, true); }
    }
}
