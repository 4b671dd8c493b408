/*
 * Runs a headless session on a scene written as text into temporary content, then parses the JSON
 * report and checks it object by object. The two nested behaviours are attached through their type
 * names in that text: one logs an error and writes state, the other throws halfway through
 * writing. A custom report section is registered before the frames run. Registration goes through
 * a static class and not through the session, so the test removes the section in a finally block.
 */
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Tests.Content;

namespace Handful.Platform.Tests.Host;

public sealed class ReportTests
{
    public sealed class Complainer : Behaviour, IReportState
    {
        public float level = 3f;
        /// <summary>
        /// Passing itself as context is what lets the report name the owner: the entry's context is
        /// expected to be "Body", the object's name.
        /// </summary>
        public override void Start() => Log.MissingReference("no target assigned", this);
        public void WriteReportState(Utf8JsonWriter writer)
        {
            writer.WriteNumber("level", level);
            writer.WriteBoolean("ready", true);
        }
    }

    public sealed class BrokenState : Behaviour, IReportState
    {
        /// <summary>
        /// One number is written before the throw, so the test can tell whether half-written state
        /// is discarded or leaks into the report.
        /// </summary>
        public void WriteReportState(Utf8JsonWriter writer)
        {
            writer.WriteNumber("partial", 1);
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void ReportHoldsPosesComponentsStateLogAndSections()
    {
        using var c = new TempContent();
        // The key "r" is what Load takes, while "reported" is the scene's own name and the one the
        // report must show.
        c.Scene("r", """
            { "name": "reported", "objects": [
                { "name": "Parent", "position": [1, 0, 0], "rotation": [0, 90, 0], "children": [
                    { "name": "Child", "position": [0, 0, 2], "active": false, "components": [ { "type": "BoxCollider" } ] }
                ] },
                { "name": "Body", "components": [ { "type": "Rigidbody" }, { "type": "Complainer" }, { "type": "BrokenState" } ] }
            ] }
            """);
        using var session = new HeadlessSession(c.Root);
        Assert.True(session.Load("r").Loaded);
        // The callback writes one complete JSON value, which the report places under the
        // registered name.
        ReportSections.Register("testSection", (e, w) => { w.WriteStartObject(); w.WriteString("scene", e.ActiveSceneName); w.WriteEndObject(); });
        try
        {
            session.Run(3);
            using var doc = JsonDocument.Parse(session.ReportJson());
            var r = doc.RootElement;
            Assert.Equal("reported", r.GetProperty("scene").GetString());
            Assert.Equal(3, r.GetProperty("frames").GetInt32());

            var objects = r.GetProperty("objects").EnumerateArray().ToList();
            // Order matters here: a parent comes directly before its children, and Body, though a
            // root, comes after Child.
            Assert.Equal(new[] { "Parent", "Parent/Child", "Body" }, objects.Select(o => o.GetProperty("path").GetString()));
            var child = objects[1];
            Assert.False(child.GetProperty("active").GetBoolean());
            // Parent's 90 degree turn about Y takes the local offset (0, 0, 2) to (2, 0, 0);
            // adding the parent's (1, 0, 0) gives x = 3, z = 0.
            var pos = child.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            Assert.Equal(3f, pos[0], 4); // world: the parent's turn carries the child to +X
            Assert.Equal(0f, pos[2], 4);
            Assert.Equal(4, child.GetProperty("rotation").GetArrayLength());
            // Child has a collider but no Rigidbody, so the property is absent, not zero.
            Assert.False(child.TryGetProperty("velocity", out _));
            Assert.Equal(new[] { "BoxCollider" }, child.GetProperty("components").EnumerateArray().Select(v => v.GetString()));

            var body = objects[2];
            Assert.Equal(3, body.GetProperty("velocity").GetArrayLength());
            Assert.Equal(new[] { "Rigidbody", "Complainer", "BrokenState" }, body.GetProperty("components").EnumerateArray().Select(v => v.GetString()));
            // Both contributors sit on Body, so Complainer's values must survive the failure of
            // BrokenState beside it.
            var state = body.GetProperty("state");
            Assert.Equal(3f, state.GetProperty("level").GetSingle());
            Assert.True(state.GetProperty("ready").GetBoolean());
            Assert.False(state.TryGetProperty("partial", out _)); // a failing contributor adds nothing

            var log = r.GetProperty("log").EnumerateArray().ToList();
            // Three frames ran, but Start complains once, in frame 1.
            var missing = Assert.Single(log, e => e.GetProperty("kind").GetString() == "MissingReference");
            Assert.Equal(1, missing.GetProperty("frame").GetInt32());
            Assert.Equal("error", missing.GetProperty("level").GetString());
            Assert.Equal("no target assigned", missing.GetProperty("message").GetString());
            Assert.Equal("Body", missing.GetProperty("context").GetString());
            Assert.Contains(log, e => e.GetProperty("message").GetString()!.Contains("BrokenState failed"));

            Assert.Equal("reported", r.GetProperty("testSection").GetProperty("scene").GetString());
        }
        finally
        {
            ReportSections.Unregister("testSection");
        }
    }
}
