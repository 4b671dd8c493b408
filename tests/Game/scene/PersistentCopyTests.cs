/*
 * Walks one session through the menu, two other scenes and back, checking that the first
 * persistent object survives alone and its music started once.
 */
using System.Net;
using System.Net.Sockets;
using Handful.Game.Online;
using Handful.Game.Scene;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Game.Tests.Scene;

/// <summary>Coming back to the menu brings a copy of its persistent object that must never wake.</summary>
public sealed class PersistentCopyTests
{
    [Fact]
    public void EveryReturnToTheMenuKeepsOneServicesObjectAndOneMusicLoop()
    {
        // Port 0 lets the system pick a free port; nothing here reads or answers, so the room
        // client gets no reply.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var session = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        var e = session.Engine;
        OnlineSession.GetOrOpen(e).Client.Settings = new RoomServiceSettings { Address = "127.0.0.1", Port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port };
        e.MakeCurrent();
        // Static state outlives a session, so a leftover from an earlier test must be cleared
        // before the menu loads.
        dont_destroy.instance = null;
        Assert.True(session.Load("menu").Loaded);
        session.Run(3);
        var first = dont_destroy.instance;
        Assert.True(first != null);

        int ActiveServices() => e.Roots.Count(r => r && r.name == "Game Services" && r.activeInHierarchy);
        foreach (var scene in new[] { "playground", "menu", "showcase", "menu" })
        {
            Assert.True(e.LoadSceneNow(scene));
            Assert.Equal(1, ActiveServices()); // even before the copy's first frame
            session.Run(3);
            // Unlike the check above, this counts inactive roots too, so the copy must be gone
            // within three frames.
            Assert.Equal(1, e.Roots.Count(r => r && r.name == "Game Services"));
        }
        Assert.True(first == dont_destroy.instance);
        var music = first!.GetComponent<AudioSource>()!.clip!.name;
        // The menu loads three times, so a copy that started the loop would raise this count.
        Assert.Equal(1, e.Audio.History.Count(p => p.Clip == music && !p.OneShot));
    }
}
