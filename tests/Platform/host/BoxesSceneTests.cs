using System.Security.Cryptography;
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Host;

/// <summary>The shipped pile of boxes, spheres and capsules, run headless.</summary>
public sealed class BoxesSceneTests
{
    // Poses of every body after 600 frames of boxes.json on x64 (the same with AVX2 or FMA switched
    // off; another architecture may round differently, so there only reruns must agree).
    // A deliberate change to the physics or to the scene changes it: run
    // PosesAfter600FramesMatchTheGoldenHash and paste the new value.
    const string GoldenHash = "EC32C29138761537";

    static bool SameArithmeticAsTheGolden =>
        System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64;

    static HeadlessSession Run(int frames)
    {
        var session = new HeadlessSession(ContentFolder.Find());
        var loaded = session.Load("boxes");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        session.Run(frames);
        return session;
    }

    static string PoseHash(Engine engine)
    {
        var bytes = new List<byte>();
        engine.ForEachObject(go =>
        {
            if (go.GetComponent<Rigidbody>() == null) return;
            var p = go.transform.position;
            var q = go.transform.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bytes.AddRange(BitConverter.GetBytes(f));
        });
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..16];
    }

    [Fact]
    public void EveryBodyComesToRestAboveTheFloorWithin600Frames()
    {
        using var session = Run(600);
        using var doc = JsonDocument.Parse(session.ReportJson());
        var bodies = doc.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.TryGetProperty("velocity", out _)).ToList();
        Assert.True(bodies.Count >= 50, $"only {bodies.Count} bodies");
        Assert.Contains(bodies, b => b.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "SphereCollider"));
        Assert.Contains(bodies, b => b.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "CapsuleCollider"));
        foreach (var b in bodies)
        {
            string path = b.GetProperty("path").GetString()!;
            var p = b.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var v = b.GetProperty("velocity").EnumerateArray().Select(x => x.GetSingle()).ToArray();
            float speed = MathF.Sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2]);
            // the floor's top is y = 0; the thinnest shape (a capsule on its side) rests at 0.3
            Assert.True(p[1] > 0.25f, $"{path} sank to y = {p[1]}");
            Assert.True(p[1] < 3f, $"{path} is still up at y = {p[1]}");
            Assert.True(speed < 0.02f, $"{path} still moves at {speed} m/s");
        }
    }

    [Fact]
    public void PosesAfter600FramesMatchTheGoldenHash()
    {
        string first, second;
        using (var a = Run(600)) first = PoseHash(a.Engine);
        using (var b = Run(600)) second = PoseHash(b.Engine);
        Assert.Equal(first, second);
        if (SameArithmeticAsTheGolden) Assert.Equal(GoldenHash, first);
    }
}
