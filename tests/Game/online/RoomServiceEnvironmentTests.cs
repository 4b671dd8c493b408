using Handful.Game.Online;
using Handful.Platform.Net;

namespace Handful.Game.Tests.Online;

[Collection("stored room settings")]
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
        var before = RoomServiceSettings.Stored;
        try
        {
            RoomServiceSettings.Stored = new RoomServiceSettings();
            var why = RoomServiceEnvironment.Apply(value);
            if (refusal == null) Assert.Null(why); else Assert.Contains(refusal, why);
            Assert.Equal(host, RoomServiceSettings.Stored.Address);
            Assert.Equal(port, RoomServiceSettings.Stored.Port);
        }
        finally { RoomServiceSettings.Stored = before; }
    }
}
