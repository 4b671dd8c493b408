using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>The hand pushed by the pointer and the wheel into each face of its limit box stays in one piece.</summary>
public sealed class LimitFaceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "handful-limits-" + Guid.NewGuid().ToString("N"), "content");

    public LimitFaceTests()
    {
        // the player's hand alone in empty space, so nothing but the box stops it
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.Copy(Path.Combine(TestContent.Root, "templates", "hand.json"), Path.Combine(_root, "templates", "hand.json"));
        File.WriteAllText(Path.Combine(_root, "scenes", "limits.json"), """
        {
          "name": "limits",
          "physics": {"gravity": [0, -9.81, 0]},
          "time": {"fixedDeltaTime": 0.02},
          "objects": [
            {"template": "templates/hand.json", "name": "Hand", "position": [0, 1, 0],
             "overrides": [{"path": "", "add": [{"type": "HandPhysicsStandaloneInput", "LockCursor": false, "RotateForearmAxis": "Twist X", "RotateWristAxis": "Twist Y"}]}]}
          ]
        }
        """);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true); } catch (IOException) { }
    }

    /// <summary>How far the palm's joint anchor is from the point of the forearm it hangs on.</summary>
    static float Gap(Transform forearm, Transform wrist)
        => Vector3.Distance(wrist.position + Vector3.Transform(new Vector3(0f, 0f, -0.08f), wrist.rotation),
                            forearm.position + Vector3.Transform(new Vector3(0f, 0f, 0.12f), forearm.rotation));

    [Theory]
    // a hard push toward each face: pointer pixels per frame (x right, y down) or wheel notches per frame
    [InlineData("+x", 30f, 0f, 0f)]
    [InlineData("-x", -30f, 0f, 0f)]
    [InlineData("+z", 0f, -30f, 0f)]
    [InlineData("-z", 0f, 30f, 0f)]
    [InlineData("+y", 0f, 0f, 3f)]
    [InlineData("-y", 0f, 0f, -3f)]
    public void PushedIntoAFaceThePalmStaysOnTheForearm(string face, float dx, float dy, float notches)
    {
        using var s = new HeadlessSession(_root) { FrameTime = 0.02f };
        var loaded = s.Load("limits");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        var forearm = s.Engine.FindByPath("Hand/Forearm")!.transform;
        var wrist = s.Engine.FindByPath("Hand/Wrist")!.transform;
        string push = notches != 0f
            ? $$"""{ "frames": [5, 124], "scroll": {{notches.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }"""
            : $$"""{ "frames": [5, 124], "mouse": [{{dx.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, {{dy.ToString(System.Globalization.CultureInfo.InvariantCulture)}}] }""";
        s.Input = InputScript.Parse($$"""{ "events": [ {{push}} ] }""", face, out _)!;
        var start = forearm.position;
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            worst = MathF.Max(worst, Gap(forearm, wrist));
        }
        // the box of hand.json: 1.6 x 0.5 x 1.2 about the rig's place, its centre 0.2 behind
        var travelled = forearm.position - start;
        float reach = face[1] switch { 'x' => MathF.Abs(travelled.X), 'y' => MathF.Abs(travelled.Y), _ => MathF.Abs(travelled.Z) };
        Assert.True(reach > 0.2f, $"the push moved the forearm only {reach:0.000} m");
        Assert.True(worst < 0.02f, $"the palm left the forearm by {worst * 1000f:0} mm at the {face} face");
    }
}
