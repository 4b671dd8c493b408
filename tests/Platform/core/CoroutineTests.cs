/*
 * Checks that a routine yielding null takes one step per frame, whether it was started from an
 * Update or between frames.
 */
using System.Collections;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Core;

public sealed class CoroutineTests
{
    sealed class Stepper : Behaviour
    {
        public List<int> Frames = new();
        public bool StartInUpdate;
        public IEnumerator Run()
        {
            for (int i = 0; i < 3; i++)
            {
                Frames.Add(Time.frameCount);
                yield return null;
            }
        }
        public override void Update()
        {
            if (!StartInUpdate) return;
            StartInUpdate = false;
            StartCoroutine(Run());
        }
    }

    [Theory]
    [InlineData(true)]  // started inside a frame, before the routines' turn
    [InlineData(false)] // started between frames
    public void YieldNullResumesOnceInEachFollowingFrame(bool insideFrame)
    {
        using var engine = GameHost.Bare();
        var s = new GameObject("S").AddComponent<Stepper>();
        // This uses up frame 1 before the routine exists, so both cases start from the same frame
        // count.
        engine.Tick(0.02f);
        s.StartInUpdate = insideFrame;
        if (!insideFrame) s.StartCoroutine(s.Run());
        // The first step runs as soon as the routine starts. Between frames that still records
        // frame 1; from Update it records frame 2, the next tick.
        int first = insideFrame ? 2 : 1;
        // Four ticks are more than the three steps need, so a step too many would show up in the
        // list.
        for (int i = 0; i < 4; i++) engine.Tick(0.02f);
        Assert.Equal(new[] { first, first + 1, first + 2 }, s.Frames);
    }
}
