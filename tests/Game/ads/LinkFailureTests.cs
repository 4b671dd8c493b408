/*
 * Checks what the player is left with when a link cannot be opened, whether the opener throws
 * during the call or reports through OpenFailures from another thread. Each test calls OpenWith
 * first, which replaces the engine in _engine, then creates a LoadURL object, calls LoadPolicy and
 * reads the notice through NoticeAfterAFrame. A success case and a case with two engines show that
 * the notice and the clipboard text appear only where a link failed.
 */
using Handful.Game.Ads;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Ads;

/// <summary>A link that cannot be opened tells the player so on screen and puts the address on the clipboard.</summary>
public sealed class LinkFailureTests : IDisposable
{
    sealed class FailingOpener(bool later) : IUrlOpener
    {
        public void Open(Uri address, OpenFailures failures)
        {
            if (!later) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            // as the desktop's helper program does: it fails on its own thread after the call returned
            var t = new Thread(() => failures.Report(address, "xdg-open found no program to open it (exit code 3)"));
            t.Start();
            // Joining makes the outcome repeatable: the report comes from another thread, yet it
            // has been made by the time Open returns.
            t.Join();
        }
    }

    sealed class RecordingClipboard : IClipboard
    {
        public readonly List<string> Texts = new();
        public void SetText(string text) => Texts.Add(text);
    }

    Engine _engine = GameHost.Bare();

    /// <summary>The engine of the test, opening links with <paramref name="opener"/> and copying to <paramref name="clipboard"/>.</summary>
    void OpenWith(IUrlOpener opener, IClipboard? clipboard)
    {
        // The field initializer or an earlier call has already built an engine, so it is released
        // here; Dispose then only has the last one to clean up.
        _engine.Dispose();
        _engine = GameHost.Bare(new EngineOptions { UrlOpener = opener, Clipboard = clipboard });
    }

    public void Dispose() => _engine.Dispose();

    string NoticeAfterAFrame() => NoticeAfterAFrame(_engine);

    static string NoticeAfterAFrame(Engine engine)
    {
        engine.Tick(0.02f);
        engine.Ui.Paint(new UiDrawList());
        return engine.Ui.Notice;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheMessageNamesTheAddressAndTheClipboardHasIt(bool failsLater, bool hasClipboard)
    {
        var clipboard = new RecordingClipboard();
        OpenWith(new FailingOpener(failsLater), hasClipboard ? clipboard : null);
        var links = new GameObject("Links").AddComponent<LoadURL>();
        // An empty notice beforehand proves that the text read below comes from LoadPolicy.
        Assert.Equal("", NoticeAfterAFrame());

        links.LoadPolicy();
        var notice = NoticeAfterAFrame();

        Assert.Contains("Could not open a browser", notice);
        Assert.Contains(AdsConfig.PrivacyPolicyUrl, notice);
        Assert.Equal(hasClipboard, notice.Contains("copied to the clipboard", StringComparison.Ordinal));
        // Without a clipboard the recorder is never handed to the engine, so its list must stay
        // empty and the notice must not claim a copy.
        Assert.Equal(hasClipboard ? new[] { AdsConfig.PrivacyPolicyUrl } : Array.Empty<string>(), clipboard.Texts);
        Assert.Contains(_engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(AdsConfig.PrivacyPolicyUrl));
    }

    [Fact]
    public void AnAddressThatOpensShowsNothing()
    {
        OpenWith(new RecordingOpener(), new RecordingClipboard());
        new GameObject("Links").AddComponent<LoadURL>().LoadPolicy();
        Assert.Equal("", NoticeAfterAFrame());
    }

    [Fact]
    public void ALinkThatFailsInOneEngineStaysInIt()
    {
        var clipboard = new RecordingClipboard();
        var otherClipboard = new RecordingClipboard();
        OpenWith(new FailingOpener(later: true), clipboard);
        using var other = GameHost.Bare(new EngineOptions { UrlOpener = new FailingOpener(later: true), Clipboard = otherClipboard });

        // The other engine was built last, so this one is made current before the link object is
        // created, which ties the failure to it.
        _engine.MakeCurrent();
        new GameObject("Links").AddComponent<LoadURL>().LoadPolicy();

        Assert.Equal("", NoticeAfterAFrame(other));
        Assert.Empty(otherClipboard.Texts);
        Assert.Contains(AdsConfig.PrivacyPolicyUrl, NoticeAfterAFrame());
        Assert.Equal(new[] { AdsConfig.PrivacyPolicyUrl }, clipboard.Texts);
    }
}
