using Handful.Platform.Net;

namespace Handful.Platform.Tests.Net;

/// <summary>What a remote object is shown at, from updates that came in order, out of order or not at all.</summary>
public sealed class InterpolationBufferTests
{
    static float XAt(InterpolationBuffer b, float local)
    {
        var p = new Vector3[1];
        var q = new Quaternion[1];
        Assert.True(b.Sample(local, p, q));
        return p[0].X;
    }

    static void Add(InterpolationBuffer b, float sent, float x, float delay = 0.01f)
        => b.Add(sent, sent + delay, new[] { new Vector3(x, 0, 0) }, new[] { Quaternion.Identity });

    public static TheoryData<string, float[], float, float> Cases => new()
    {
        // sender times of the updates (x = the time, a move at 1 m/s); the local time sampled; x expected there
        { "between two updates", new[] { 0f, 0.05f, 0.1f, 0.15f }, 0.135f, 0.025f },
        { "arrived out of order", new[] { 0.1f, 0f, 0.15f, 0.05f }, 0.135f, 0.025f },
        { "a lost update is carried on", new[] { 0f, 0.05f, 0.1f }, 0.31f, 0.2f },
        { "carried on for at most the limit", new[] { 0f, 0.05f, 0.1f }, 0.46f, 0.35f },
        { "a silent sender eases back to its last pose", new[] { 0f, 0.05f, 0.1f }, 0.86f, 0.1f },
        { "a start from rest is not carried on", new[] { 0f, 0.5f }, 0.8f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsTheSendersMoveAShortWhileBehind(string what, float[] sent, float local, float expected)
    {
        var b = new InterpolationBuffer(1) { Delay = 0.1f, MaxExtrapolation = 0.25f };
        foreach (float t in sent) Add(b, t, t);
        Assert.True(MathF.Abs(XAt(b, local) - expected) < 1e-3f, $"{what}: x {XAt(b, local)}, expected {expected}");
    }

    [Fact]
    public void RepeatsAndUpdatesOlderThanAFullBufferAreDropped()
    {
        var b = new InterpolationBuffer(1, capacity: 4);
        for (int i = 0; i < 6; i++) Add(b, i * 0.05f, i);
        Assert.Equal(4, b.Count);
        Add(b, 0.25f, 99f); // the time already held
        Add(b, 0f, 99f);    // older than everything kept
        Assert.Equal(2, b.Dropped);
        Assert.Equal(4, b.Count);
        Assert.False(b.Add(float.NaN, 1f, new[] { Vector3.Zero }, new[] { Quaternion.Identity }));
    }
}
