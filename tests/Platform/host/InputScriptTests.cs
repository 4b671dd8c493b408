/*
 * Checks how an input script in JSON is parsed and played into a headless session. The valid
 * scripts run against a temporary scene whose InputRecorder writes one line of input state per
 * Update, and the tests compare those lines with the expected frames. They cover frame numbers,
 * ranges, waits and the conversion of pointer and axis values. Malformed scripts are only parsed,
 * and must give no script and one error with its location.
 */
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Tests.Content;

namespace Handful.Platform.Tests.Host;

public sealed class InputScriptTests
{
    /// <summary>Writes down what the input looked like in each Update.</summary>
    public sealed class InputRecorder : Behaviour
    {
        public readonly List<string> frames = new();
        public override void Update()
        {
            // Each value keeps a fixed place, with "-" where nothing happened. The wait test
            // relies on this when it looks for " down " and splits the frame number off at the
            // first space.
            frames.Add(string.Join(" ",
                $"f{Time.frameCount}",
                Input.GetKeyDown(KeyCode.Space) ? "down" : "-",
                Input.GetKey(KeyCode.Space) ? "held" : "-",
                Input.GetKeyUp(KeyCode.Space) ? "up" : "-",
                Input.GetMouseButtonDown(0) ? "click" : "-",
                $"x{Input.GetAxis("Mouse X"):0.##}",
                $"y{Input.GetAxis("Mouse Y"):0.##}",
                $"w{Input.GetAxis("Mouse ScrollWheel"):0.##}",
                $"p{Input.mousePosition.X:0},{Input.mousePosition.Y:0}"));
        }
    }

    [Fact]
    public void EventsBecomeEdgesAxesAndABottomLeftPointer()
    {
        using var c = new TempContent();
        c.Scene("s", """{ "objects": [ { "name": "R", "components": [ { "type": "InputRecorder" } ] } ] }""");
        // The events need not be in frame order, and "frames" is an inclusive range: [3, 4]
        // applies the mouse movement in both frames.
        var script = InputScript.Parse("""
            { "events": [
                { "frame": 2, "down": ["Space"] },
                { "frame": 4, "up": ["Space"] },
                { "frames": [3, 4], "mouse": [10, 5] },
                { "frames": [5, 5], "scroll": 2 },
                { "frame": 1, "pointer": [100, 20] },
                { "frame": 6, "down": ["Mouse0"] },
                { "frame": 6, "up": ["Mouse0"] },
            ] }
            """, "input.json", out var errors);
        Assert.Empty(errors);
        using var session = new HeadlessSession(c.Root) { Input = script! };
        Assert.True(session.Load("s").Loaded);
        session.Run(7);
        var rec = session.Engine.FindByPath("R")!.GetComponent<InputRecorder>()!;
        // Script coordinates count from the top left, so y 20 on a screen 720 high is read as 700.
        // The mouse event moves 10 right and 5 down in each of frames 3 and 4, taking the pointer
        // from 100,700 to 120,690. The axes report a tenth of the raw amounts: 10 becomes 1, 5
        // down becomes -0.5 and scroll 2 becomes 0.2.
        Assert.Equal(new[]
        {
            "f1 - - - - x0 y0 w0 p100,700",
            "f2 down held - - x0 y0 w0 p100,700",
            "f3 - held - - x1 y-0.5 w0 p110,695", // pointer moved right and down the screen: Mouse Y is negative
            "f4 - - up - x1 y-0.5 w0 p120,690",
            "f5 - - - - x0 y0 w0.2 p120,690",
            "f6 - - - click x0 y0 w0 p120,690", // pressed and released in one frame still clicks
            "f7 - - - - x0 y0 w0 p120,690",
        }, rec.frames);
        // The highest frame any event names, not the seven frames that were run.
        Assert.Equal(6, script!.LastFrame);
    }

    [Fact]
    public void EventsAfterAWaitCountFromTheFrameItsConditionHeld()
    {
        using var c = new TempContent();
        c.Scene("s", """{ "objects": [ { "name": "R", "components": [ { "type": "InputRecorder" } ] }, { "name": "Door", "active": false } ] }""");
        // Frame numbers start again at 1 after each wait, so both presses are written as frame 1.
        var script = InputScript.Parse("""
            { "events": [
                { "wait": "scene s" },
                { "frame": 1, "down": ["Space"] },
                { "frame": 2, "up": ["Space"] },
                { "wait": "active Door" },
                { "frame": 1, "down": ["Space"] },
                { "frame": 2, "up": ["Space"] },
            ] }
            """, "input.json", out var errors);
        Assert.Empty(errors);
        using var session = new HeadlessSession(c.Root) { Input = script! };
        Assert.True(session.Load("s").Loaded);
        session.Run(6); // the door stays shut: nothing after the wait happens, however long
        session.Engine.FindByPath("Door")!.SetActive(true);
        session.Run(3);
        var rec = session.Engine.FindByPath("R")!.GetComponent<InputRecorder>()!;
        var downs = rec.frames.Where(f => f.Contains(" down ", StringComparison.Ordinal)).Select(f => f.Split(' ')[0]);
        // The scene is seen as loaded after frame 1, so its press falls in f2. The door opens
        // between f6 and f7, so the second press falls in f7 and its release in f8.
        Assert.Equal(new[] { "f2", "f7" }, downs); // a wait first looks after a frame has run
        Assert.Contains(rec.frames, f => f.StartsWith("f8 - - up", StringComparison.Ordinal));
        // Two frames follow each wait, and the waits themselves add none: 2 + 2 = 4.
        Assert.Equal(4, script!.LastFrame); // a wait counted as over at once
    }

    /// <summary>
    /// Each row has one fault, the JSON path where it must be reported and a piece of the message.
    /// A misspelt "events" has no better place than the root, "$".
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ { "wait": "sunrise" } ] }""", "$.events[0].wait", "a wait is")]
    [InlineData("""{ "events": [ { "wait": "active " } ] }""", "$.events[0].wait", "a wait is")]
    [InlineData("""{ "events": [ { "wait": "scene menu", "frame": 3 } ] }""", "$.events[0].frame", "only \"wait\"")]
    [InlineData("""{ "events": [ { "frame": 0, "down": ["A"] } ] }""", "$.events[0].frame", "from 1")]
    [InlineData("""{ "events": [ { "frame": 1, "down": ["Banana"] } ] }""", "$.events[0].down[0]", "unknown key name")]
    [InlineData("""{ "events": [ { "frames": [3, 2], "mouse": [1, 1] } ] }""", "$.events[0].frames", "first <= last")]
    [InlineData("""{ "events": [ { "frame": 1, "mouse": [1] } ] }""", "$.events[0].mouse", "[x, y]")]
    [InlineData("""{ "events": [ { "frames": [1, 2], "down": ["A"] } ] }""", "$.events[0].frames", "one \"frame\"")]
    [InlineData("""{ "events": [ { "frame": 1, "press": ["A"] } ] }""", "$.events[0].press", "unknown event field")]
    [InlineData("""{ "evnts": [] }""", "$", "{ \"events\"")]
    public void BadEventIsReportedWhereItIs(string json, string location, string message)
    {
        var script = InputScript.Parse(json, "in.json", out var errors);
        Assert.Null(script);
        // One fault must give exactly one error, with no further errors following from it.
        var e = Assert.Single(errors);
        Assert.Equal(location, e.Location);
        Assert.Contains(message, e.Message);
    }
}
