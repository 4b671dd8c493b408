using System.Text.Json;
using Handful.Desktop.Cli;

namespace Handful.Desktop.Tests.Cli;

public sealed class HandfulCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "handful-cli-" + Guid.NewGuid().ToString("N"), "content");

    public HandfulCommandTests() => Directory.CreateDirectory(Path.Combine(_dir, "scenes"));

    public void Dispose()
    {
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
        var bad = Write("bad.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Nonexistent" } ] },
                { "name": "B", "components": [ { "type": "SphereCollider", "radios": 1 } ] },
                { "name": "C", "components": [ { "type": "Rigidbody" }, { "type": "FixedJoint", "connectedBody": "Nowhere" } ] }
            ] }
            """);
        var good = Write("good.json", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider" } ] } ] }""");
        var (code, output, _) = Run("check", good, bad);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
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
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(5, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal("Ball", doc.RootElement.GetProperty("objects")[0].GetProperty("path").GetString());
        }

        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "5", "--wat").Code);
        Assert.Equal(2, Run("play", scene, "--headless").Code);
        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "1", "--screenshot", "x.png").Code);
        Assert.Equal(2, Run("play", scene, "--headless", "--frames", "1", "--input", Path.Combine(_dir, "none.json")).Code);
        Assert.Equal(1, Run("play", Path.Combine(_dir, "scenes", "missing.json"), "--headless", "--frames", "1").Code);
    }
}
