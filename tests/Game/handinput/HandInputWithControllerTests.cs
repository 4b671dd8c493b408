/*
 * Drives a real hand controller through the standalone input, by scripted keys and by direct
 * calls, and reads the outcome as one bending flag per finger. Fixture owns the engine, hand and
 * input; its Frame edits the input state and then ticks, so an edit is in place before the tick
 * that should see it. Touches are injected through the controller, so grabs need no simulated
 * collision. The second class measures allocation, and there the update methods are called
 * directly rather than through the engine.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Tests.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>The input on a real hand: what the fingers end up doing when sources combine.</summary>
public sealed class HandInputWithControllerTests
{
    const float Dt = 1 / 60f;

    sealed class Fixture : IDisposable
    {
        public readonly Engine Engine = GameHost.Bare();
        public readonly HandPhysicsController Hand;
        public readonly HandPhysicsStandaloneInput Input;

        public Fixture()
        {
            Hand = TestHand.Build(Engine, new Vector3(0f, 1f, 0f));
            Input = Hand.gameObject.AddComponent<HandPhysicsStandaloneInput>();
            // One tick passes before a test acts, so scripted keys never fall into the components'
            // first frame.
            Engine.Tick(Dt);
        }

        /// <summary>
        /// Builds a new array on each read, so a result kept by a test does not change when the
        /// fingers move later.
        /// </summary>
        public bool[] Bending
        {
            get
            {
                var result = new bool[5];
                // The array position is the numeric FingerType value: entry 0 is the thumb and
                // entry 1 the index finger.
                for (int i = 0; i < 5; i++) result[i] = Hand.Finger((FingerType)i).IsBending;
                return result;
            }
        }

        public void Frame(Action<InputState> script)
        {
            script(Engine.InputState);
            Engine.Tick(Dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    static readonly bool[] All = { true, true, true, true, true };
    static readonly bool[] None = new bool[5];

    [Fact]
    public void ReleasingAFingerKeyOpensThatFingerWhileTheLeftButtonHoldsTheRest()
    {
        using var f = new Fixture();
        Assert.Same(f.Hand, f.Input.Controller);
        f.Frame(s => { s.SetKey(KeyCode.Mouse0, true); s.SetKey(KeyCode.F, true); });
        Assert.Equal(All, f.Bending);
        // F went down together with the left button, so the index finger has two sources; letting
        // go of one opens it although the other is still held.
        f.Frame(s => s.SetKey(KeyCode.F, false));
        Assert.Equal(new[] { true, false, true, true, true }, f.Bending);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(None, f.Bending);
    }

    [Fact]
    public void ShootBendThenShootBendStopLeavesEveryFingerBending()
    {
        using var f = new Fixture();
        f.Input.BendAll();
        f.Input.ShootBend();
        // ShootBend opens only entry 1, the index finger, and the later ShootBendStop bends it
        // again because the whole hand is still meant to be closed.
        Assert.Equal(new[] { true, false, true, true, true }, f.Bending);
        f.Input.ShootBendStop();
        Assert.Equal(All, f.Bending);
        f.Input.StopBendAll();
        Assert.Equal(None, f.Bending);
    }

    [Fact]
    public void StopBendAllReleasesWhenTheLastHoldingFingerOtherThanTheThumbOpens()
    {
        using var f = new Fixture();
        var cube = TestHand.Box("Cube", new Vector3(0f, 0.9f, 0f));
        bool[]? bendingAtRelease = null;
        // The flags are captured inside the event, since after StopBendAll returns all five are
        // false and the order of release can no longer be seen.
        f.Hand.OnObjectDetached += () => bendingAtRelease = f.Bending;
        f.Input.BendAll();
        // Thumb plus one other finger is enough to attach the cube, which leaves the index as the
        // only holder besides the thumb.
        f.Hand.Touch(FingerType.Thumb, 0, cube);
        f.Hand.Touch(FingerType.Index, 0, cube);
        Assert.True(f.Hand.AttachedObject != null);

        f.Input.StopBendAll();
        // thumb, then index: the index was the one other holder, so the release came while ring,
        // pinky and middle, stopped after it, were still bending
        Assert.Equal(new[] { false, false, true, true, true }, bendingAtRelease);
        Assert.True(f.Hand.AttachedObject == null);
        Assert.Equal(None, f.Bending);
    }

    [Fact]
    public void TheLeftButtonsReleaseAlwaysLetsGoOfAHeldObject()
    {
        using var f = new Fixture();
        var cube = TestHand.Box("Cube", new Vector3(0f, 0.9f, 0f));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Hand.Touch(FingerType.Thumb, 0, cube);
        // The middle finger is the second holder here, so it still grips when the thumb opens
        // below.
        f.Hand.Touch(FingerType.Middle, 0, cube);
        Assert.True(f.Hand.AttachedObject != null);
        f.Frame(s => { s.SetKey(KeyCode.Space, true); }); // the thumb key starts nothing new
        f.Frame(s => { s.SetKey(KeyCode.Space, false); }); // ... but its release opens the thumb
        Assert.False(f.Hand.Finger(FingerType.Thumb).IsBending);
        Assert.True(f.Hand.AttachedObject != null); // the thumb alone never releases
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.True(f.Hand.AttachedObject == null);
    }
}

public sealed class HandInputAllocationTests
{
    [Fact]
    public void TheMappingAndTheOnScreenControlsAllocateNothingPerFrame()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, new Vector3(0f, 1f, 0f));
        var input = hand.gameObject.AddComponent<HandPhysicsStandaloneInput>();
        var rig = new GameObject("Touch").AddComponent<TouchControls>();
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<HandPhysicsCamera>();
        follow.CameraTarget = hand.transform;
        rig.Show();
        var s = engine.InputState;
        // The pointer sits 40 pixels right of the first stick's centre on a 1280 by 720 screen, so
        // the held left button presses that stick off centre and the loop measures working
        // controls.
        s.SetPointerPosition(new Vector2(rig.Sticks[0].Position.X * 1280f + 40f, rig.Sticks[0].Position.Y * 720f));
        s.SetKey(KeyCode.Mouse0, true);
        s.SetKey(KeyCode.F, true);
        engine.Tick(1 / 60f);

        // Calling the three methods directly keeps the engine's own work in a tick out of the
        // measurement.
        void Frame()
        {
            input.Update();
            rig.Update();
            follow.FixedUpdate();
        }
        // Ten unmeasured rounds let first-call costs happen before counting starts.
        for (int i = 0; i < 10; i++) Frame();
        // The runtime may allocate once on this thread while it recompiles a hot method; a cost
        // per frame shows in every round, so the quietest of three rounds must be free.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Frame();
            // Taking the minimum discards a single stray allocation, while a cost in each frame
            // would remain in all three rounds.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        // Confirms that the stick was really pressed, as an idle control could pass the zero check
        // without doing its work.
        Assert.True(rig.Sticks[0].IsPressed);
    }
}
