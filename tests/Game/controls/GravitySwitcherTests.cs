/*
 * Checks that the SetGravity operations of PhysicsExampleController replace the engine's whole
 * gravity vector, both when called directly and when reached through a PersistentEvent. Results
 * are read from the engine's own physics and from the static Physics.gravity, which must agree.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Controls;

public sealed class GravitySwitcherTests
{
    [Theory]
    [InlineData(nameof(PhysicsExampleController.SetGravityDown), 0f, -9.81f, 0f)]
    [InlineData(nameof(PhysicsExampleController.SetGravityUp), 0f, 9.81f, 0f)]
    [InlineData(nameof(PhysicsExampleController.SetGravityLeft), -9.81f, 0f, 0f)]
    [InlineData(nameof(PhysicsExampleController.SetGravityRight), 9.81f, 0f, 0f)]
    public void EachOperationSetsAWorldAxisTimes981AndRepeatingItChangesNothing(string operation, float x, float y, float z)
    {
        using var engine = GameHost.Bare();
        var switcher = new GameObject("Gravity").AddComponent<PhysicsExampleController>();
        // This start value matches no case and has no zero component, so an operation that sets
        // only one axis fails.
        engine.Physics.Gravity = new Vector3(1f, 2f, 3f);
        var call = typeof(PhysicsExampleController).GetMethod(operation)!;

        call.Invoke(switcher, null);
        Assert.Equal(new Vector3(x, y, z), engine.Physics.Gravity);
        // An operation that added to gravity instead of setting it would reach -19.62 on the
        // second call to SetGravityDown.
        call.Invoke(switcher, null);
        Assert.Equal(new Vector3(x, y, z), Physics.gravity);
    }

    [Fact]
    public void TheLastChangeStaysInForceAndConfiguredActionsReachIt()
    {
        using var engine = GameHost.Bare();
        var go = new GameObject("Gravity");
        var switcher = go.AddComponent<PhysicsExampleController>();
        var actions = new PersistentEvent();
        // The call finds its method by component and method name on the target object; nameof
        // keeps both in step with a rename.
        actions.calls.Add(new PersistentCall { target = go, component = nameof(PhysicsExampleController), method = nameof(PhysicsExampleController.SetGravityLeft) });

        actions.Invoke();
        Assert.Equal(new Vector3(-9.81f, 0f, 0f), Physics.gravity);
        // A frame runs in between to show that stepping the engine does not put the earlier
        // gravity back.
        engine.Tick(0.02f);
        Assert.Equal(new Vector3(-9.81f, 0f, 0f), Physics.gravity);
        switcher.SetGravityDown();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
    }
}
