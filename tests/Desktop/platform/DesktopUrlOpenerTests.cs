/*
 * Inspects the start info that DesktopUrlOpener builds for an address, without starting any
 * program, and checks that schemes such as http and file are refused with an ArgumentException.
 */
using Handful.Desktop;
using Handful.Desktop.Platform;

namespace Handful.Desktop.Tests.Platform;

public sealed class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.example.app")]
    [InlineData("https://example.org/?page_id=3&x=*")]
    public void TheAddressIsOneArgumentOfADirectlyStartedProgram(string address)
    {
        // The second address contains & and *, which a shell would interpret; as a single
        // ArgumentList entry it reaches the program as it is.
        var info = DesktopUrlOpener.StartInfo(new Uri(address));
        Assert.False(info.UseShellExecute);
        Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "/bin/sh", "cmd.exe", "powershell" });
    }

    [Theory]
    [InlineData("http://example.org/")]
    [InlineData("file:///etc/passwd")]
    public void OtherSchemesAreRefusedEvenWhenTheOpenerIsUsedDirectly(string address)
        => Assert.Throws<ArgumentException>(() => DesktopUrlOpener.StartInfo(new Uri(address)));
}
