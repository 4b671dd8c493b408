/*
 * Feeds the loader many damaged variants of one scene and checks that it answers with errors and
 * not with exceptions. Mutations builds the variants as text and deals them into four groups, one
 * for each run of the theory. The theory writes each variant over the same scene file, compares
 * what Check says with what LoadScene does, and keeps a known scene loaded to see whether a failed
 * load disturbs it.
 */
using System.Text;
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Content;

public sealed class MalformedContentTests
{
    /// <summary>
    /// Keep this strict JSON and plain ASCII: Utf8JsonReader refuses comments and trailing commas
    /// by default, and its byte offsets are used to slice this string, so a wider character would
    /// shift every later cut.
    /// </summary>
    const string Scene = """
        { "physics": { "gravity": [0, -9.81, 0] }, "time": { "fixedDeltaTime": 0.02 },
          "objects": [
            { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0], "components": [
                { "type": "ContentProbe", "speed": 1, "mode": "Spin", "tint": "#ff0000", "curve": [[0, 0], [1, 1]],
                  "drive": { "positionSpring": 1 }, "other": "B", "prefab": { "template": "templates/t.json" },
                  "onUse": [ { "target": "B", "component": "ContentProbe", "method": "Use" } ] } ] },
            { "template": "templates/t.json", "name": "B", "overrides": [ { "path": "C", "component": "Rigidbody", "fields": { "mass": 2 } } ] }
          ] }
        """;

    /// <summary>Every value of the file replaced in turn by every other kind of JSON value.</summary>
    public static IEnumerable<object[]> Mutations()
    {
        var bytes = Encoding.UTF8.GetBytes(Scene);
        var reader = new Utf8JsonReader(bytes);
        var spans = new List<(int Start, int End)>();
        while (reader.Read())
        {
            // Property names have a token type of their own and are left alone. A string's span
            // includes both quotes, so the replacement takes their place as well.
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False)
                spans.Add(((int)reader.TokenStartIndex, (int)reader.BytesConsumed));
        }
        string[] replacements = { "null", "\"x\"", "[1]", "{}", "-7.5", "[[[]]]" };
        var all = new List<string>();
        foreach (var (start, end) in spans)
            foreach (var r in replacements)
                all.Add(Scene[..start] + r + Scene[end..]);
        // Adds files cut short after 10, 47, 84 and so on characters, which end at arbitrary
        // points of the syntax.
        for (int cut = 10; cut < Scene.Length; cut += 37) all.Add(Scene[..cut]);
        // a handful of groups keeps the test list short
        for (int g = 0; g < 4; g++)
            yield return new object[] { g, all.Where((_, i) => i % 4 == g).ToArray() };
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public void NoFileMakesTheLoaderThrowAndAFailedLoadChangesNothing(int group, string[] files)
    {
        // The number only tells the rows apart in the test list.
        _ = group;
        using var c = new TempContent();
        // The scene overrides the Rigidbody of child C and fills prefab fields from this template,
        // so it needs that child and component for the undamaged parts to resolve.
        c.Write("templates/t.json", """{ "object": { "name": "T", "children": [ { "name": "C", "components": [ { "type": "Rigidbody" }, { "type": "ContentProbe" } ] } ] } }""");
        c.Scene("keep", """{ "objects": [ { "name": "Kept" } ] }""");
        using var engine = GameHost.Bare();
        var loader = new ContentLoader(c.Root);
        Assert.True(loader.LoadScene(engine, "keep").Loaded);
        var kept = engine.Roots[0];
        foreach (var text in files)
        {
            var path = c.Scene("m", text);
            var errors = loader.Check(path);
            Assert.DoesNotContain(errors, e => e.Message.StartsWith("could not be read")); // each case has its own message
            var result = loader.LoadScene(engine, "m");
            // Check and LoadScene have to agree on each variant; some are still valid scenes, for
            // instance when a name becomes another string.
            Assert.Equal(errors.Count == 0, result.Loaded);
            if (result.Loaded)
            {
                // it replaced the scene; put the known one back for the next case
                Assert.True(kept == null);
                Assert.True(loader.LoadScene(engine, "keep").Loaded);
                kept = engine.Roots[0];
            }
            else
            {
                // Even a file that cannot be parsed must say where the trouble is.
                Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e.Location)));
                Assert.True(kept != null);
                // The very same object must remain, and alone, so neither a rebuilt copy nor a
                // leftover of the failed file would pass.
                Assert.Same(kept, Assert.Single(engine.Roots));
            }
        }
    }
}
