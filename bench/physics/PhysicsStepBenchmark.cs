using BenchmarkDotNet.Attributes;
using Handful.Platform;
using Handful.Platform.Host;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Handful.Bench.Physics;

/// <summary>What the bodies are doing while a step is measured; each state holds from step to step.</summary>
public enum PileState
{
    /// <summary>
    /// Boxes far apart, without gravity or a floor, each turning in place: integration and write-back
    /// of every body, no contacts, and nothing that drifts off or settles however many steps run.
    /// </summary>
    Turning,
    /// <summary>Stacks resting on a floor with sleeping switched off: every contact is solved each step.</summary>
    Colliding,
    /// <summary>The same stacks asleep: what a settled scene costs.</summary>
    Settled,
}

/// <summary>
/// One physics step of the engine's world against a bare Jitter2 world holding the same boxes with
/// the same mass, damping, friction and solver settings. The difference is the engine's own cost
/// per step; divided by the body count at Turning it is the per-body overhead.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(8)]
public class PhysicsStepBenchmark
{
    const float Dt = 0.02f;
    const int StackHeight = 5;

    [Params(100, 1000, 3000)]
    public int Bodies;

    [Params(PileState.Turning, PileState.Colliding, PileState.Settled)]
    public PileState State;

    World _raw = null!;
    Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        _engine = GameHost.Bare();
        _engine.MakeCurrent();
        bool floor = State != PileState.Turning;
        if (!floor)
        {
            _raw.Gravity = Vector3.Zero;
            _engine.Physics.Gravity = Vector3.Zero;
        }
        if (floor)
        {
            var ground = _raw.CreateRigidBody();
            ground.AddShape(new BoxShape(200f, 1f, 200f));
            ground.Position = new Jitter2.LinearMath.JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.6f;
            ground.Restitution = 0f;
            var go = new GameObject("Floor");
            go.transform.position = new Vector3(0f, -0.5f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        }
        for (int i = 0; i < Bodies; i++)
        {
            Vector3 p = Place(i, floor);
            var body = _raw.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.Position = p;
            body.Friction = 0.6f;
            body.Restitution = 0f;
            // the engine's defaults: no linear drag, 0.05 angular drag per second, as per-step damping;
            // turning boxes have none, so they keep turning
            float angularDrag = floor ? 0.05f : 0f;
            body.Damping = (0f, Rigidbody.PerStepDamping(angularDrag, Dt));
            var go = new GameObject("Box");
            go.transform.position = p;
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.angularDrag = angularDrag;
            if (!floor)
            {
                var spin = new Vector3(0.3f, 1f, 0.2f) * (1f + i % 3);
                body.AngularVelocity = spin;
                rb.angularVelocity = spin;
            }
        }
        _engine.Physics.Flush();
        if (State == PileState.Colliding)
        {
            _raw.AllowDeactivation = false;
            _engine.Physics.W.AllowDeactivation = false;
        }
        int settle = State == PileState.Settled ? 600 : 60;
        for (int i = 0; i < settle; i++) { RawStep(); HandfulStep(); }
        int rawAwake = _raw.RigidBodies.ActiveCount, ownAwake = _engine.Physics.W.RigidBodies.ActiveCount;
        if (State == PileState.Settled && (rawAwake != 0 || ownAwake != 0))
            throw new InvalidOperationException($"the pile did not fall asleep: {rawAwake} raw and {ownAwake} engine bodies awake");
        // with sleeping off Jitter2 counts the floor as awake too
        if (State != PileState.Settled && (rawAwake < Bodies || ownAwake < Bodies))
            throw new InvalidOperationException($"bodies fell asleep: {rawAwake} raw and {ownAwake} engine bodies awake of {Bodies}");
    }

    /// <summary>Stacks on a square grid, resting on each other; or, falling, a cube lattice with room between.</summary>
    Vector3 Place(int i, bool floor)
    {
        if (!floor)
        {
            int side = (int)MathF.Ceiling(MathF.Cbrt(Bodies));
            return new Vector3(i % side, i / side % side, i / (side * side)) * 3f;
        }
        int columns = (Bodies + StackHeight - 1) / StackHeight;
        int row = (int)MathF.Ceiling(MathF.Sqrt(columns));
        int column = i / StackHeight, level = i % StackHeight;
        return new Vector3((column % row - row / 2) * 1.5f, 0.5f + level, (column / row - row / 2) * 1.5f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter2() => RawStep();

    [Benchmark]
    public void Handful() => HandfulStep();

    void RawStep() => _raw.Step(Dt, false);

    void HandfulStep() => _engine.Physics.Step(Dt);
}
