using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Ads;

public sealed class HouseAdViewTests : IDisposable
{
    const string Unit = "ca-app-pub-0000000000000000/0000000000";
    readonly RecordingOpener _opener = new();
    readonly Engine _engine;
    readonly AdNetwork _net = AdEventLog.Network();

    public HouseAdViewTests()
    {
        _engine = GameHost.Bare(new EngineOptions { UrlOpener = _opener });
        _engine.ScreenWidth = 800;
        _engine.ScreenHeight = 600;
        using var done = new ManualResetEventSlim();
        _net.Initialize(_ => done.Set());
        Assert.True(done.Wait(AdEventLog.Patience));
    }

    public void Dispose()
    {
        _net.Dispose();
        _engine.Dispose();
    }

    (InterstitialAd Ad, AdEventLog Events, HouseAdView View) ShowOne()
    {
        var ad = new InterstitialAd(Unit, _net);
        var events = new AdEventLog(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", events.Next().Name);
        _engine.Tick(0.02f);
        ad.Show();
        Assert.Equal("opening", events.Next().Name);
        var view = HouseAdView.Showing(_engine);
        Assert.NotNull(view);
        return (ad, events, view!);
    }

    void Click(Rect box, bool adShown = true)
    {
        // the layout is top-left based, the pointer bottom-left
        var centre = new Vector2(box.x + box.width / 2, _engine.ScreenHeight - (box.y + box.height / 2));
        _engine.InputState.SetPointerPosition(centre);
        _engine.InputState.SetKey(KeyCode.Mouse0, true);
        _engine.Tick(0.02f);
        if (adShown) Assert.True(_engine.InputState.pointerArbiter.OverlayOwnsPress); // with the ad up, the scene below never sees the press
        _engine.InputState.SetKey(KeyCode.Mouse0, false);
        _engine.Tick(0.02f);
    }

    [Fact]
    public void GameTimeStandsStillWhileTheAdShowsAndResumesAtItsOldScaleOnClose()
    {
        _engine.TimeState.timeScale = 0.5f;
        var (ad, events, view) = ShowOne();
        float gameTime = _engine.TimeState.time;
        var layout = new HouseAdLayout(_engine.ScreenWidth, _engine.ScreenHeight);

        Click(layout.close); // countdown still running: the close button is not there yet
        Assert.False(view.CanClose);
        Assert.Same(view, HouseAdView.Showing(_engine));

        for (int i = 0; i < 60; i++) _engine.Tick(0.02f); // 1.2 real seconds
        Assert.Equal(gameTime, _engine.TimeState.time);
        Assert.True(view.CanClose);

        Click(layout.close);
        Assert.Null(HouseAdView.Showing(_engine));
        Assert.Equal(0.5f, _engine.TimeState.timeScale);
        Assert.Null(_engine.InputState.pointerArbiter.Holder);
        Assert.Equal("closed", events.Next().Name);
        Assert.Equal(InterstitialState.Closed, ad.State);
        Assert.Empty(_opener.Opened);
        _engine.Tick(0.02f);
        Assert.True(_engine.TimeState.time > gameTime);
    }

    [Fact]
    public void ClickingTheAdOpensTheAdvertisedAppsStorePage()
    {
        var (_, events, view) = ShowOne();
        var layout = new HouseAdLayout(_engine.ScreenWidth, _engine.ScreenHeight);
        Click(layout.install);
        var opened = Assert.Single(_opener.Opened);
        Assert.Equal(view.creative.storeUrl, opened.AbsoluteUri);
        Assert.StartsWith("https://", opened.AbsoluteUri);
        Assert.Equal("left", events.Next().Name);
        Assert.Same(view, HouseAdView.Showing(_engine)); // the ad stays up until closed
    }

    [Fact]
    public void TheAdIsDrawnOverTheWholeScreenWithTheAppsNameAndItsCountdown()
    {
        var (_, _, view) = ShowOne();
        _engine.Tick(0.02f);
        var records = _engine.Gui.Records;
        var first = records[0];
        Assert.Equal(GuiControl.Fill, first.control);
        Assert.Equal(new Rect(0, 0, _engine.ScreenWidth, _engine.ScreenHeight), first.rect);
        Assert.True(first.color.a > 0.9f);
        Assert.Contains(records, r => r.control == GuiControl.Label && r.text == view.creative.appName);
        Assert.Contains(records, r => r.control == GuiControl.Label && r.text == "1"); // a second to go
        int colours = records.Where(r => r.control == GuiControl.Fill).Select(r => r.color).Distinct().Count();
        Assert.True(colours > 10, $"the ad is drawn in only {colours} colours: no picture");

        var draw = new UiDrawList();
        UiSystem.PaintGui(records, draw, Vector2.Zero);
        Assert.Equal(UiDrawKind.Fill, draw[0].kind);
        Assert.Equal(first.color, draw[0].color);

        for (int i = 0; i < 60; i++) _engine.Tick(0.02f);
        Assert.DoesNotContain(_engine.Gui.Records, r => r.control == GuiControl.Label && r.text == "1");
        view.Close();
        _engine.Tick(0.02f);
        _engine.Tick(0.02f);
        Assert.Empty(_engine.Gui.Records);
    }

    [Fact]
    public void MenuButtonsBeneathTheAdGetNoClicks()
    {
        int clicks = 0;
        var button = new GameObject("Under").AddComponent<Button>();
        button.anchor = Anchor.StretchAll;
        button.onClick.AddListener(() => clicks++);
        var layout = new HouseAdLayout(_engine.ScreenWidth, _engine.ScreenHeight);
        Click(layout.install, adShown: false);
        Assert.Equal(1, clicks); // the button works on its own

        ShowOne();
        Click(layout.install);
        Click(layout.title);
        Assert.Equal(1, clicks);
        Assert.Equal(2, _opener.Opened.Count);
    }

    [Fact]
    public void SuccessiveShowsAdvertiseDifferentApps()
    {
        var (_, _, first) = ShowOne();
        for (int i = 0; i < 60; i++) _engine.Tick(0.02f);
        var firstApp = first.creative.appName;
        first.Close();
        _engine.Tick(0.02f);
        var (_, _, second) = ShowOne();
        Assert.NotEqual(firstApp, second.creative.appName);
    }

    [Fact]
    public void DestroyingTheAdWhileItShowsRestoresTheGame()
    {
        var (ad, _, _) = ShowOne();
        Assert.Equal(0f, _engine.TimeState.timeScale);
        ad.Destroy();
        Assert.Null(HouseAdView.Showing(_engine));
        Assert.Equal(1f, _engine.TimeState.timeScale);
    }

    [Fact]
    public void ASecondAdCannotCoverTheFirst()
    {
        ShowOne();
        var other = new InterstitialAd(Unit, _net);
        var events = new AdEventLog(other);
        other.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", events.Next().Name);
        other.Show();
        Assert.True(other.IsLoaded());
    }

    [Fact]
    public void PicturesAreDrawnAndDifferPerApp()
    {
        var apps = HouseAd.DefaultCatalogue();
        var pictures = apps.Select(a => HouseAdPicture.Paint(a, 96, 64)).ToList();
        foreach (var p in pictures)
        {
            var colours = new HashSet<int>();
            for (int i = 0; i < p.Length; i += 4) colours.Add(p[i] | p[i + 1] << 8 | p[i + 2] << 16);
            Assert.True(colours.Count > 8, "picture is nearly blank");
        }
        Assert.NotEqual(pictures[0], pictures[1]);
        foreach (var a in apps) Assert.True(UrlPolicy.TryAccept(a.storeUrl, out _, out _), a.storeUrl);
    }
}
