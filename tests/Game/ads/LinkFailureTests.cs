using Handful.Game.Ads;
using Handful.Platform;

namespace Handful.Game.Tests.Ads;

/// <summary>Tests that install <see cref="Application.Clipboard"/>, a process-wide static, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedClipboard
{
    public const string Name = "Application.Clipboard";
}

/// <summary>A link that cannot be opened tells the player so on screen and puts the address on the clipboard.</summary>
[Collection(SharedClipboard.Name)]
public sealed class LinkFailureTests : IDisposable
{
    sealed class FailingOpener(bool later) : IUrlOpener
    {
        public void Open(Uri address)
        {
            if (!later) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            // as the desktop's helper program does: it fails on its own thread after the call returned
            var t = new Thread(() => Application.ReportOpenFailure(address, "xdg-open found no program to open it (exit code 3)"));
            t.Start();
            t.Join();
        }
    }

    sealed class RecordingClipboard : IClipboard
    {
        public readonly List<string> Texts = new();
        public void SetText(string text) => Texts.Add(text);
    }

    readonly IClipboard? _previousClipboard = Application.Clipboard;
    Engine _engine = new();

    /// <summary>The engine of the test, opening links with <paramref name="opener"/>.</summary>
    void OpenWith(IUrlOpener opener)
    {
        _engine.Dispose();
        _engine = new Engine(new EngineOptions { UrlOpener = opener });
    }

    public void Dispose()
    {
        Application.Clipboard = _previousClipboard;
        _engine.Dispose();
    }

    string NoticeAfterAFrame()
    {
        _engine.Tick(0.02f);
        UiSystem.For(_engine).Paint(new UiDrawList());
        return UiSystem.For(_engine).Notice;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheMessageNamesTheAddressAndTheClipboardHasIt(bool failsLater, bool hasClipboard)
    {
        var clipboard = new RecordingClipboard();
        OpenWith(new FailingOpener(failsLater));
        Application.Clipboard = hasClipboard ? clipboard : null;
        var links = new GameObject("Links").AddComponent<LoadURL>();
        Assert.Equal("", NoticeAfterAFrame());

        links.LoadPolicy();
        var notice = NoticeAfterAFrame();

        Assert.Contains("Could not open a browser", notice);
        Assert.Contains(AdsConfig.PrivacyPolicyUrl, notice);
        Assert.Equal(hasClipboard, notice.Contains("copied to the clipboard", StringComparison.Ordinal));
        Assert.Equal(hasClipboard ? new[] { AdsConfig.PrivacyPolicyUrl } : Array.Empty<string>(), clipboard.Texts);
        Assert.Contains(_engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(AdsConfig.PrivacyPolicyUrl));
    }

    [Fact]
    public void AnAddressThatOpensShowsNothing()
    {
        OpenWith(new RecordingOpener());
        Application.Clipboard = new RecordingClipboard();
        new GameObject("Links").AddComponent<LoadURL>().LoadPolicy();
        Assert.Equal("", NoticeAfterAFrame());
    }
}
