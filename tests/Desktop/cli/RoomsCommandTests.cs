using Handful.Desktop.Cli;

namespace Handful.Desktop.Tests.Cli;

public class RoomsCommandTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("-5")]
    public void PortOutsideTheRangeIsAUsageError(string port)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(ExitCodes.UsageError, HandfulCommand.Run(["rooms", "--port", port], o, e));
        Assert.Contains("--port", e.ToString());
    }
}
