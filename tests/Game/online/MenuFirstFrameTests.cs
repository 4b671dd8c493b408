using System.Net;
using System.Net.Sockets;
using Handful.Game.Ads;
using Handful.Game.Online;
using Handful.Game.Tests.Ads;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Game.Tests.Online;

/// <summary>
/// The menu works from its first frame while the room service has not answered yet: what needs
/// no service responds at once, the online buttons are there but asleep and say why.
/// </summary>
public sealed class MenuFirstFrameTests : IDisposable
{
    readonly RecordingOpener _opener = new();
    // a port that takes packets and never answers: the service stays silent for the whole test
    readonly UdpClient _silent = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly HeadlessSession _session;

    public MenuFirstFrameTests()
    {
        _session = new HeadlessSession(TestContent.Root, options: new EngineOptions { UrlOpener = _opener }) { FrameTime = 0.02f };
        var client = OnlineSession.GetOrOpen(_session.Engine).Client;
        client.Settings = new RoomServiceSettings { Address = "127.0.0.1", Port = ((IPEndPoint)_silent.Client.LocalEndPoint!).Port };
        Assert.True(_session.Load("menu").Loaded);
    }

    public void Dispose()
    {
        _session.Dispose();
        _silent.Dispose();
    }

    Button ButtonAt(string path) => _session.Engine.FindByPath(path)!.GetComponent<Button>()!;

    /// <summary>Presses before the first frame and lets go before the second, on the button's centre.</summary>
    void ClickOnTheFirstFrame(string path)
    {
        var e = _session.Engine;
        var r = ButtonAt(path).screenRect;
        e.InputState.SetPointerPosition(new Vector2(r.center.X, e.ScreenHeight - r.center.Y));
        e.InputState.SetKey(KeyCode.Mouse0, true);
        _session.Step();
        e.InputState.SetKey(KeyCode.Mouse0, false);
        _session.Step();
        _session.Step(); // a scene asked for loads at the end of a frame
    }

    [Theory]
    [InlineData("Menu/More/Playground", "playground")]
    [InlineData("Menu/More/Showcase", "showcase")]
    [InlineData("Menu/Alone/Sandbox", "sandbox")]
    public void SceneButtonsWorkOnTheFirstFrame(string button, string scene)
    {
        ClickOnTheFirstFrame(button);
        Assert.Equal(scene, _session.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData("Menu/Alone/Kitchen alone", "kitchen")]
    [InlineData("Menu/Alone/Shooter alone", "shooter")]
    public void PlayAloneButtonsTakeThePlayerIntoTheSceneWhileTheServiceIsSilent(string button, string scene)
    {
        ClickOnTheFirstFrame(button);
        Assert.Equal(scene, _session.Engine.ActiveSceneName);
        _session.Run(2);
        var hand = _session.Engine.FindByPath("Player/Hand");
        Assert.True(hand != null, "no player in the scene");
        Assert.True(Vector3.Distance(_session.Engine.FindByPath("HandSpawn")!.transform.position, hand!.transform.position) < 1e-4f);
        Assert.True(_session.Engine.FindByPath("Player/Camera")!.activeInHierarchy);
    }

    [Theory]
    [InlineData("Menu/More/Policy", AdsConfig.PrivacyPolicyUrl)]
    [InlineData("Menu/More/Vandrel", AdsConfig.VandrelStoreUrl)]
    public void LinkButtonsWorkOnTheFirstFrame(string button, string address)
    {
        ClickOnTheFirstFrame(button);
        Assert.Equal(new[] { new Uri(address) }, _opener.Opened);
    }

    [Fact]
    public void OnlineButtonsShowButSleepUntilTheServiceAnswers()
    {
        _session.Run(10);
        var e = _session.Engine;
        var lobby = e.FindByPath("Menu/Lobby")!;
        Assert.True(lobby.activeInHierarchy);
        var buttons = lobby.GetComponentsInChildren<Button>();
        Assert.Contains(buttons, b => b.text == "Join Kitchen");
        Assert.All(buttons, b => Assert.False(b.interactable, $"{b.text} is awake before the service answered"));
        Assert.StartsWith("Connecting", e.FindByPath("Menu/Status")!.GetComponent<Text>()!.text);
        // a click on a sleeping button asks nothing of the service
        ClickOnTheFirstFrame("Menu/Lobby/Join Kitchen");
        Assert.Equal(ClientState.Connecting, OnlineSession.GetOrOpen(e).Client.State);
        Assert.Equal("menu", e.ActiveSceneName);
    }
}
