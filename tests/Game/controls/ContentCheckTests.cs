/*
 * Feeds small scenes with deliberate mistakes to ContentLoader.Check and compares the wording of
 * the errors it returns. Check wraps the given objects in a scene file inside _dir, a temporary
 * folder made by the constructor and deleted by Dispose, while the loader itself is rooted at the
 * test content. The cases cover errors that name a likely correction, errors that must not, and a
 * correct scene that gives none.
 */
using Handful.Platform.Content;

namespace Handful.Game.Tests.Controls;

/// <summary>`handful check` names what a scene author got wrong: a listener with no knob to call it, a misspelt name with the one meant.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the fresh GUID gives every case its own
    /// folder and parallel runs cannot overwrite each other's scene.json.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "handful-check-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test whose checks
        // have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    IReadOnlyList<ContentError> Check(string objects)
    {
        var file = Path.Combine(_dir, "scene.json");
        // With two dollar signs only double braces are filled in, so the single ones stay literal
        // JSON. The text goes in unescaped and must be one or more JSON objects separated by
        // commas.
        File.WriteAllText(file, $$"""{"name": "scene", "objects": [{{objects}}]}""");
        return new ContentLoader(TestContent.Root).Check(file);
    }

    [Theory]
    [InlineData("""{"name": "Lamp Knob", "components": [{"type": "LightKnobListener"}]}""",
        "LightKnobListener needs a Knob on the same object and 'Lamp Knob' has none")]
    [InlineData("""{"name": "Lamp", "children": [{"name": "Dial", "components": [{"type": "TransformKnobListener"}]}], "components": [{"type": "RotaryKnob"}]}""",
        "TransformKnobListener needs a Knob on the same object and 'Lamp/Dial' has none")]
    [InlineData("""{"name": "Dial", "components": [{"type": "RotaryKnb"}]}""",
        "unknown component type 'RotaryKnb' (did you mean 'RotaryKnob'?)")]
    [InlineData("""{"name": "Dial", "components": [{"type": "rotaryknob"}]}""",
        "unknown component type 'rotaryknob' (did you mean 'RotaryKnob'?)")]
    [InlineData("""{"name": "Cam", "components": [{"type": "Camera", "fieldOfVeiw": 50}]}""",
        "unknown field 'fieldOfVeiw' (did you mean 'fieldOfView'?)")]
    public void MistakesAreNamed(string objects, string message)
    {
        var errors = Check(objects);
        Assert.Contains(errors, e => e.ToString().Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"name": "Dial", "components": [{"type": "Zebra"}]}""")]
    [InlineData("""{"name": "Cam", "components": [{"type": "Camera", "colour": 1}]}""")]
    public void NothingFarFromAKnownNameIsSuggested(string objects)
    {
        var errors = Check(objects);
        // Without this the next check would also pass on an empty list, that is, if the mistake
        // went unnoticed.
        Assert.NotEmpty(errors);
        Assert.DoesNotContain(errors, e => e.ToString().Contains("did you mean", StringComparison.Ordinal));
    }

    [Fact]
    public void AListenerBesideItsKnobIsFine()
        => Assert.Empty(Check("""{"name": "Lamp Knob", "components": [{"type": "RotaryKnob"}, {"type": "LightKnobListener"}]}"""));
}
