using Handful.Platform.Host;

namespace Handful.Platform.Tests.Host;

/// <summary>What a recorder writes, replayed as a script, gives every frame the same input the devices gave.</summary>
public sealed class InputRecorderTests
{
    // per frame, what the window's polls handed over before it (several polls a frame)
    static readonly Action<InputState>[] s_session =
    {
        s => s.SetPointerPosition(new Vector2(100, 620)),
        s => { s.SetKey(KeyCode.Mouse0, true); s.SetKey(KeyCode.Mouse0, false); }, // a click inside one frame
        s => { s.AddPointerDelta(new Vector2(12, -3)); s.SetPointerPosition(new Vector2(112, 617)); s.SetKey(KeyCode.A, true); },
        s => { s.AddScroll(1); s.AddScroll(1); },
        s => { },
        s => { s.SetKey(KeyCode.A, false); s.SetKey(KeyCode.A, true); }, // let go and pressed again between frames: still held
        s => { s.SetKey(KeyCode.A, false); s.SetKey(KeyCode.Space, true); s.SetKey(KeyCode.Mouse1, true); },
        s => { s.AddPointerDelta(new Vector2(-5, 8)); s.SetPointerPosition(new Vector2(107, 625)); s.SetKey(KeyCode.Mouse1, false); },
        s => s.SetKey(KeyCode.Space, false),
        s => { },
    };

    static readonly KeyCode[] s_keys = { KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.A, KeyCode.Space };

    static string Frame(Engine e)
    {
        var s = e.InputState;
        var keys = string.Join(" ", s_keys.Select(k => $"{k}:{(s.GetKey(k) ? 1 : 0)}{(s.GetKeyDown(k) ? "v" : "")}{(s.GetKeyUp(k) ? "^" : "")}"));
        return $"{keys} delta {s.mouseDelta} scroll {s.scrollDelta.Y} at {s.mousePosition}";
    }

    [Fact]
    public void AReplayGivesEveryFrameTheRecordedInput()
    {
        var recorder = new InputRecorder();
        var played = new List<string>();
        using (var live = GameHost.Bare())
        {
            for (int f = 1; f <= s_session.Length; f++)
            {
                s_session[f - 1](live.InputState);
                recorder.Capture(f, live.InputState, live.ScreenHeight, 0.02f);
                live.Tick(0.02f);
                played.Add(Frame(live));
            }
        }
        var json = recorder.ToJson(0.02f);
        var script = InputScript.Parse(json, "recording.json", out var errors);
        Assert.True(script is not null, string.Join("\n", errors));
        Assert.Equal(0.02f, script!.FrameTime);
        Assert.Equal(s_session.Length, script.RecordedFrames);

        var replayed = new List<string>();
        using (var replay = GameHost.Bare())
        {
            for (int f = 1; f <= s_session.Length; f++)
            {
                script.Apply(f, replay.InputState, replay.ScreenWidth, replay.ScreenHeight);
                replay.Tick(0.02f);
                replayed.Add(Frame(replay));
            }
        }
        Assert.Equal(played, replayed);
        Assert.Contains("Mouse0:1v", played[1]); // the click inside one frame is a press there ...
        Assert.Contains("Mouse0:0^", played[2]); // ... and a release on the next
        Assert.Contains("A:1", played[5]);       // the quick re-press kept A held
    }
}
