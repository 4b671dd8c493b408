/*
 * Checks when routines resume and when they must not. Waiter logs the frame number at each step,
 * passing first a one-frame yield and then a timed wait. The tests drive the engine with fixed
 * ticks and compare the log with the frame worked out by hand.
 */
using System.Collections;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Core;

public sealed class CoroutineTimingTests
{
    sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();
        public float wait = 0.5f;

        public IEnumerator Routine()
        {
            log.Add($"begin f{Time.frameCount}");
            yield return null;
            log.Add($"next f{Time.frameCount}");
            yield return new WaitForSeconds(wait);
            log.Add($"waited f{Time.frameCount} t{Time.time:0.00}");
        }
    }

    [Theory]
    [InlineData(1f, 5)]    // 0.5 s of game time at 0.1 s frames: frames 2..6 pass 0.5 s
    [InlineData(0.5f, 10)] // half speed: twice the frames
    public void WaitForSecondsCountsGameTime(float timeScale, int framesWaited)
    {
        using var engine = GameHost.Bare();
        engine.TimeState.timeScale = timeScale;
        var w = new GameObject("W").AddComponent<Waiter>();
        engine.Tick(0.1f); // frame 1
        w.StartCoroutine(w.Routine());
        Assert.Equal(new[] { "begin f1" }, w.log); // the first step runs at once
        // Runs until the third log entry appears, but gives up after 30 frames so that a wait that
        // never ends fails the test instead of hanging it.
        for (int i = 0; i < 30 && w.log.Count < 3; i++) engine.Tick(0.1f);
        Assert.Equal("next f2", w.log[1]);
        // The wait begins in frame 2. At full speed 0.5 s takes 5 frames of 0.1 s, so it resumes
        // in frame 7; at half speed each frame counts 0.05 s, so it takes 10 and resumes in frame
        // 12.
        int resumed = 2 + framesWaited;
        Assert.StartsWith($"waited f{resumed} ", w.log[2]);
    }

    [Fact]
    public void StoppedOrDestroyedRoutinesDoNotResume()
    {
        using var engine = GameHost.Bare();
        var a = new GameObject("A").AddComponent<Waiter>();
        var b = new GameObject("B").AddComponent<Waiter>();
        var co = a.StartCoroutine(a.Routine());
        b.StartCoroutine(b.Routine());
        // Carries both routines past their first yield and into the 0.5 s wait, so they are
        // stopped while waiting on time.
        engine.Tick(0.2f);
        a.StopCoroutine(co);
        Object.Destroy(b.gameObject);
        // Ten ticks of 0.2 s make 2 s, well past the wait, so a routine still alive would have
        // logged its third line.
        for (int i = 0; i < 10; i++) engine.Tick(0.2f);
        Assert.Equal(new[] { "begin f0", "next f1" }, a.log);
        Assert.Equal(new[] { "begin f0", "next f1" }, b.log);
    }
}
