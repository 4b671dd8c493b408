/*
 * Loads the "links-test" scene into a bare engine and clicks its menu buttons by path, so the
 * scene's wiring is tested together with the code it calls. The constructor stops with the
 * loader's errors if the scene does not load, then runs one frame before any test body. Link
 * buttons are judged by what the shared _opener recorded, the ad button by the state of AdShowFlow
 * and the log.
 */
using Handful.Game.Ads;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Ads;

/// <summary>The links and ads test scene: its menu buttons reach the operations they name.</summary>
public sealed class LinksTestSceneTests : IDisposable
{
    readonly RecordingOpener _opener = new();
    readonly Engine _engine;

    public LinksTestSceneTests()
    {
        _engine = GameHost.Bare(new EngineOptions { UrlOpener = _opener });
        var result = new ContentLoader(TestContent.Root).LoadScene(_engine, "links-test");
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        _engine.Tick(0.02f);
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("Menu/Vandrel", AdsConfig.VandrelStoreUrl)]
    [InlineData("Menu/Pobrik", AdsConfig.PobrikStoreUrl)]
    [InlineData("Menu/Tamsolo", AdsConfig.TamsoloStoreUrl)]
    [InlineData("Menu/Policy", AdsConfig.PrivacyPolicyUrl)]
    public void LinkButtonsOpenTheirAddress(string button, string address)
    {
        _engine.FindByPath(button)!.GetComponent<Button>()!.Click();
        // Single fails on no opening as well as on two, so a button wired twice is caught too.
        Assert.Equal(address, Assert.Single(_opener.Opened).AbsoluteUri);
    }

    [Fact]
    public void ShowAdButtonStartsARequest()
    {
        var flow = _engine.FindByPath("Ads")!.GetComponent<AdShowFlow>()!;
        Assert.False(flow.Waiting);
        _engine.FindByPath("Menu/Show Ad")!.GetComponent<Button>()!.Click();
        Assert.True(flow.Waiting);
        Assert.Contains(_engine.LogCapture.Snapshot(), e => e.Message == "Personalized.");
        Assert.DoesNotContain(_engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }
}
