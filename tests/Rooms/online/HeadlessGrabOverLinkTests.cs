using System.Text.Json;
using Handful.Game.Online;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Rooms.Tests.Online;

/// <summary>
/// Two headless games as `handful play kitchen --headless --online` runs them, each over a link of
/// its own to one service: the creator idles, the joiner plays the shipped online grab script
/// (pointer, wheel and left button) and must end holding the apple, over a direct link and over
/// one of 80 +- 20 ms each way that loses 3 %.
/// </summary>
public class HeadlessGrabOverLinkTests
{
    /// <summary>The script lifts the apple by frame 360; a little more, so the report sees it held and still.</summary>
    const int JoinerFrames = 420;

    static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData("direct", 1)]
    [InlineData("internet", 1)]
    [InlineData("internet", 2)]
    public void TheJoinerTakesTheRestingAppleWithTheShippedScript(string link, int seed)
    {
        using var h = new RoomHarness();
        using var annLink = link == "direct" ? null : new LinkEmulator(h.Server.LocalPort, LinkProfile.Named(link), seed);
        using var bobLink = link == "direct" ? null : new LinkEmulator(h.Server.LocalPort, LinkProfile.Named(link), seed + 100);
        var script = InputScript.Load(Path.Combine(new ContentLoader().ContentRoot, "inputs", "kitchen-online-grab.json"), out var errors);
        Assert.Empty(errors);

        var bobDone = new ManualResetEventSlim();
        Exception? annFailure = null, bobFailure = null;
        string? report = null;
        var ann = new Thread(() =>
        {
            try
            {
                using var session = new HeadlessSession();
                var run = new HeadlessOnlineRun(session, Options("ann", OnlineRequest.Create, annLink == null ? h.Server.LocalPort : annLink.Port));
                Assert.True(session.Load("kitchen").Loaded);
                // idles in the room until the joiner has its report
                run.Run(10 * JoinerFrames, until: () => bobDone.IsSet);
            }
            catch (Exception e) { annFailure = e; }
        }) { IsBackground = true };
        ann.Start();
        var bob = new Thread(() =>
        {
            try
            {
                using var session = new HeadlessSession { Input = script! };
                var run = new HeadlessOnlineRun(session, Options("bob", OnlineRequest.JoinRandom, bobLink == null ? h.Server.LocalPort : bobLink.Port));
                Assert.True(session.Load("kitchen").Loaded);
                run.Run(JoinerFrames, () => report = session.ReportJson());
            }
            catch (Exception e) { bobFailure = e; }
            finally { bobDone.Set(); }
        }) { IsBackground = true };
        bob.Start();
        Assert.True(bob.Join(Bound), $"bob's run did not end within {Bound.TotalSeconds} s");
        Assert.True(ann.Join(Bound), $"ann's run did not end within {Bound.TotalSeconds} s");
        Assert.Null(annFailure);
        Assert.Null(bobFailure);

        using var doc = JsonDocument.Parse(report!);
        var r = doc.RootElement;
        Assert.Equal(new[] { "ann", "bob" }, r.GetProperty("room").GetProperty("players").EnumerateArray().Select(p => p.GetString()).ToArray());
        var hands = r.GetProperty("hands").EnumerateArray().ToArray();
        var steered = hands[0];
        Assert.Equal("Player 2/LeftHand", steered.GetProperty("path").GetString());
        Assert.Equal("Kitchen/Props/Apple", steered.GetProperty("attached").GetString());
        foreach (var o in r.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != "Kitchen/Props/Apple") continue;
            float y = o.GetProperty("position")[1].GetSingle();
            Assert.True(y > 0.9f, $"the apple is held at {y}, not lifted off the table");
            Assert.True(o.GetProperty("state").GetProperty("net").GetProperty("mine").GetBoolean(), "the joiner holds an apple it does not control");
        }
    }

    static HeadlessOnlineOptions Options(string nick, OnlineRequest request, int port) => new()
    {
        Host = "127.0.0.1",
        Port = port,
        Nick = nick,
        Request = request,
        Kind = RoomKinds.Kitchen,
        RetrySeconds = 0.2,
        LingerSeconds = 0.5,
        DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
    };
}
