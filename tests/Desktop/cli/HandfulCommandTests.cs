/*
 * Drives the check and play commands in-process and verifies their exit codes, messages and
 * report. Each test writes its scene or input JSON into a temporary folder of its own, since xunit
 * builds a new instance for every test case and disposes it afterwards. Run captures both output
 * streams, so the assertions read what a user would see. The overflow rows go through both
 * commands, which must name the same problem.
 */
using System.Text.Json;
using Handful.Desktop.Cli;

namespace Handful.Desktop.Tests.Cli;

public sealed class HandfulCommandTests : IDisposable
{
    /// <summary>
    /// The content folder sits inside a parent with a unique name. Dispose removes that parent, so
    /// anything written beside scenes, such as the report, goes too.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "handful-cli-" + Guid.NewGuid().ToString("N"), "content");

    public HandfulCommandTests() => Directory.CreateDirectory(Path.Combine(_dir, "scenes"));

    public void Dispose()
    {
        // An IOException, for example from a file still held open, is swallowed so that cleanup
        // cannot fail a test that passed.
        try { Directory.Delete(Path.GetDirectoryName(_dir)!, true); } catch (IOException) { }
    }

    string Write(string name, string json)
    {
        var path = Path.Combine(_dir, "scenes", name);
        File.WriteAllText(path, json);
        return path;
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HandfulCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void CheckPrintsOneLocatedErrorPerProblemAndExits1()
    {
        // One fault per object: an unknown type, a misspelt field and a joint to an object that
        // does not exist. In C the Rigidbody at index 0 is valid, so the error has to point at
        // components[1].
        var bad = Write("bad.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Nonexistent" } ] },
                { "name": "B", "components": [ { "type": "SphereCollider", "radios": 1 } ] },
                { "name": "C", "components": [ { "type": "Rigidbody" }, { "type": "FixedJoint", "connectedBody": "Nowhere" } ] }
            ] }
            """);
        var good = Write("good.json", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider" } ] } ] }""");
        // The good file is passed first although it was written second, so its line must come
        // first: results follow argument order.
        var (code, output, _) = Run("check", good, bad);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One ok line, three errors and one total make five. A follow-on error for the same fault
        // would break this count.
        Assert.Equal(5, lines.Length);
        Assert.EndsWith("good.json: ok", lines[0]);
        Assert.Contains("bad.json: $.objects[0].components[0].type (A): unknown component type 'Nonexistent'", lines[1]);
        Assert.Contains("bad.json: $.objects[1].components[0].radios (B): unknown field 'radios'", lines[2]);
        Assert.Contains("bad.json: $.objects[2].components[1].connectedBody (C): dangling reference", lines[3]);
        Assert.Equal("3 error(s)", lines[4]);
    }

    [Fact]
    public void PlayHeadlessWritesAReportAndBadUsageExits2()
    {
        var scene = Write("one.json", """{ "objects": [ { "name": "Ball", "position": [0, 5, 0], "components": [ { "type": "SphereCollider" }, { "type": "Rigidbody" } ] } ] }""");
        var report = Path.Combine(_dir, "r.json");
        var (code, _, err) = Run("play", scene, "--headless", "--frames", "5", "--report", report);
        // Standard error serves as the failure message, so a broken run shows its cause.
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(5, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal("Ball", doc.RootElement.GetProperty("objects")[0].GetProperty("path").GetString());
        }

        // These calls depart from the working one above by an unknown option, a missing frame
        // count, a screenshot without a window and an input file that does not exist. All four are
        // usage errors with code 2, whereas a missing scene file gives 1.
        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "5", "--wat").Code);
        Assert.Equal(2, Run("play", scene, "--headless").Code);
        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "1", "--screenshot", "x.png").Code);
        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "1", "--input", Path.Combine(_dir, "none.json")).Code);
        Assert.Equal(1, Run("play", Path.Combine(_dir, "scenes", "missing.json"), "--headless", "--frames", "1").Code);
    }

    /// <summary>
    /// Each row holds the file kind, its JSON and the text both commands must print. The position
    /// row uses 200000, which is inside the ±1000000 shown for scale and mass, so only the tighter
    /// ±100000 m limit can catch it.
    /// </summary>
    public static TheoryData<string, string, string> Overflows() => new()
    {
        { "scene", """{ "objects": [ { "name": "A", "scale": [1e18, 1, 1], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody" } ] } ] }""", "$.objects[0].scale[0] (A): 1e18 is beyond ±1000000" },
        { "scene", """{ "objects": [ { "name": "A", "position": [0, 200000, 0] } ] }""", "$.objects[0].position (A): position [0, 200000, 0] is beyond ±100000 m" },
        { "scene", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "mass": 2e6 } ] } ] }""", "$.objects[0].components[1].mass (A): 2e6 is beyond ±1000000" },
        { "scene", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "maxAngularVelocity": 50000 } ] } ] }""", "Rigidbody.maxAngularVelocity is 50000; it must lie within 0..10000" },
        { "scene", """{ "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "radius": -1 } ] } ] }""", "SphereCollider.radius is -1; it must lie within 0..10000" },
        { "input", """{ "events": [ { "frames": [1, 5], "mouse": [1e30, 0] } ] }""", "$.events[0].mouse[0]: mouse x 1e30 is beyond ±10000 pixels" },
        { "input", """{ "events": [ { "frames": [1, 5], "scroll": 1e30 } ] }""", "$.events[0].scroll: scroll 1e30 is beyond ±100 notches" },
        { "input", """{ "events": [ { "frame": 1, "pointer": [-1e9, 3] } ] }""", "$.events[0].pointer[0]: pointer x -1e9 is beyond ±100000 pixels" },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void AValueNoStepCanTakeIsNamedByCheckAndRefusedByPlay(string kind, string json, string message)
    {
        var file = Write("overflow.json", json);
        // An input row is played with a harmless scene, so a refusal can only come from the input
        // file.
        var scene = kind == "scene" ? file : Write("calm.json", """{ "objects": [ { "name": "Ball", "components": [ { "type": "SphereCollider" }, { "type": "Rigidbody" } ] } ] }""");
        var (code, output, _) = Run("check", file);
        Assert.Equal(1, code);
        Assert.Contains(message, output);
        var play = kind == "scene" ? Run("play", scene, "--headless", "--frames", "5") : Run("play", scene, "--headless", "--frames", "5", "--input", file);
        Assert.Equal(1, play.Code);
        // Both streams are searched, because the test does not fix which of them play uses for the
        // message.
        Assert.Contains(message, play.Out + play.Err);
    }
}
