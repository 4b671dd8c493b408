using Handful.Platform;

namespace Handful.Game.Tests.Ads;

/// <summary>An opener that keeps the addresses it was handed instead of opening them.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();
    public void Open(Uri address, OpenFailures failures) => Opened.Add(address);
}
