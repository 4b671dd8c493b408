using System.Diagnostics;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests.Online;

/// <summary>A small content folder written for one test: a scene and the player template the session spawns.</summary>
sealed class TempContent : IDisposable
{
    public TempContent(string playerTemplate, string scene)
    {
        Root = Path.Combine(Path.GetTempPath(), "handful-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        File.WriteAllText(Path.Combine(Root, "templates", "player.json"), playerTemplate);
        File.WriteAllText(Path.Combine(Root, "scenes", "arena.json"), scene);
    }

    /// <summary>The scene with the shipped player and hand templates beside it.</summary>
    public static TempContent WithShippedPlayer(string scene)
    {
        var shipped = new ContentLoader().ContentRoot;
        var content = new TempContent(File.ReadAllText(Path.Combine(shipped, "templates", "player.json")), scene);
        foreach (var hand in new[] { "hand.json", "hand-left.json" })
            File.WriteAllText(Path.Combine(content.Root, "templates", hand), File.ReadAllText(Path.Combine(shipped, "templates", hand)));
        return content;
    }

    /// <summary>Writes one more scene.</summary>
    public void AddScene(string name, string json) => File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);

    public string Root { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One game online: an engine with its content, its room client attached and its online session.</summary>
sealed class OnlineGame : IDisposable
{
    public OnlineGame(RoomHarness h, string nick, string? contentRoot = null, LinkEmulator? link = null, int disconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs)
    {
        Engine = GameHost.Bare();
        Engine.Physics.Multithreaded = false;
        Loader = new ContentLoader(contentRoot);
        Loader.Install(Engine);
        Client = new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = disconnectTimeoutMs, StartLocalServiceWhenAbsent = false }) { Settings = h.Settings };
        if (link != null)
        {
            var over = h.Settings.Clone();
            over.Port = link.Port;
            Client.Settings = over;
            // frames keep to the wall clock, so the link's delay is as many frames as a player's
            Paced = true;
        }
        Client.NickName = nick;
        Client.AutomaticallySyncScene = true;
        Session = OnlineSession.Open(Engine, Client);
        Session.Loader = Loader;
        Nick = nick;
    }

    public string Nick { get; }

    /// <summary>Frames of this game take their real 20 ms (it plays over a <see cref="LinkEmulator"/>).</summary>
    public bool Paced { get; }
    public Engine Engine { get; }
    public ContentLoader Loader { get; }
    public RoomClient Client { get; }
    public OnlineSession Session { get; }

    public void Tick() => Engine.Tick(0.02f);

    public GameObject Get(string path)
    {
        Engine.MakeCurrent();
        var go = Engine.FindByPath(path);
        Assert.True(go != null, $"{Nick} has no '{path}'");
        return go!;
    }

    /// <summary>
    /// Ann and Bob connect; Ann creates a public kitchen room for two and takes it into a scene with
    /// <paramref name="enter"/>; Bob is then sent to join at random. The callers wait for what they need.
    /// </summary>
    public static (OnlineGame Ann, OnlineGame Bob) MeetInAKitchenRoom(RoomHarness h, string? contentRoot, Func<OnlineGame, bool> enter, LinkEmulator? link = null)
    {
        var ann = new OnlineGame(h, "ann", contentRoot, link);
        var bob = new OnlineGame(h, "bob", contentRoot, link);
        ann.Session.Connect();
        bob.Session.Connect();
        RunUntil(() => ann.Client.IsConnected && bob.Client.IsConnected, "both to connect", ann, bob);
        Matchmaking.Create(ann.Client, RoomKinds.Kitchen, visible: true, 2, null);
        RunUntil(() => ann.Client.InRoom, "ann's room", ann, bob);
        ann.Engine.MakeCurrent();
        Assert.True(enter(ann));
        Matchmaking.JoinRandom(bob.Client, RoomKinds.Kitchen);
        return (ann, bob);
    }

    /// <summary>Frames of every game until <paramref name="condition"/> holds, bounded in time.</summary>
    public static void RunUntil(Func<bool> condition, string what, params OnlineGame[] games)
    {
        if (!RealTime.Until(condition, RoomHarness.Timeout, () => Frame(games)))
            Assert.Fail($"timed out waiting for {what}; {Story(games)}");
    }

    /// <summary>One frame of every game; paced games then let the rest of the frame's 20 ms of real time pass.</summary>
    static void Frame(OnlineGame[] games)
    {
        double end = RealTime.Seconds + 0.02;
        bool paced = false;
        foreach (var g in games)
        {
            g.Tick();
            paced |= g.Paced;
        }
        // what arrives meanwhile waits for the next frame, as in a player's game
        if (paced) RealTime.Until(() => RealTime.Seconds >= end, RoomHarness.Timeout);
    }

    /// <summary>
    /// Services the games' room clients, without running their frames, until
    /// <paramref name="condition"/> holds, bounded in time. The network's time passes while the
    /// games' clocks stand still: a wait that a loaded machine drags out does not look to the
    /// games, which measure in their own frames, like a slow link.
    /// </summary>
    public static void ServiceUntil(Func<bool> condition, string what, params OnlineGame[] games)
    {
        bool done = RealTime.Until(condition, RoomHarness.Timeout, () =>
        {
            foreach (var g in games)
            {
                g.Engine.MakeCurrent(); // what the client hands on reads this game's clock
                g.Client.Service();
            }
        });
        if (!done) Assert.Fail($"timed out waiting for {what}; {Story(games)}");
    }

    static string Story(OnlineGame[] games)
    {
        var parts = new List<string>();
        foreach (var g in games)
            parts.Add($"{g.Nick} ({g.Client.State}{(g.Client.LastRefusal != RefusalCode.None ? $", {g.Client.LastRefusal}" : "")}, scene '{g.Engine.ActiveSceneName}'): {g.Session.LastProblem}");
        return string.Join("; ", parts);
    }

    public static void Frames(int n, params OnlineGame[] games)
    {
        // the games' frames, with the network's real time passing between them as it would
        int frame = 0;
        bool ran = RealTime.Until(() => frame == n, RoomHarness.Timeout, () =>
        {
            Frame(games);
            frame++;
        });
        Assert.True(ran, $"{n} frames did not run in time; {Story(games)}");
    }

    public void Dispose() => Engine.Dispose();
}
