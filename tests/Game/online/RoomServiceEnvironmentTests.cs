/*
 * Applies HOST:PORT strings to fresh settings and checks both the returned reason and the address
 * and port left behind.
 */
using Handful.Game.Online;
using Handful.Platform.Net;

namespace Handful.Game.Tests.Online;

public sealed class RoomServiceEnvironmentTests
{
    [Theory]
    [InlineData("10.0.0.7:6000", "10.0.0.7", 6000, null)]
    [InlineData("[::1]:5055", "::1", 5055, null)]
    [InlineData("rooms.example:7777", "rooms.example", 7777, null)]
    [InlineData("nohost", "127.0.0.1", 5055, "not HOST:PORT")]
    [InlineData("host:99999", "127.0.0.1", 5055, "1..65535")]
    [InlineData("", "127.0.0.1", 5055, null)]
    public void TheVariableMovesTheStoredServiceOrIsRefusedWithAReason(string value, string host, int port, string? refusal)
    {
        var settings = new RoomServiceSettings();
        var why = RoomServiceEnvironment.Apply(value, settings);
        if (refusal == null) Assert.Null(why); else Assert.Contains(refusal, why);
        Assert.Equal(host, settings.Address);
        Assert.Equal(port, settings.Port);
    }
}
