/*
 * Checks when a remembered shadow map may be reused instead of drawn again. Scene puts a casting
 * cube and a non-casting one into a bare engine, and its Build turns the current state into render
 * batches. The tests hand batches and a light matrix to ShadowMapCache.Remember, change something
 * or nothing, then ask Matches about freshly built batches.
 */
using Handful.Desktop.Window;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Desktop.Tests.Window;

/// <summary>The shadow map is drawn again exactly when something it shows changed.</summary>
public sealed class ShadowMapCacheTests
{
    sealed class Scene : IDisposable
    {
        public readonly Engine Engine = GameHost.Bare();
        public readonly RenderBatches Batches = new();
        public readonly Transform Caster, Receiver;
        public readonly MeshRenderer ReceiverRenderer;

        /// <summary>
        /// MakeCurrent has to come before Box, because new GameObject names no engine and lands in
        /// the current one.
        /// </summary>
        public Scene()
        {
            Engine.MakeCurrent();
            Caster = Box("Caster", true).transform;
            var receiver = Box("Floor", false);
            Receiver = receiver.transform;
            ReceiverRenderer = receiver.GetComponent<MeshRenderer>()!;
        }

        static GameObject Box(string name, bool casts)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            go.AddComponent<MeshRenderer>().castShadows = casts;
            return go;
        }

        /// <summary>
        /// Refills and returns the same Batches object, so Remember and Matches receive one
        /// instance. The cache can notice a moved caster only by what it kept of the earlier
        /// contents, not by comparing references.
        /// </summary>
        public RenderBatches Build()
        {
            Batches.Build(Engine.RenderWorld);
            return Batches;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The flag is the answer expected from Matches after the change. "nothing" has no case in the
    /// switch below and so leaves the scene untouched.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "caster moved", false },
        { "caster turned", false },
        { "caster stops casting", false },
        { "a new caster", false },
        { "light turned", false },
        { "receiver moved", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheMapIsReusedOnlyWhileItsCastersAndLightStandStill(string change, bool reused)
    {
        using var s = new Scene();
        var cache = new ShadowMapCache();
        // The light looks straight down, so Z serves as the up vector; Y would be parallel to the
        // view and give no valid basis.
        var light = Matrix4x4.CreateLookAt(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitZ);
        Assert.False(cache.Matches(s.Build(), light)); // nothing drawn yet
        cache.Remember(s.Batches, light);

        switch (change)
        {
            case "caster moved": s.Caster.position += new Vector3(0.01f, 0, 0); break;
            case "caster turned": s.Caster.Rotate(0, 1, 0); break;
            case "caster stops casting": s.Caster.GetComponent<MeshRenderer>()!.castShadows = false; break;
            // castShadows is not set here, so the expected redraw relies on a new MeshRenderer
            // casting by default.
            case "a new caster":
                var extra = new GameObject("Extra");
                extra.AddComponent<MeshFilter>().primitive = PrimitiveType.Sphere;
                extra.AddComponent<MeshRenderer>();
                break;
            case "light turned": light = Matrix4x4.CreateLookAt(new Vector3(1, 10, 0), Vector3.Zero, Vector3.UnitZ); break;
            case "receiver moved": s.Receiver.position += new Vector3(0, -1, 0); break;
        }
        Assert.Equal(reused, cache.Matches(s.Build(), light));
    }

    [Fact]
    public void AForgottenMapIsDrawnAgain()
    {
        using var s = new Scene();
        var cache = new ShadowMapCache();
        var light = Matrix4x4.Identity;
        cache.Remember(s.Build(), light);
        Assert.True(cache.Matches(s.Build(), light));
        cache.Forget();
        Assert.False(cache.Matches(s.Build(), light));
    }
}
