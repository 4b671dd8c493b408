using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Ads;

public sealed class OpenUrlTests : IDisposable
{
    readonly RecordingOpener _opener = new();
    readonly Engine _engine;

    public OpenUrlTests() => _engine = GameHost.Bare(new EngineOptions { UrlOpener = _opener });

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("http://play.google.com/store/apps/details?id=com.example.app")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.example/x")]
    [InlineData("//play.google.com/store")]
    [InlineData("https://user:secret@shop.example/")]
    [InlineData("https://shop.example/?id=a;rm -rf ~")]
    [InlineData("https://shop.example/?id=$(reboot)")]
    [InlineData("https://shop.example/?id=`id`")]
    [InlineData("https://shop.example/?a=1&&calc")]
    [InlineData("https://shop.example/|sh")]
    [InlineData("https://shop.example/\"--new-window")]
    [InlineData("https://shop.example/\nnext")]
    [InlineData("")]
    public void AddressOutsideThePolicyNeverReachesTheOpener(string address)
    {
        Assert.False(Application.OpenURL(address));
        Assert.Empty(_opener.Opened);
        var warning = Assert.Single(_engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning);
        Assert.Contains($"'{address}'", warning.Message);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.example.app")]
    [InlineData("https://example.org/?page_id=3")]
    public void HttpsAddressIsHandedOverOnce(string address)
    {
        Assert.True(Application.OpenURL(address));
        Assert.Equal(address, Assert.Single(_opener.Opened).AbsoluteUri);
    }
}
