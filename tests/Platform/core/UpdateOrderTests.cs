/*
 * Checks that behaviours run by their declared UpdateOrder, lowest first, and that adding one in
 * the middle of a pass does not disturb that pass. The behaviours write their ids into one static
 * list, which each test clears before it creates objects.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Core;

public sealed class UpdateOrderTests
{
    static readonly List<string> s_calls = new();

    /// <summary>
    /// Carries no order of its own and is expected between Early at -10 and Late at 5.
    /// </summary>
    class Plain : Behaviour
    {
        public string id = "";
        public override void Update() => s_calls.Add(id);
        public override void FixedUpdate() => s_calls.Add("fixed " + id);
    }

    [UpdateOrder(-10)]
    sealed class Early : Plain { }

    [UpdateOrder(5)]
    sealed class Late : Plain { }

    /// <summary>Adds an early behaviour from inside its own update, once.</summary>
    sealed class Spawner : Behaviour
    {
        public override void Update()
        {
            s_calls.Add("spawner");
            // Without this guard another Early would be added in every frame.
            if (GetComponent<Early>() != null) return;
            gameObject.AddComponent<Early>().id = "spawned";
        }
    }

    [Fact]
    public void UpdatesRunInDeclaredOrderWhateverOrderTheComponentsWereAddedIn()
    {
        using var engine = GameHost.Bare();
        s_calls.Clear();
        var go = new GameObject("A");
        go.AddComponent<Late>().id = "late";
        go.AddComponent<Plain>().id = "plain1";
        go.AddComponent<Early>().id = "early";
        new GameObject("B").AddComponent<Plain>().id = "plain2";
        engine.Tick(0.02f);
        // The fixed pass finishes before the update pass begins, and both use the same order. The
        // two Plain components tie, so they keep the order in which they were added, even across
        // objects.
        Assert.Equal(new[] { "fixed early", "fixed plain1", "fixed plain2", "fixed late", "early", "plain1", "plain2", "late" }, s_calls);
    }

    [Fact]
    public void OneAddedDuringAPassRunsInItsPlaceFromTheNextFrameAndNothingRunsTwice()
    {
        using var engine = GameHost.Bare();
        engine.TimeState.fixedDeltaTime = 0f; // updates only
        s_calls.Clear();
        var go = new GameObject("A");
        go.AddComponent<Plain>().id = "plain";
        go.AddComponent<Spawner>();
        engine.Tick(0.02f);
        // The new component's order puts it ahead of both that are already running. It must
        // neither run late in this pass nor shift the others so that one of them runs again.
        Assert.Equal(new[] { "plain", "spawner" }, s_calls); // the new one starts next frame
        s_calls.Clear();
        engine.Tick(0.02f);
        Assert.Equal(new[] { "spawned", "plain", "spawner" }, s_calls);
    }
}
