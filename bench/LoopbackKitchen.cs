using System.Diagnostics;
using Handful.Game.Online;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Bench;

/// <summary>Two headless players meeting in a kitchen room of a room service on loopback, for the online benchmarks.</summary>
static class LoopbackKitchen
{
    public static HeadlessSession Client(RoomServer server, string nick)
    {
        var s = new HeadlessSession(ContentFolder.Find()) { FrameTime = 0.02f };
        var client = new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false })
        {
            Settings = new RoomServiceSettings { Address = "127.0.0.1", Port = server.LocalPort },
            NickName = nick,
            AutomaticallySyncScene = true,
        };
        OnlineSession.Open(s.Engine, client).Loader = s.Loader;
        return s;
    }

    public static void Until(Func<bool> condition, HeadlessSession s, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException(what);
            s.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Connects, creates a kitchen room for two and waits for this player's rig in it.</summary>
    public static OnlineSession Create(HeadlessSession s, string nick)
    {
        var session = OnlineSession.GetOrOpen(s.Engine);
        session.Connect();
        Until(() => session.Client.IsConnected, s, nick + " to connect");
        Matchmaking.Create(session.Client, RoomKinds.Kitchen, true, 2, null);
        Until(() => session.Client.InRoom, s, nick + "'s room");
        s.Engine.MakeCurrent();
        session.LoadRoomScene();
        Until(() => session.LocalPlayer != null, s, nick + "'s player");
        return session;
    }

    /// <summary>Connects, joins the kitchen room and waits for this player's rig in it.</summary>
    public static OnlineSession Join(HeadlessSession s, string nick)
    {
        var session = OnlineSession.GetOrOpen(s.Engine);
        session.Connect();
        Until(() => session.Client.IsConnected, s, nick + " to connect");
        Matchmaking.JoinRandom(session.Client, RoomKinds.Kitchen);
        Until(() => session.LocalPlayer != null, s, nick + "'s player");
        return session;
    }

    /// <summary>
    /// The other player on a thread of its own at 50 frames a second until <paramref name="stop"/>;
    /// returns once it is in the room (<paramref name="whileWaiting"/> runs meanwhile).
    /// </summary>
    public static Thread Background(RoomServer server, string nick, bool creates, Func<bool> stop, Action? whileWaiting = null)
    {
        var ready = new ManualResetEventSlim();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            HeadlessSession? s = null;
            try
            {
                s = Client(server, nick);
                if (creates) Create(s, nick); else Join(s, nick);
                ready.Set();
                while (!stop()) { s.Step(); Thread.Sleep(20); }
            }
            catch (Exception e) { failure = e; ready.Set(); }
            finally { s?.Dispose(); }
        }) { IsBackground = true };
        thread.Start();
        while (!ready.Wait(5)) whileWaiting?.Invoke();
        if (failure != null) throw failure;
        return thread;
    }
}
