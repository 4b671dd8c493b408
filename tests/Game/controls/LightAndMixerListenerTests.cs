/*
 * Tests the listeners that turn a knob's value into light intensity, colour and range, or into a
 * mixer parameter in decibels, and pins the default settings of these and of the transform
 * listener. The tests call OnKnobValueChange directly, without a knob, so only the mapping from
 * value to output is covered. Listeners check their settings on creation; a test that needs those
 * settings in place assigns them between BeginBatch and EndBatch, which holds the check back until
 * the batch ends.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class LightAndMixerListenerTests
{
    /// <summary>
    /// The default minimum colour that the light listener is expected to have; 235/255 is about
    /// 0.922 and 4/255 about 0.016.
    /// </summary>
    static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 1e-6f);
        Assert.Equal(expected.g, actual.g, 1e-6f);
        Assert.Equal(expected.b, actual.b, 1e-6f);
        Assert.Equal(expected.a, actual.a, 1e-6f);
    }

    /// <summary>
    /// The starting values differ from all results the tests expect (intensity 0 to 1, range 10 to
    /// 100), so a property that was not written cannot pass by accident.
    /// </summary>
    static Light MakeLight(string name)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.intensity = 3f; light.range = 5f; light.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        return light;
    }

    /// <summary>
    /// The range runs from 10 to 100, so 0.5 gives 10 + 0.5 * 90 = 55. Without the limit, 1.2 would
    /// give 118 and -0.3 would give -17.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(1f, 1f, 100f, 1f)]
    [InlineData(0.5f, 0.5f, 55f, 0.5f)]
    [InlineData(1.2f, 1f, 100f, 1f)]   // a taper curve above 1 counts as 1
    [InlineData(-0.3f, 0f, 10f, 0f)]   // and below 0 as 0
    public void DefaultsDriveEveryLightFromYellowDimAndNearToWhiteFullAndFar(float value, float intensity, float range, float colourT)
    {
        using var engine = GameHost.Bare();
        var a = MakeLight("Burner A");
        var b = MakeLight("Burner B");
        // Outside a batch the component would be checked as soon as it is added, with Lights still
        // empty, and its warning would break the empty-log check at the end.
        engine.BeginBatch();
        var listener = new GameObject("Knob").AddComponent<LightKnobListener>();
        listener.Lights = new[] { a, null!, b }; // an empty entry is skipped
        engine.EndBatch();

        listener.OnKnobValueChange(value);

        var colour = Color.Lerp(Yellow, Color.white, colourT);
        foreach (var light in new[] { a, b })
        {
            Assert.Equal(intensity, light.intensity, 1e-6f);
            Assert.Equal(range, light.range, 1e-5f);
            Near(colour, light.color);
        }
        Assert.Empty(engine.LogCapture.Snapshot());
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void EachFlagLeavesItsPropertyUntouchedWhileTheOthersFollow(bool intensity, bool colour, bool range)
    {
        using var engine = GameHost.Bare();
        var light = MakeLight("Lamp");
        var before = (light.intensity, light.color, light.range);
        // No batch here, so the warning about missing lights is logged at this point. The test
        // does not read the log, and the listener still drives lights that are assigned
        // afterwards.
        var listener = new GameObject("Knob").AddComponent<LightKnobListener>();
        listener.Lights = new[] { light };
        listener.AdjustIntensity = intensity; listener.AdjustColor = colour; listener.AdjustRange = range;

        listener.OnKnobValueChange(0.5f);

        // Each row switches one flag off. That property must keep its old value while the other
        // two reach their midpoints, 0.5 and 55 for the numbers.
        Assert.Equal(intensity ? 0.5f : before.intensity, light.intensity, 1e-6f);
        Assert.Equal(range ? 55f : before.range, light.range, 1e-5f);
        Near(colour ? Color.Lerp(Yellow, Color.white, 0.5f) : before.color, light.color);
    }

    [Fact]
    public void WithoutLightsItWarnsAtCreationAndDoesNothing()
    {
        using var engine = GameHost.Bare();
        var listener = new GameObject("Knob").AddComponent<LightKnobListener>();
        // There is no tick before this, so the warning has to come from within AddComponent.
        var w = Assert.Single(engine.LogCapture.Snapshot());
        Assert.Equal(LogLevel.Warning, w.Level);
        Assert.Equal("No lights assigned, this listener will have no effect", w.Message);
        listener.OnKnobValueChange(0.5f);
        Object.Destroy(listener.gameObject);
    }

    /// <summary>
    /// The groups form a small tree: Master has an empty parent name and Music sits below it,
    /// owning the exposed parameter. Rebuild is called after both arrays are filled.
    /// </summary>
    static AudioMixer MakeMixer(string parameter)
    {
        var mixer = new GameObject("Mixer").AddComponent<AudioMixer>();
        mixer.groups = new[] { new AudioMixerGroupSettings { name = "Master", parent = "" }, new AudioMixerGroupSettings { name = "Music", parent = "Master" } };
        mixer.exposedParameters = new[] { new ExposedMixerParameter { name = parameter, group = "Music" } };
        mixer.Rebuild();
        return mixer;
    }

    /// <summary>
    /// The output is -80 + value * 80, so 0.5 gives -40. The last row shows the limit: 1.5 stays at
    /// 0 dB and does not rise to +40.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void MixerListenerDefaultsSendMinus80To0Decibels(float value, float decibels)
    {
        using var engine = GameHost.Bare();
        var mixer = MakeMixer("MusicVolume");
        // 7 lies outside -80 to 0, so a row cannot pass on a parameter the listener failed to
        // write.
        mixer.SetFloat("MusicVolume", 7f);
        engine.BeginBatch();
        var listener = new GameObject("Radio Knob").AddComponent<MixerParamKnobListener>();
        listener.Mixer = mixer;
        listener.ExposedParamName = "MusicVolume";
        engine.EndBatch();

        listener.OnKnobValueChange(value);

        Assert.True(mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(decibels, db, 1e-4f);
        Assert.Empty(engine.LogCapture.Snapshot());
    }

    [Fact]
    public void MixerListenerDefaultsAndMissingSettingsAreReportedAtCreation()
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        var defaults = new GameObject("Radio Knob").AddComponent<MixerParamKnobListener>();
        // Read inside the batch, before the settings are checked or changed, so these are the
        // untouched defaults.
        Assert.Equal("Put Your Exposed Parameter Name Here", defaults.ExposedParamName);
        Assert.Equal((-80f, 0f), (defaults.MinValue, defaults.MaxValue));
        defaults.ExposedParamName = null;
        var emptyName = new GameObject("Other Knob").AddComponent<MixerParamKnobListener>();
        emptyName.Mixer = MakeMixer("Volume");
        emptyName.ExposedParamName = ""; // empty text passes the check
        engine.EndBatch();

        var log = engine.LogCapture.Snapshot();
        // Both entries belong to the first listener, which lacks a mixer and has a null name. The
        // mixer is reported first, and that report does not stop the name from being checked.
        Assert.Equal(2, log.Count);
        Assert.Equal((LogKind.MissingReference, "Reference to an Audio Mixer is required", "Radio Knob"), (log[0].Kind, log[0].Message, log[0].Context));
        Assert.Equal(LogKind.ArgumentNull, log[1].Kind);
        Assert.StartsWith("Exposed param name should not be null (Parameter 'ExposedParamName')", log[1].Message);

        // A listener that failed its checks must accept a value without throwing or adding to the
        // log.
        defaults.OnKnobValueChange(0.5f);
        emptyName.OnKnobValueChange(0.5f); // a name the mixer does not expose: nothing, silently
        Assert.Equal(2, engine.LogCapture.Snapshot().Count);
    }

    [Fact]
    public void TransformListenerDefaults()
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        var listener = new GameObject("Knob").AddComponent<TransformKnobListener>();
        // Its own transform is enough to fill the reference; no value is sent, so nothing moves.
        listener.TransformToManipulate = listener.transform;
        engine.EndBatch();
        Assert.Equal((TransformTypes.POSITION, Vector3.Zero, Vector3.One, true),
            (listener.TransformType, listener.MinValue, listener.MaxValue, listener.RelativeToInitialValue));
        var light = new GameObject("L").AddComponent<LightKnobListener>();
        Assert.Equal((true, 0f, 1f, true, true, 10f, 100f), (light.AdjustIntensity, light.MinimumIntensity, light.MaximumIntensity, light.AdjustColor, light.AdjustRange, light.MinimumRange, light.MaximumRange));
        Assert.Equal((Yellow, Color.white), (light.MinimumColor, light.MaximumColor));
    }
}
