using System.Buffers.Binary;
using System.Diagnostics;
using Handful.Platform.Net;
using Handful.Tests;
using Xunit.Abstractions;

namespace Handful.Rooms.Tests;

/// <summary>
/// A steady move sent 20 times a second over loopback, through a link that loses 5 % of what the
/// service sends and holds a further third back 30 ms: shown from the interpolation buffer, the
/// remote path keeps an even speed.
/// </summary>
[Collection(nameof(AloneInTheAssembly))]
public class SmoothRemoteMotionTests(ITestOutputHelper output)
{
    const float Speed = 0.5f;         // metres a second along X
    const float SendInterval = 0.05f;

    // the subject is motion over a live link in real time: the sender's clock, the receiver's and the link's are the machine's
    static double Seconds(double since) => RealTime.Seconds - since;

    /// <summary>
    /// Standard deviation over mean of the speeds between consecutive samples. Pairs further apart
    /// than <paramref name="longest"/> are left out: the test's own thread was descheduled there (a
    /// busy machine), which says nothing of the path.
    /// </summary>
    static (double Mean, double Spread) SpeedSpread(List<(double T, float X)> path, double longest = double.MaxValue)
    {
        var speeds = new List<double>();
        for (int i = 1; i < path.Count; i++)
        {
            double dt = path[i].T - path[i - 1].T;
            if (dt > 0 && dt <= longest) speeds.Add((path[i].X - path[i - 1].X) / dt);
        }
        double mean = speeds.Average();
        double sd = Math.Sqrt(speeds.Sum(s => (s - mean) * (s - mean)) / speeds.Count);
        return (mean, sd / mean);
    }

    [Fact]
    public void ASteadyMoveOverALossyJitteryLinkIsShownAtASteadySpeed()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "smooth", Kinds.Options("Kitchen"));
        using var link = new LossyLink(h.Server.LocalPort, loss: 0.05, heldShare: 0.33, hold: TimeSpan.FromMilliseconds(30));
        var bob = h.NewClient("bob");
        var viaLink = h.Settings.Clone();
        viaLink.Port = link.Port;
        Assert.True(bob.Client.Connect(viaLink));
        h.WaitFor(() => bob.Client.IsConnected, "bob to connect through the link");
        bob.Client.JoinRoom("smooth");
        h.WaitFor(() => bob.Client.InRoom, "bob to join");
        ann.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        h.WaitFor(() => bob.Client.Objects.Count == 1 && ann.Client.Objects.Count == 1, "the hand at bob");
        var mine = ann.Client.Objects.Values.Single();

        double clock = RealTime.Seconds;
        var buffer = new InterpolationBuffer(1) { Delay = 2 * SendInterval };
        var pos = new Vector3[1];
        var rot = new Quaternion[1];
        var arrivals = new List<(double T, float X)>();
        bob.Client.StatePayloadReceived += (obj, payload) =>
        {
            float sent = BinaryPrimitives.ReadSingleLittleEndian(payload);
            pos[0] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(payload.Slice(4)), 0, 0);
            rot[0] = Quaternion.Identity;
            double now = Seconds(clock);
            buffer.Add(sent, (float)now, pos, rot);
            arrivals.Add((now, pos[0].X));
        };
        link.Spoil = true;

        var shown = new List<(double T, float X)>();
        var body = new byte[8];
        double nextSend = 0, nextSample = 0;
        const double Run = 5.0, Settle = 1.5; // the shown clock settles on the link's delay first
        RealTime.Until(() => Seconds(clock) >= Run, TimeSpan.FromSeconds(4 * Run), () =>
        {
            double now = Seconds(clock);
            if (now >= nextSend)
            {
                // the sender's own clock and where its steady move has got to by then
                BinaryPrimitives.WriteSingleLittleEndian(body, (float)now);
                BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(4), (float)now * Speed);
                ann.Client.SendState(mine, body);
                ann.Client.Flush();
                nextSend += SendInterval;
            }
            bob.Client.Service();
            ann.Client.Service();
            now = Seconds(clock);
            if (now >= nextSample)
            {
                if (now > Settle && buffer.Sample((float)now, pos, rot)) shown.Add((now, pos[0].X));
                nextSample += 0.02; // a fixed step of the game
            }
        });

        var (mean, spread) = SpeedSpread(shown, longest: 0.03);
        var (_, arrivalSpread) = SpeedSpread(arrivals.Where(a => a.T > Settle).ToList());
        output.WriteLine($"link: {link.Passed} passed, {link.Lost} lost, {link.Held} held 30 ms; " +
                         $"shown path: mean speed {mean:0.000} m/s over {shown.Count} samples, spread {spread:P1}; " +
                         $"positions as they arrived: spread {arrivalSpread:P1}");
        Assert.True(link.Lost > 0 && link.Held > 0, "the link spoilt nothing");
        Assert.InRange(mean, Speed * 0.9, Speed * 1.1);
        Assert.True(spread < 0.10, $"the shown path's speed spread is {spread:P1} of its mean (arrivals: {arrivalSpread:P1})");
    }
}

/// <summary>Tests that measure a path in real time run with no other test of the assembly beside them.</summary>
[CollectionDefinition(nameof(AloneInTheAssembly), DisableParallelization = true)]
public sealed class AloneInTheAssembly;
