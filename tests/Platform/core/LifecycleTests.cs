/*
 * Checks the order in which behaviours receive their lifecycle calls: on creation in a batch, on
 * destruction and when a parent is switched off and on. Recorder writes each call with its id into
 * one static list, so the order across several objects can be compared. Tests replace that list
 * before creating anything, because it outlives the engine of a single test.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Core;

public sealed class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        public string id = "";
        public override void Awake() => Calls.Add($"Awake {id}");
        public override void OnEnable() => Calls.Add($"OnEnable {id}");
        public override void Start() => Calls.Add($"Start {id}");
        public override void Update() => Calls.Add($"Update {id}");
        public override void OnDisable() => Calls.Add($"OnDisable {id}");
        public override void OnDestroy() => Calls.Add($"OnDestroy {id}");
    }

    [Fact]
    public void BatchWakesEveryAwakeBeforeAnyStartAndStartBeforeUpdate()
    {
        using var engine = GameHost.Bare();
        Recorder.Calls = new();
        engine.BeginBatch();
        // The id can be set after AddComponent only because the batch holds Awake back. Outside a
        // batch the component wakes during AddComponent, and its first entries would carry an
        // empty id.
        var a = new GameObject("A").AddComponent<Recorder>(); a.id = "a";
        var b = new GameObject("B").AddComponent<Recorder>(); b.id = "b";
        Assert.Empty(Recorder.Calls); // fields set before any wake
        engine.EndBatch();
        engine.Tick(1 / 60f);
        // Waking goes component by component, Awake and then OnEnable, in the order of creation.
        // Start and Update instead run as whole passes, so b has started before a updates.
        Assert.Equal(new[] { "Awake a", "OnEnable a", "Awake b", "OnEnable b", "Start a", "Start b", "Update a", "Update b" }, Recorder.Calls);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrameAndThenEqualsNull()
    {
        using var engine = GameHost.Bare();
        Recorder.Calls = new();
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>(); r.id = "a";
        engine.Tick(0.02f);
        Object.Destroy(go);
        // Destroy only marks the object, so until the frame ends it still compares as alive.
        Assert.True(go != null);
        Assert.True((bool)go);
        engine.Tick(0.02f);
        // The variable still holds a reference; it is the overloaded comparison that reports a
        // destroyed object as null. Its component goes with it, as the next line shows.
        Assert.True(go == null);
        Assert.False((bool)r);
        // Counting from the end skips the earlier wake and update entries. OnDisable must come
        // just before OnDestroy.
        Assert.Equal("OnDestroy a", Recorder.Calls[^1]);
        Assert.Equal("OnDisable a", Recorder.Calls[^2]);
        Assert.Null(engine.Find("A"));
    }

    [Fact]
    public void SetActiveCascadesToChildren()
    {
        using var engine = GameHost.Bare();
        Recorder.Calls = new();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>(); r.id = "c";
        // Drops the Awake and OnEnable that adding the component caused, leaving only what
        // SetActive brings about.
        Recorder.Calls.Clear();
        parent.SetActive(false);
        // Switching off the parent makes the child inactive in the hierarchy without touching the
        // child's own flag, which is how it comes back when the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "OnDisable c", "OnEnable c" }, Recorder.Calls);
    }
}
