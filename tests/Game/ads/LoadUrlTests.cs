/*
 * Calls the LoadURL operations directly, without a scene, and compares what _opener recorded with
 * the constants in AdsConfig. The constructor builds the engine before the link object, because
 * the component needs an engine to live in. Separate tests check the form of the constants
 * themselves, without opening anything.
 */
using Handful.Game.Ads;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Ads;

public sealed class LoadUrlTests : IDisposable
{
    readonly RecordingOpener _opener = new();
    readonly Engine _engine;
    readonly LoadURL _links;

    public LoadUrlTests()
    {
        _engine = GameHost.Bare(new EngineOptions { UrlOpener = _opener });
        _links = new GameObject("Links").AddComponent<LoadURL>();
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(nameof(LoadURL.LoadVandrel), AdsConfig.VandrelStoreUrl)]
    [InlineData(nameof(LoadURL.LoadPobrik), AdsConfig.PobrikStoreUrl)]
    [InlineData(nameof(LoadURL.LoadTamsolo), AdsConfig.TamsoloStoreUrl)]
    [InlineData(nameof(LoadURL.LoadPolicy), AdsConfig.PrivacyPolicyUrl)]
    public void EachOperationOpensItsAddressOnce(string operation, string address)
    {
        // The method is looked up by name and invoked with no arguments, so each operation listed
        // above must stay public and parameterless.
        typeof(LoadURL).GetMethod(operation)!.Invoke(_links, null);
        Assert.Equal(address, Assert.Single(_opener.Opened).AbsoluteUri);
        Assert.DoesNotContain(_engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(AdsConfig.VandrelStoreUrl)]
    [InlineData(AdsConfig.PobrikStoreUrl)]
    [InlineData(AdsConfig.TamsoloStoreUrl)]
    public void StoreAddressesPointAtAProductPage(string address)
    {
        var uri = new Uri(address);
        Assert.Equal("https", uri.Scheme);
        Assert.Equal("/store/apps/details", uri.AbsolutePath);
        // The id needs at least two parts joined by dots, each starting with a lowercase letter:
        // "?id=abc.def" passes, while "?id=abc" or a further "&" parameter fails.
        Assert.Matches(@"^\?id=[a-z][a-z0-9_]*(\.[a-z][a-z0-9_]*)+$", uri.Query);
    }

    [Fact]
    public void PolicyAddressIsAPageOfThePublishersSite()
    {
        var uri = new Uri(AdsConfig.PrivacyPolicyUrl);
        Assert.Equal("https", uri.Scheme);
        Assert.Equal("/", uri.AbsolutePath);
        Assert.Matches(@"^\?page_id=[0-9]+$", uri.Query);
    }

    [Fact]
    public void TheFourAddressesDiffer()
    {
        _links.LoadVandrel(); _links.LoadPobrik(); _links.LoadTamsolo(); _links.LoadPolicy();
        // Two operations sharing an address, or one that opens nothing, would bring the distinct
        // count below 4.
        Assert.Equal(4, _opener.Opened.Select(u => u.AbsoluteUri).Distinct().Count());
    }
}
